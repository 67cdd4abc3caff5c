#nullable disable
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>The left direction button: a tap, a held pointer or one of the left keys presses it, and a press inside the window of "Arrow_Lr" is a hit.</summary>
public sealed class Button_Left : Behaviour
{
    // The holder of the player's singing code, and this button's lane receptor.
    private Arrow_DOWN_2 ARR_D_1;
    private Arrow_LEFT_2 ARR_L_2;

    // A pointer came onto the button with its button held and has not left: it presses every step.
    private bool trangthai;
    private ControlLight CT_L;

    // The key graphic: its place (the press shift) and its image (the press tint).
    private Transform Nut_Arrow;
    private UIImage MuiTen;

    private static readonly Vector3 RestPosition = new(-1.4f, -0.5f, 0);
    private static readonly Vector3 PressedPosition = new(-1.4f, -0.55f, 0);

    protected override void OnStart()
    {
        CT_L = Find("Light").GetComponent<ControlLight>();
        ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
        ARR_L_2 = Find("Arrow_Lr").GetComponent<Arrow_LEFT_2>();
        Nut_Arrow = Find("Key_Left").Transform;
        Nut_Arrow.LocalPosition = RestPosition;
        MuiTen = Find("Key_Left").GetComponent<UIImage>();
        DirectionKeys.Listen(this, Direction.Left, OnPointerDown1, Release);
    }

    /// <summary>The press routine; the fixed step repeats it while a held pointer stays on the button.</summary>
    public void OnPointerDown1() => DirectionButtons.Press(CT_L, ARR_D_1, ARR_L_2, 1, MuiTen, Nut_Arrow, PressedPosition);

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
