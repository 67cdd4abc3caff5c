using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Ads;

/// <summary>
/// The house advertisement drawn over a scene: a dimmed backdrop that catches every click, a panel,
/// and a close button (interstitial) or a countdown with a skip button (rewarded). Built once per
/// scene and switched off between advertisements. Enter, Space or Escape close it; Escape skips a
/// rewarded video that is still counting down.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    private const int Layer = 1000;

    // The game's rounded window and button art, where it has them: the ad is the game's own and
    // should not be the one square box on the screen. Without them, plain blocks.

    private Advertising _ads = null!;
    private TextLabel _headline = null!;
    private TextLabel _countdown = null!;
    private SceneObject _close = null!;
    private SceneObject _skip = null!;
    private Action<string>? _interstitialClosed;
    private Action<bool, string>? _rewardedEnded;
    private float _remaining;
    private double _shownSeconds = -1;
    private bool _subscribed;

    /// <summary>Seconds left before a rewarded video's reward is earned; 0 when none is counting down.</summary>
    public float Remaining => _remaining;

    internal static AdOverlay Build(Scene scene, Advertising ads)
    {
        var root = scene.CreateObject("Ad Overlay");
        root.AddComponent(new Canvas { ScreenSpace = true, SortingOrder = Layer });
        var backdrop = scene.CreateObject("Ad Backdrop", root);
        backdrop.AddComponent(new UIImage { Colour = new Colour(0, 0, 0, 0.8f), Size = new Vector2(40, 20) });
        backdrop.AddComponent(new HitArea { Size = new Vector2(40, 20), Order = Layer });
        var panel = scene.CreateObject("Ad Panel", root);
        panel.AddComponent(new UIImage { Sprite = Art(scene, ads.Copy.PanelSprite), Colour = new Colour(0.16f, 0.11f, 0.28f, 1), Size = new Vector2(10, 6), SortingOrder = 1 });
        var band = scene.CreateObject("Ad Band", root);
        band.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        band.AddComponent(new UIImage { Sprite = Art(scene, ads.Copy.ButtonSprite), Colour = new Colour(1, 0.62f, 0.25f, 1), Size = new Vector2(9.2f, 0.8f), SortingOrder = 2 });
        Label(scene, root, "Ad Tag", new Vector3(0, 2.43f, 0), "ADVERTISEMENT  ·  " + ads.Copy.NetworkName, 0.3f, new Colour(0.1f, 0.05f, 0.15f, 1));
        var headline = Label(scene, root, "Ad Headline", new Vector3(0, 1.1f, 0), "", 0.5f, Colour.White);
        Label(scene, root, "Ad Body", new Vector3(0, 0.2f, 0), ads.Copy.Body, 0.3f, new Colour(0.85f, 0.8f, 1, 1));
        var countdown = Label(scene, root, "Ad Countdown", new Vector3(0, -0.8f, 0), "", 0.35f, new Colour(1, 0.85f, 0.4f, 1));

        var overlay = root.AddComponent(new AdOverlay());
        overlay._ads = ads;
        overlay._headline = headline;
        overlay._countdown = countdown;
        overlay._close = Button(scene, root, "Ad Close", new Vector3(0, -2, 0), ads.Copy.Close, ads.Copy.ButtonSprite, overlay.Close);
        overlay._skip = Button(scene, root, "Ad Skip", new Vector3(0, -2, 0), ads.Copy.Skip, ads.Copy.ButtonSprite, overlay.Skip);
        root.SetActive(false);
        return overlay;
    }

    internal void ShowInterstitial(Action<string> closed)
    {
        _interstitialClosed = closed;
        _rewardedEnded = null;
        _remaining = 0;
        _headline.Text = _ads.Copy.InterstitialHeadline;
        _countdown.Text = "";
        _shownSeconds = -1;
        _close.SetActive(true);
        _skip.SetActive(false);
        Open();
    }

    internal void ShowRewarded(Action<bool, string> ended, float seconds)
    {
        _rewardedEnded = ended;
        _interstitialClosed = null;
        _remaining = seconds;
        _headline.Text = _ads.Copy.RewardedHeadline;
        ShowCountdown();
        _close.SetActive(false);
        _skip.SetActive(true);
        Open();
    }

    /// <summary>The close button: ends an interstitial, or a rewarded video whose countdown has run out.</summary>
    public void Close()
    {
        if (!Owner.ActiveSelf)
        {
            return;
        }

        if (_interstitialClosed is { } closed)
        {
            Finish();
            closed(_ads.Copy.NetworkName);
        }
        else if (_rewardedEnded is { } ended && _remaining <= 0)
        {
            Finish();
            ended(true, _ads.Copy.NetworkName);
        }
    }

    /// <summary>The skip button: ends a rewarded video early, without the reward.</summary>
    public void Skip()
    {
        if (!Owner.ActiveSelf || _rewardedEnded is not { } ended || _remaining <= 0)
        {
            return;
        }

        Finish();
        ended(false, _ads.Copy.NetworkName);
    }

    protected override void OnFrame()
    {
        if (_remaining <= 0)
        {
            return;
        }

        // Real seconds: the battle's time scale must not make an advertisement shorter.
        _remaining = Math.Max(0, _remaining - Time.UnscaledDeltaTime);
        ShowCountdown();
        if (_remaining <= 0)
        {
            _skip.SetActive(false);
            _close.SetActive(true);
        }
    }

    // Called every frame of a countdown: the text is built only when its whole second changes.
    private void ShowCountdown()
    {
        var seconds = _remaining > 0 ? Math.Ceiling(_remaining) : 0;
        if (seconds == _shownSeconds)
        {
            return;
        }

        _shownSeconds = seconds;
        _countdown.Text = seconds > 0
            ? _ads.Copy.Countdown((int)seconds)
            : _ads.Copy.Thanks;
    }

    private void Open()
    {
        Owner.SetActive(true);
        if (!_subscribed)
        {
            _subscribed = true;
            Engine.Keys.KeyDown += OnKey;
        }
    }

    private void Finish()
    {
        _interstitialClosed = null;
        _rewardedEnded = null;
        _remaining = 0;
        Owner.SetActive(false);
        _ads.OnClosed();
    }

    private void OnKey(Key key)
    {
        if (!Owner.ActiveSelf || Owner.Scene != Engine.Scene)
        {
            return;
        }

        if (key == Key.Escape && _remaining > 0)
        {
            Skip();
        }
        else if (key is Key.Enter or Key.Space or Key.Escape)
        {
            Close();
        }
    }

    private static Sprite? Art(Scene scene, string name) => scene.Engine.Assets.Sprites.GetValueOrDefault(name);

    private static TextLabel Label(Scene scene, SceneObject parent, string name, Vector3 position, string text, float size, Colour colour)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj.AddComponent(new TextLabel { Text = text, FontSize = size, Colour = colour, Alignment = TextAlignment.Center, SortingOrder = 5 });
    }

    private static SceneObject Button(Scene scene, SceneObject parent, string name, Vector3 position, string text, string sprite, Action click)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddComponent(new UIImage { Sprite = Art(scene, sprite), Colour = new Colour(1, 0.62f, 0.25f, 1), Size = new Vector2(2.6f, 0.8f), SortingOrder = 3 });
        obj.AddComponent(new HitArea { Size = new Vector2(2.6f, 0.8f), Order = Layer + 1 });
        obj.AddComponent(new UIButton()).AddClickHandler(click, "AdOverlay." + click.Method.Name);
        Label(scene, obj, name + " Text", Vector3.Zero, text, 0.35f, new Colour(0.1f, 0.05f, 0.15f, 1));
        return obj;
    }
}
