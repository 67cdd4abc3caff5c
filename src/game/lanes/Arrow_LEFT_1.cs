#nullable disable
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>The left receptor of the opponent's lane ("Arrow_L"): its arrows set the singer's code to 1 and light it.</summary>
public sealed class Arrow_LEFT_1 : Behaviour
{
    // The down receptor, which holds the lane's singing code.
    private Arrow_DOWN_1 ARR_D_1;

    private ControlLight CT_L;

    // Lit images per colour, and the unlit one; this receptor lights in blue.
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
        MuiTen = Find("Arrow_L").GetComponent<SpriteRenderer>();
        BienDeml = false;
        CT_L = Find("Light").GetComponent<ControlLight>();
        ARR_D_1 = Find("Arrow_D").GetComponent<Arrow_DOWN_1>();
    }

    protected override void OnTriggerEnter(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Left_1"))
        {
            EnemyLane.Enter(CT_L, ARR_D_1, 1, CT_L.BichTien_Vocal_L, ref RanDom_Nut, Services);
        }
    }

    protected override void OnTriggerStay(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Left_1"))
        {
            EnemyLane.Stay(CT_L, ARR_D_1, 1, RanDom_Nut, ref BienDeml, ref SoDem, MuiTen, MuiTen_Blue);
        }
    }

    protected override void OnFixedStep() => EnemyLane.FixedStep(CT_L, ref BienDeml, ref SoDem, MuiTen, MuiTen_NO);
}
