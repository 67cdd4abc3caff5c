using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>The left receptor of the player's lane ("Arrow_Lr"): an arrow inside opens the hit window of the left button, and a hit lights it in blue.</summary>
public sealed class Arrow_LEFT_2 : PlayerReceptorWithHolder
{
    private protected override string ImageObject => "Arrow_Lr";

    private protected override string ArrowTag => "Arrow_Left_2";

    internal override Sprite? LitSprite => MuiTen_Blue;
}
