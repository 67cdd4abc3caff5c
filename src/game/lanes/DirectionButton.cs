using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Lanes;

/// <summary>
/// What the four direction buttons do alike: a tap, a held pointer or one of the button's keys
/// presses it, and a press while its lane's receptor has the window open is a hit. A button class
/// names its key object, its keys, its direction code, its key's two places and its receptors.
/// </summary>
/// <remarks>
/// The snapshot lists a class's own fields before those it inherits, so the fields declared here
/// follow the receptor references that each button class declares itself, which is the buttons'
/// documented field order. Keep the names and the order: the scene and the snapshot know them.
/// </remarks>
public abstract class DirectionButton : Behaviour
{
    private static readonly Colour PressedColour = new(0, 0.7f, 1, 0.5f);
    private static readonly Colour ReleasedColour = new(1, 1, 1, 0.5f);

    // A pointer came onto the button with its button held and has not left: it presses every step.
    private protected bool trangthai;
    private protected ControlLight CT_L = null!;

    // The key graphic: its place (the press shift) and its image (the press tint).
    private protected Transform Nut_Arrow = null!;
    private protected UIImage MuiTen = null!;

    /// <summary>The key graphic's object.</summary>
    private protected abstract string KeyObject { get; }

    /// <summary>Which of the player's key bindings press this button.</summary>
    private protected abstract Direction KeyDirection { get; }

    /// <summary>The player's singing code of a hit: 1 left, 2 right, 3 up, 4 down.</summary>
    private protected abstract int Code { get; }

    private protected abstract Vector3 RestPosition { get; }

    /// <summary>The up key rises a little when pressed, the others sink.</summary>
    private protected abstract Vector3 PressedPosition { get; }

    /// <summary>The down receptor of the player's lane, which holds the player's singing code.</summary>
    private protected abstract Arrow_DOWN_2 Holder { get; }

    /// <summary>The receptor of this button's lane, whose window a press judges.</summary>
    private protected abstract PlayerReceptor Receptor { get; }

    /// <summary>Looks up <see cref="Holder"/> and <see cref="Receptor"/>, after the controller and before the key.</summary>
    private protected abstract void FindReceptors();

    protected override void OnStart()
    {
        CT_L = Find("Light").GetComponent<ControlLight>();
        FindReceptors();
        Nut_Arrow = Find(KeyObject).Transform;
        Nut_Arrow.LocalPosition = RestPosition;
        MuiTen = Find(KeyObject).GetComponent<UIImage>();
        DirectionKeys.Listen(this, KeyDirection, OnPointerDown1, Release);
    }

    /// <summary>
    /// The press routine, which the fixed step repeats while a held pointer stays on the button: the
    /// key graphic goes down (up, for the up key), and if the lane's window is open the arrow is hit —
    /// the player's code, the receptor's flash, 350 points, the voice back on in levels 2 and 3, the
    /// combo and a praise popup while a slot is free — and the window closes.
    /// </summary>
    public void OnPointerDown1()
    {
        var receptor = Receptor;
        MuiTen.Colour = PressedColour;
        Nut_Arrow.LocalPosition = PressedPosition;
        PressTiming.Pressed(CT_L, Code, receptor.ChoPhepDo);
        if (!receptor.ChoPhepDo)
        {
            return;
        }

        Holder.VS_Status = Code;
        Holder.BienDem = 0;
        receptor.FlashForHit();

        CT_L.Diem_Player += 350;
        if (CT_L.Level >= 2)
        {
            CT_L.Audio_BichTien_1.Volume = 1;
        }

        var slot = LaneRules.ChooseSlot(CT_L);
        if (slot != 0)
        {
            CT_L.TongPhimBam_0 += 1;
            LaneRules.Request(CT_L, slot, LaneRules.HitText(slot));
        }

        CT_L.ChayNao();
        receptor.ChoPhepDo = false;
    }

    private void Release()
    {
        MuiTen.Colour = ReleasedColour;
        Nut_Arrow.LocalPosition = RestPosition;
    }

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
