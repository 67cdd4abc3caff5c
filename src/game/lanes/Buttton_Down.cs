#nullable disable
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>
/// The down direction button (spelled with three t's, as the scene knows it). Its lane's receptor is
/// the down receptor, which also holds the player's singing code, so it needs one reference where the
/// other buttons need two. A tap, a held pointer or one of the down keys presses it.
/// </summary>
public sealed class Buttton_Down : Behaviour
{
    // The down receptor: this button's lane, and the holder of the player's code.
    private Arrow_DOWN_2 ARR_D_1;

    // A pointer came onto the button with its button held and has not left: it presses every step.
    private bool trangthai;
    private ControlLight CT_L;

    // The key graphic: its place (the press shift) and its image (the press tint).
    private Transform Nut_Arrow;
    private UIImage MuiTen;

    private static readonly Vector3 RestPosition = new(0.21f, -0.5f, 0);
    private static readonly Vector3 PressedPosition = new(0.21f, -0.55f, 0);

    protected override void OnStart()
    {
        CT_L = Find("Light").GetComponent<ControlLight>();
        ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
        Nut_Arrow = Find("Key_Down").Transform;
        Nut_Arrow.LocalPosition = RestPosition;
        MuiTen = Find("Key_Down").GetComponent<UIImage>();
        DirectionKeys.Listen(this, Direction.Down, OnPointerDown1, Release);
    }

    /// <summary>The press routine; the fixed step repeats it while a held pointer stays on the button.</summary>
    public void OnPointerDown1() => DirectionButtons.Press(CT_L, ARR_D_1, ARR_D_1, 4, MuiTen, Nut_Arrow, PressedPosition);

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
