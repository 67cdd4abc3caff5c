using Arrowsong.Match;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Lanes;

/// <summary>
/// What the four receptors of the opponent's lane do alike: they sing, they never judge. An arrow of
/// the receptor's tag that comes in writes the singer's code on the down receptor (and in the guided
/// battle plays the girl's note of that direction); every step it stays, the receptor lights in its
/// colour unless the draw made on entry came out above 20; the fixed step ends the flash after the
/// level's time. A receptor class names its object, its tag, its code and its colour, nothing more.
/// </summary>
/// <remarks>
/// The snapshot lists a class's own fields before those it inherits, so the fields declared here
/// follow the ones a receptor class declares itself (the down receptor's singing codes, the others'
/// reference to it), which is the receptors' documented field order. Keep the names and the order:
/// the other behaviours, the scene and the snapshot know them.
/// </remarks>
public abstract class EnemyReceptor : Behaviour
{
    private protected ControlLight CT_L = null!;

    // Lit images per colour, and the unlit one; each receptor shows only its own colour.
    public Sprite? MuiTen_Blue;
    public Sprite? MuiTen_Green;
    public Sprite? MuiTen_Tim;
    public Sprite? MuiTen_Red;
    public Sprite? MuiTen_NO;

    // Lit, and for how long (in twenties of a step).
    private protected bool BienDeml;
    private protected int SoDem;
    private protected SpriteRenderer MuiTen = null!;

    // The draw made when the current arrow came in; 0 to 20 lights the receptor.
    private protected int RanDom_Nut;

    /// <summary>The object whose sprite renderer the flash changes.</summary>
    private protected abstract string ImageObject { get; }

    /// <summary>The tag of this receptor's arrows; contacts of any other tag are ignored.</summary>
    private protected abstract string ArrowTag { get; }

    /// <summary>The singer's code for this direction: 1 left, 2 right, 3 up, 4 down.</summary>
    private protected abstract int Code { get; }

    /// <summary>The sprite of this receptor's colour, one of the four lit ones.</summary>
    private protected abstract Sprite? LitSprite { get; }

    /// <summary>The down receptor, which holds the lane's singing code.</summary>
    private protected abstract Arrow_DOWN_1 Holder { get; }

    /// <summary>The girl's note of this direction, for the guided battle.</summary>
    private AudioClip? Vocal => Code switch
    {
        1 => CT_L.BichTien_Vocal_L,
        2 => CT_L.BichTien_Vocal_R,
        3 => CT_L.BichTien_Vocal_U,
        _ => CT_L.BichTien_Vocal_D,
    };

    protected override void OnStart()
    {
        MuiTen = Find(ImageObject).GetComponent<SpriteRenderer>();
        BienDeml = false;
        CT_L = Find("Light").GetComponent<ControlLight>();
        FindHolder();
    }

    /// <summary>Looks up the holder of the singing code, last in the start; the down receptor holds its own.</summary>
    private protected virtual void FindHolder()
    {
    }

    /// <summary>An arrow arrives: the code, the girl's note in the guided battle, and the draw that decides the flash.</summary>
    protected override void OnTriggerEnter(BoxTrigger2D other)
    {
        if (!other.CompareTag(ArrowTag))
        {
            return;
        }

        var vocal = Vocal;
        WriteStatus();
        if (CT_L.Level == 1)
        {
            // A note that comes while the first voice still sings goes to the second one, cutting off its last note.
            var voice = CT_L.Audio_BichTien_1.IsPlaying ? CT_L.Audio_BichTien_2 : CT_L.Audio_BichTien_1;
            voice.Clip = vocal;
            voice.Play();
        }

        RanDom_Nut = Services.Random.Range(0, CT_L.DoKho);
    }

    /// <summary>Every step an arrow stays: hold the code, and light the receptor again whenever its flash has ended.</summary>
    protected override void OnTriggerStay(BoxTrigger2D other)
    {
        if (!other.CompareTag(ArrowTag))
        {
            return;
        }

        WriteStatus();
        if (RanDom_Nut >= 0 && RanDom_Nut <= 20 && !BienDeml)
        {
            BienDeml = true;
            MuiTen.Sprite = LitSprite;
            SoDem = 0;
        }
    }

    protected override void OnFixedStep()
    {
        if (LaneRules.FlashStep(CT_L.Level, ref BienDeml, ref SoDem))
        {
            MuiTen.Sprite = MuiTen_NO;
        }
    }

    /// <summary>The singing code on the down receptor: the girl's in the guided battle, the enemy's in the other two.</summary>
    private void WriteStatus()
    {
        switch (CT_L.Level)
        {
            case 1:
                Holder.BichTien_Status = Code;
                Holder.BienDem = 0;
                break;
            case 2:
            case 3:
                Holder.Ciang_Status = Code;
                Holder.BienDem = 0;
                break;
        }
    }
}

/// <summary>An opponent's receptor beside the down one: it writes the singing code through its reference to the down receptor.</summary>
public abstract class EnemyReceptorWithHolder : EnemyReceptor
{
    // The down receptor, which holds the lane's singing code.
    private protected Arrow_DOWN_1 ARR_D_1 = null!;

    private protected sealed override Arrow_DOWN_1 Holder => ARR_D_1;

    private protected sealed override void FindHolder() => ARR_D_1 = Find("Arrow_D").GetComponent<Arrow_DOWN_1>();
}
