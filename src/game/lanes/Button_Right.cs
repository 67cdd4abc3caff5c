#nullable disable
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>The right direction button: a tap, a held pointer or one of the right keys presses it, and a press inside the window of "Arrow_Rr" is a hit.</summary>
public sealed class Button_Right : Behaviour
{
    // The holder of the player's singing code, and this button's lane receptor.
    private Arrow_DOWN_2 ARR_D_1;
    private Arrow_RIGHT_2 ARR_R_2;

    // A pointer came onto the button with its button held and has not left: it presses every step.
    private bool trangthai;
    private ControlLight CT_L;

    // The key graphic: its place (the press shift) and its image (the press tint).
    private Transform Nut_Arrow;
    private UIImage MuiTen;

    private static readonly Vector3 RestPosition = new(1.8f, -0.5f, 0);
    private static readonly Vector3 PressedPosition = new(1.8f, -0.55f, 0);

    protected override void OnStart()
    {
        CT_L = Find("Light").GetComponent<ControlLight>();
        ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
        ARR_R_2 = Find("Arrow_Rr").GetComponent<Arrow_RIGHT_2>();
        Nut_Arrow = Find("Key_Right").Transform;
        Nut_Arrow.LocalPosition = RestPosition;
        MuiTen = Find("Key_Right").GetComponent<UIImage>();
        DirectionKeys.Listen(this, Direction.Right, OnPointerDown1, Release);
    }

    /// <summary>The press routine; the fixed step repeats it while a held pointer stays on the button.</summary>
    public void OnPointerDown1() => DirectionButtons.Press(CT_L, ARR_D_1, ARR_R_2, 2, MuiTen, Nut_Arrow, PressedPosition);

    private void Release() => DirectionButtons.Release(MuiTen, Nut_Arrow, RestPosition);

    protected override void OnPointerEnter(PointerEvent pointer)
    {
        if (Engine.Pointer.PrimaryHeld)
        {
            trangthai = true;
            OnPointerDown1();
        }
        else
        {
            trangthai = false;
            Release();
        }
    }

    protected override void OnPointerExit(PointerEvent pointer)
    {
        trangthai = false;
        Release();
    }

    protected override void OnPointerDown(PointerEvent pointer) => OnPointerDown1();

    protected override void OnPointerUp(PointerEvent pointer) => Release();

    protected override void OnFixedStep()
    {
        if (trangthai)
        {
            OnPointerDown1();
        }
    }
}
