#nullable disable
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>
/// The down receptor of the player's lane ("Arrow_Dr"). It also holds the player side's singing code,
/// which the other receptors and the four buttons write through their reference to it: 0 idle,
/// 1 left, 2 right, 3 up, 4 down, 5 a miss. Whoever writes a code also zeroes <see cref="BienDem"/>.
/// </summary>
public sealed class Arrow_DOWN_2 : Behaviour, IPlayerReceptor
{
    public int VS_Status;

    /// <summary>Steps the current code has been held, in twenties.</summary>
    public int BienDem;

    /// <summary>The hit window: open from an arrow's arrival until the lane's next hit or miss.</summary>
    public bool ChoPhepDo;

    private ControlLight CT_L;

    // Lit images per colour, and the unlit one; a hit lights this receptor in green.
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

    Sprite IPlayerReceptor.LitSprite => MuiTen_Green;

    protected override void OnStart()
    {
        MuiTen = Find("Arrow_Dr").GetComponent<UIImage>();
        BienDeml = false;
        CT_L = Find("Light").GetComponent<ControlLight>();
    }

    protected override void OnTriggerEnter(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Down_2"))
        {
            ChoPhepDo = true;
        }
    }

    protected override void OnTriggerExit(BoxTrigger2D other)
    {
        if (other.CompareTag("Arrow_Down_2"))
        {
            PlayerLane.JudgeExit(CT_L, this, ref ChoPhepDo);
        }
    }

    protected override void OnFixedStep() => PlayerLane.FixedStep(CT_L, ref BienDeml, ref SoDem, MuiTen, MuiTen_NO);
}
