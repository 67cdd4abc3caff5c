using Arrowsong.Platform.Ads;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Menus;

#pragma warning disable CS8981 // the scene names this behaviour in lower case
/// <summary>The menu's hub: starts the battle and offers the advertisements; it initialises the advertising layer for the whole run.</summary>
public sealed class startmenu : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStart() => Advertising.For(Engine).Initialize(HouseAds.Copy);

    public void startlevel() => Engine.LoadScene("level1");

    public void inter() => Advertising.For(Engine).ShowInterstitial(InterstitialClosed);

    public void Rewarded() => Advertising.For(Engine).ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod(bool completed, string advertiser) => AdLog.Rewarded(Log, completed, advertiser);

    public void InterstitialClosed(string advertiser) => AdLog.InterstitialClosed(Log, advertiser);
}
