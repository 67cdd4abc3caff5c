using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>
/// The down receptor of the opponent's lane ("Arrow_D"), lit in green. Besides its own arrows it
/// holds the opponent side's singing code, which the other three receptors write through their
/// reference to it and the match controller times out and hands to the animators: 0 idle, 1 left,
/// 2 right, 3 up, 4 down. Whoever writes a code also zeroes <see cref="BienDem"/>.
/// </summary>
public sealed class Arrow_DOWN_1 : EnemyReceptor
{
    /// <summary>The girl's code while she sings the opponent's lane (level 1).</summary>
    public int BichTien_Status;

    /// <summary>Steps the current code has been held, in twenties.</summary>
    public int BienDem;

    /// <summary>The enemy's code while it sings (levels 2 and 3).</summary>
    public int Ciang_Status;

    private protected override string ImageObject => "Arrow_D";

    private protected override string ArrowTag => "Arrow_Down_1";

    private protected override int Code => 4;

    private protected override Sprite? LitSprite => MuiTen_Green;

    private protected override Arrow_DOWN_1 Holder => this;
}
