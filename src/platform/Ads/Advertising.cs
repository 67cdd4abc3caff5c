using Arrowsong.Platform.Loop;


namespace Arrowsong.Platform.Ads;

/// <summary>
/// The game's advertising layer. A desktop has no ad network and nothing here leaves the machine:
/// an "advertisement" is a house ad drawn over the current scene by <see cref="AdOverlay"/>.
/// An interstitial waits for the player to close it; a rewarded video counts down a few seconds
/// and may be skipped. The callbacks hear the network's name, as a real network's would.
/// One instance per engine, shared by every scene (<see cref="For"/>).
/// </summary>
public sealed class Advertising
{
    /// <summary>How long a rewarded video runs before the reward is earned, in real seconds.</summary>
    public const float RewardedSeconds = 5;

    private readonly Engine _engine;
    private AdOverlay? _overlay;
    private long _closedInFrame = -1;

    private Advertising(Engine engine) => _engine = engine;

    public static Advertising For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new Advertising(e));
    }

    public bool IsInitialized { get; private set; }

    /// <summary>What the ads say, as the game gave it (<see cref="Initialize"/>).</summary>
    public AdCopy Copy { get; private set; } = null!;

    /// <summary>An advertisement is on screen.</summary>
    public bool IsShowing => _overlay is { IsAttached: true, Owner.ActiveSelf: true } overlay && overlay.Owner.Scene == _engine.Scene;

    /// <summary>
    /// Input that the overlay has taken: while it shows, and in the frame it closed (so that the key
    /// that closed it does not also press a menu button beneath).
    /// </summary>
    public bool HoldsInput => IsShowing || _closedInFrame == _engine.Time.FrameCount;

    public void Initialize(AdCopy copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (IsInitialized)
        {
            return;
        }

        Copy = copy;
        IsInitialized = true;
        _engine.Log.Info("ads: initialised with " + copy.NetworkName + " (house ads only; nothing is sent anywhere)");
    }

    /// <summary>Shows an interstitial; <paramref name="closed"/> hears the network's name when the player closes it.</summary>
    public bool ShowInterstitial(Action<string> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (!CanShow("interstitial"))
        {
            return false;
        }

        _engine.Log.Info("ads: showing an interstitial");
        Overlay().ShowInterstitial(closed);
        return true;
    }

    /// <summary>
    /// Shows a rewarded video; <paramref name="completed"/> hears whether it ran to the end (true) or
    /// was skipped (false), and the network's name.
    /// </summary>
    public bool ShowRewardedVideo(Action<bool, string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!CanShow("rewarded video"))
        {
            return false;
        }

        _engine.Log.Info("ads: showing a rewarded video");
        Overlay().ShowRewarded(completed, RewardedSeconds);
        return true;
    }

    internal void OnClosed() => _closedInFrame = _engine.Time.FrameCount;

    private bool CanShow(string kind)
    {
        if (!IsInitialized)
        {
            _engine.Log.Warning($"ads: no {kind} shown: the advertising layer is not initialised");
            return false;
        }

        if (IsShowing)
        {
            _engine.Log.Warning($"ads: no {kind} shown: another advertisement is on screen");
            return false;
        }

        return true;
    }

    private AdOverlay Overlay()
    {
        var scene = _engine.Scene ?? throw new InvalidOperationException("no scene is loaded");
        if (_overlay is null || _overlay.Owner.Scene != scene)
        {
            _overlay = AdOverlay.Build(scene, this);
        }

        return _overlay;
    }
}
