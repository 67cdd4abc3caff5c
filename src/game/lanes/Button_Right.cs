using System.Numerics;

namespace Arrowsong.Lanes;

/// <summary>The right direction button: a tap, a held pointer or one of the right keys presses it, and a press inside the window of "Arrow_Rr" is a hit.</summary>
public sealed class Button_Right : DirectionButton
{
    // The holder of the player's singing code, and this button's lane receptor.
    private Arrow_DOWN_2 ARR_D_1 = null!;
    private Arrow_RIGHT_2 ARR_R_2 = null!;

    private protected override string KeyObject => "Key_Right";

    private protected override Direction KeyDirection => Direction.Right;

    private protected override int Code => 2;

    private protected override Vector3 RestPosition => new(1.8f, -0.5f, 0);

    private protected override Vector3 PressedPosition => new(1.8f, -0.55f, 0);

    private protected override Arrow_DOWN_2 Holder => ARR_D_1;

    private protected override PlayerReceptor Receptor => ARR_R_2;

    private protected override void FindReceptors()
    {
        ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
        ARR_R_2 = Find("Arrow_Rr").GetComponent<Arrow_RIGHT_2>();
    }
}
