using Arrowsong.Platform.Ads;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Menus;

#pragma warning disable CS8981 // the scene names this behaviour in lower case
/// <summary>The battle's way back to the menu, and the same advertisements as the menu (which has initialised the layer).</summary>
public sealed class einfachalles : Behaviour
#pragma warning restore CS8981
{
    public void backtomenu() => Engine.LoadScene("startmenu");

    public void inter() => Advertising.For(Engine).ShowInterstitial(InterstitialClosed);

    public void Rewarded() => Advertising.For(Engine).ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod(bool completed, string advertiser) => AdLog.Rewarded(Log, completed, advertiser);

    public void InterstitialClosed(string advertiser) => AdLog.InterstitialClosed(Log, advertiser);
}
