using Arrowsong.Match;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Lanes;

/// <summary>
/// What the four receptors of the player's lane do alike: an arrow of the receptor's tag that comes
/// in opens the hit window, which the direction button of that lane closes with a hit; an arrow
/// that leaves while the window is still open was not hit and counts as a miss. The fixed step ends
/// the flash that a hit started. A receptor class names its object, its tag and its colour.
/// </summary>
/// <remarks>
/// The snapshot lists a class's own fields before those it inherits, so the fields declared here
/// follow the ones a receptor class declares itself (the down receptor's singing code, the others'
/// reference to it), which is the receptors' documented field order. Keep the names and the order:
/// the buttons, the scene and the snapshot know them.
/// </remarks>
public abstract class PlayerReceptor : Behaviour
{
    /// <summary>The hit window: open from an arrow's arrival until the lane's next hit or miss.</summary>
    public bool ChoPhepDo;

    private protected ControlLight CT_L = null!;

    // Lit images per colour, and the unlit one; a hit lights each receptor in its own colour.
    public Sprite? MuiTen_Blue;
    public Sprite? MuiTen_Green;
    public Sprite? MuiTen_Tim;
    public Sprite? MuiTen_Red;
    public Sprite? MuiTen_NO;

    // Lit by a hit, and for how long (in twenties of a step).
    public bool BienDeml;
    public int SoDem;
    public UIImage MuiTen = null!;

    /// <summary>The object whose image the flash changes.</summary>
    private protected abstract string ImageObject { get; }

    /// <summary>The tag of this receptor's arrows; contacts of any other tag are ignored.</summary>
    private protected abstract string ArrowTag { get; }

    /// <summary>The sprite of this receptor's colour, which a hit shows.</summary>
    internal abstract Sprite? LitSprite { get; }

    /// <summary>The down receptor, which holds the player's singing code.</summary>
    private protected abstract Arrow_DOWN_2 Holder { get; }

    protected override void OnStart()
    {
        MuiTen = Find(ImageObject).GetComponent<UIImage>();
        BienDeml = false;
        CT_L = Find("Light").GetComponent<ControlLight>();
        FindHolder();
    }

    /// <summary>Looks up the holder of the singing code, last in the start; the down receptor holds its own.</summary>
    private protected virtual void FindHolder()
    {
    }

    protected override void OnTriggerEnter(BoxTrigger2D other)
    {
        if (other.CompareTag(ArrowTag))
        {
            ChoPhepDo = true;
        }
    }

    protected override void OnTriggerExit(BoxTrigger2D other)
    {
        if (other.CompareTag(ArrowTag))
        {
            JudgeExit();
        }
    }

    protected override void OnFixedStep()
    {
        if (LaneRules.FlashStep(CT_L.Level, ref BienDeml, ref SoDem))
        {
            MuiTen.Sprite = MuiTen_NO;
        }
    }

    /// <summary>A hit lights the receptor in its colour; a flash already running starts again from the beginning.</summary>
    internal void FlashForHit()
    {
        if (!BienDeml)
        {
            BienDeml = true;
            MuiTen.Sprite = LitSprite;
            SoDem = 0;
        }

        if (BienDeml && SoDem != 0)
        {
            BienDeml = true;
            MuiTen.Sprite = LitSprite;
            SoDem = 0;
        }
    }

    /// <summary>An arrow left while the window was still open: nobody hit it.</summary>
    private void JudgeExit()
    {
        if (!ChoPhepDo)
        {
            return;
        }

        var slot = LaneRules.ChooseSlot(CT_L);
        if (slot != 0)
        {
            LaneRules.Request(CT_L, slot, LaneRules.MissText(slot));
        }

        CT_L.TongPhimBam_0 = 0;
        CT_L.ChayNao();
        Holder.VS_Status = 5;
        Holder.BienDem = 0;

        // The player's voice drops out on a miss, except in level 2's duet turns (3 and 4).
        if (CT_L.Level == 3 || (CT_L.Level == 2 && CT_L.Luot_Di != 3 && CT_L.Luot_Di != 4))
        {
            CT_L.Audio_BichTien_1.Volume = 0;
        }

        CT_L.Diem_Enemy += 350;
        CT_L.Miss += 1;
        ChoPhepDo = false;
    }
}

/// <summary>A player's receptor beside the down one: it writes the miss code through its reference to the down receptor.</summary>
public abstract class PlayerReceptorWithHolder : PlayerReceptor
{
    // The down receptor, which holds the player's singing code.
    private protected Arrow_DOWN_2 ARR_D_1 = null!;

    private protected sealed override Arrow_DOWN_2 Holder => ARR_D_1;

    private protected sealed override void FindHolder() => ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
}
