#nullable disable
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>The up receptor of the player's lane ("Arrow_Ur"): an arrow inside opens the hit window of the up button.</summary>
public sealed class Arrow_UP_2 : Behaviour, IPlayerReceptor
{
    // The down receptor, which holds the player's singing code.
    private Arrow_DOWN_2 ARR_D_1;

    /// <summary>The hit window: open from an arrow's arrival until the lane's next hit or miss.</summary>
    public bool ChoPhepDo;

    private ControlLight CT_L;

    // Lit images per colour, and the unlit one; a hit lights this receptor in purple.
    public Sprite MuiTen_Blue;
    public Sprite MuiTen_Green;
    public Sprite MuiTen_Tim;
    public Sprite MuiTen_Red;
    public Sprite MuiTen_NO;

    // Lit by a hit, and for how long (in twenties of a step).
    public bool BienDeml;
    public int SoDem;
    public UIImage MuiTen;

    ref bool IPlayerReceptor.Window => ref ChoPhepDo;

    ref bool IPlayerReceptor.Lit => ref BienDeml;

    ref int IPlayerReceptor.FlashTimer => ref SoDem;

    UIImage IPlayerReceptor.Image => MuiTen;

    Sprite IPlayerReceptor.LitSprite => MuiTen_Tim;

    protected override void OnStart()
    {
        MuiTen = Find("Arrow_Ur").GetComponent<UIImage>();
        BienDeml = false;
        CT_L = Find("Light").GetComponent<ControlLight>();
        ARR_D_1 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();
    }

    protected override void OnTriggerEnter(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Up_2"))
        {
            ChoPhepDo = true;
        }
    }

    protected override void OnTriggerExit(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Up_2"))
        {
            PlayerLane.JudgeExit(CT_L, ARR_D_1, ref ChoPhepDo);
        }
    }

    protected override void OnFixedStep() => PlayerLane.FixedStep(CT_L, ref BienDeml, ref SoDem, MuiTen, MuiTen_NO);
}
