using Arrowsong.Platform.Services;

namespace Arrowsong.Menus;

/// <summary>The advertisement callbacks' log lines, the same in the menu and in the battle. A result is only logged: a reward grants nothing.</summary>
internal static class AdLog
{
    public static void Rewarded(GameLog log, bool completed, string advertiser)
        => log.Info("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));

    public static void InterstitialClosed(GameLog log, string advertiser)
        => log.Info("Interstitial closed from: " + advertiser + " -> Resume Game ");
}
