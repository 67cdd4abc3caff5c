using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>The right receptor of the opponent's lane ("Arrow_R"): its arrows set the singer's code to 2 and light it in red.</summary>
public sealed class Arrow_RIGHT_1 : EnemyReceptorWithHolder
{
    private protected override string ImageObject => "Arrow_R";

    private protected override string ArrowTag => "Arrow_Right_1";

    private protected override int Code => 2;

    private protected override Sprite? LitSprite => MuiTen_Red;
}
