namespace Arrowsong.Platform.Ads;

/// <summary>What the game's house ads say and which of its sprites they are drawn with; the game hands it to <see cref="Advertising.Initialize"/>.</summary>
public sealed record AdCopy
{
    /// <summary>The ad network's name: shown on the ads, and what the callbacks hear.</summary>
    public required string NetworkName { get; init; }

    public required string InterstitialHeadline { get; init; }

    public required string RewardedHeadline { get; init; }

    public required string Body { get; init; }

    /// <summary>The rewarded video's countdown, from the whole seconds left (at least 1).</summary>
    public required Func<int, string> Countdown { get; init; }

    /// <summary>Said once a rewarded video's countdown has run out.</summary>
    public required string Thanks { get; init; }

    public required string Close { get; init; }

    public required string Skip { get; init; }

    /// <summary>The sprites of the panel and of its band and buttons.</summary>
    public required string PanelSprite { get; init; }

    public required string ButtonSprite { get; init; }
}
