using System.Globalization;
using Arrowsong.Platform.Ads;

namespace Arrowsong.Menus;

/// <summary>What the game's house ads say, drawn with the menu's dialog and button art.</summary>
public static class HouseAds
{
    public static AdCopy Copy { get; } = new()
    {
        NetworkName = "Arrowsong House Ads",
        InterstitialHeadline = "Arrowsong: the battle awaits",
        // The game has nothing to hand out (the whole game is already the player's): say so up front.
        RewardedHeadline = "A house ad: it gives no reward",
        Body = "Four arrows, one song, no mercy. Tell a friend!",
        Countdown = static seconds => "Ends in " + seconds.ToString(CultureInfo.InvariantCulture) + " s",
        Thanks = "Thanks for watching!",
        Close = "Close",
        Skip = "Skip",
        PanelSprite = "Menu_Dialog",
        ButtonSprite = "Menu_Button",
    };
}
