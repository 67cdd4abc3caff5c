using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>
/// The down receptor of the player's lane ("Arrow_Dr"), lit in green by a hit. It also holds the
/// player side's singing code, which the other receptors and the four buttons write through their
/// reference to it: 0 idle, 1 left, 2 right, 3 up, 4 down, 5 a miss. Whoever writes a code also
/// zeroes <see cref="BienDem"/>.
/// </summary>
public sealed class Arrow_DOWN_2 : PlayerReceptor
{
    public int VS_Status;

    /// <summary>Steps the current code has been held, in twenties.</summary>
    public int BienDem;

    private protected override string ImageObject => "Arrow_Dr";

    private protected override string ArrowTag => "Arrow_Down_2";

    internal override Sprite? LitSprite => MuiTen_Green;

    private protected override Arrow_DOWN_2 Holder => this;
}
