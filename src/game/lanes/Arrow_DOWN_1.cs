#nullable disable
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>
/// The down receptor of the opponent's lane ("Arrow_D"). Besides its own arrows it holds the
/// opponent side's singing code, which the other three receptors write through their reference to
/// it and the match controller times out and hands to the animators: 0 idle, 1 left, 2 right,
/// 3 up, 4 down. Whoever writes a code also zeroes <see cref="BienDem"/>.
/// </summary>
public sealed class Arrow_DOWN_1 : Behaviour
{
    /// <summary>The girl's code while she sings the opponent's lane (level 1).</summary>
    public int BichTien_Status;

    /// <summary>Steps the current code has been held, in twenties.</summary>
    public int BienDem;

    /// <summary>The enemy's code while it sings (levels 2 and 3).</summary>
    public int Ciang_Status;

    private ControlLight CT_L;

    // Lit images per colour, and the unlit one; this receptor lights in green.
    public Sprite MuiTen_Blue;
    public Sprite MuiTen_Green;
    public Sprite MuiTen_Tim;
    public Sprite MuiTen_Red;
    public Sprite MuiTen_NO;

    // Lit, and for how long (in twenties of a step).
    private bool BienDeml;
    private int SoDem;
    private SpriteRenderer MuiTen;

    // The draw made when the current arrow came in; 0 to 20 lights the receptor.
    private int RanDom_Nut;

    protected override void OnStart()
    {
        MuiTen = Find("Arrow_D").GetComponent<SpriteRenderer>();
        BienDeml = false;
        CT_L = Find("Light").GetComponent<ControlLight>();
    }

    protected override void OnTriggerEnter(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Down_1"))
        {
            EnemyLane.Enter(CT_L, this, 4, CT_L.BichTien_Vocal_D, ref RanDom_Nut, Services);
        }
    }

    protected override void OnTriggerStay(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Down_1"))
        {
            EnemyLane.Stay(CT_L, this, 4, RanDom_Nut, ref BienDeml, ref SoDem, MuiTen, MuiTen_Green);
        }
    }

    protected override void OnFixedStep() => EnemyLane.FixedStep(CT_L, ref BienDeml, ref SoDem, MuiTen, MuiTen_NO);
}
