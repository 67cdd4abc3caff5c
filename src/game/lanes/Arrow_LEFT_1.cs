using Arrowsong.Platform.Assets;


namespace Arrowsong.Lanes;

/// <summary>The left receptor of the opponent's lane ("Arrow_L"): its arrows set the singer's code to 1 and light it in blue.</summary>
public sealed class Arrow_LEFT_1 : EnemyReceptorWithHolder
{
    private protected override string ImageObject => "Arrow_L";

    private protected override string ArrowTag => "Arrow_Left_1";

    private protected override int Code => 1;

    private protected override Sprite? LitSprite => MuiTen_Blue;
}
