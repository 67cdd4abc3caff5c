using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>The up receptor of the player's lane ("Arrow_Ur"): an arrow inside opens the hit window of the up button, and a hit lights it in purple.</summary>
public sealed class Arrow_UP_2 : PlayerReceptorWithHolder
{
    private protected override string ImageObject => "Arrow_Ur";

    private protected override string ArrowTag => "Arrow_Up_2";

    internal override Sprite? LitSprite => MuiTen_Tim;
}
