using System.Numerics;

namespace Arrowsong.Lanes;

/// <summary>The up direction button: a tap, a held pointer or one of the up keys presses it, and a press inside the window of "Arrow_Ur" is a hit.</summary>
public sealed class Button_Up : DirectionButton
{
    // The holder of the player's singing code, and this button's lane receptor.
    private Arrow_DOWN_2 ARR_D_1 = null!;
    private Arrow_UP_2 ARR_U_2 = null!;

    private protected override string KeyObject => "Key_Up";

    private protected override Direction KeyDirection => Direction.Up;

    private protected override int Code => 3;

    private protected override Vector3 RestPosition => new(0.2f, 1.15f, 0);

    private protected override Vector3 PressedPosition => new(0.2f, 1.2f, 0);

    private protected override Arrow_DOWN_2 Holder => ARR_D_1;

    private protected override PlayerReceptor Receptor => ARR_U_2;

    private protected override void FindReceptors()
    {
        ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
        ARR_U_2 = Find("Arrow_Ur").GetComponent<Arrow_UP_2>();
    }
}
