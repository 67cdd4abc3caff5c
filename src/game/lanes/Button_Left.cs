using System.Numerics;

namespace Arrowsong.Lanes;

/// <summary>The left direction button: a tap, a held pointer or one of the left keys presses it, and a press inside the window of "Arrow_Lr" is a hit.</summary>
public sealed class Button_Left : DirectionButton
{
    // The holder of the player's singing code, and this button's lane receptor.
    private Arrow_DOWN_2 ARR_D_1 = null!;
    private Arrow_LEFT_2 ARR_L_2 = null!;

    private protected override string KeyObject => "Key_Left";

    private protected override Direction KeyDirection => Direction.Left;

    private protected override int Code => 1;

    private protected override Vector3 RestPosition => new(-1.4f, -0.5f, 0);

    private protected override Vector3 PressedPosition => new(-1.4f, -0.55f, 0);

    private protected override Arrow_DOWN_2 Holder => ARR_D_1;

    private protected override PlayerReceptor Receptor => ARR_L_2;

    private protected override void FindReceptors()
    {
        ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
        ARR_L_2 = Find("Arrow_Lr").GetComponent<Arrow_LEFT_2>();
    }
}
