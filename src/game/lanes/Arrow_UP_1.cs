using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>The up receptor of the opponent's lane ("Arrow_U"): its arrows set the singer's code to 3 and light it in purple.</summary>
public sealed class Arrow_UP_1 : EnemyReceptorWithHolder
{
    private protected override string ImageObject => "Arrow_U";

    private protected override string ArrowTag => "Arrow_Up_1";

    private protected override int Code => 3;

    private protected override Sprite? LitSprite => MuiTen_Tim;
}
