using System.Numerics;

namespace Arrowsong.Lanes;

/// <summary>
/// The down direction button (spelled with three t's, as the scene knows it). Its lane's receptor is
/// the down receptor, which also holds the player's singing code, so it needs one reference where the
/// other buttons need two. A tap, a held pointer or one of the down keys presses it.
/// </summary>
public sealed class Buttton_Down : DirectionButton
{
    // The down receptor: this button's lane, and the holder of the player's code.
    private Arrow_DOWN_2 ARR_D_1 = null!;

    private protected override string KeyObject => "Key_Down";

    private protected override Direction KeyDirection => Direction.Down;

    private protected override int Code => 4;

    private protected override Vector3 RestPosition => new(0.21f, -0.5f, 0);

    private protected override Vector3 PressedPosition => new(0.21f, -0.55f, 0);

    private protected override Arrow_DOWN_2 Holder => ARR_D_1;

    private protected override PlayerReceptor Receptor => ARR_D_1;

    private protected override void FindReceptors() => ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
}
