using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>The right receptor of the player's lane ("Arrow_Rr"): an arrow inside opens the hit window of the right button, and a hit lights it in red.</summary>
public sealed class Arrow_RIGHT_2 : PlayerReceptorWithHolder
{
    private protected override string ImageObject => "Arrow_Rr";

    private protected override string ArrowTag => "Arrow_Right_2";

    internal override Sprite? LitSprite => MuiTen_Red;
}
