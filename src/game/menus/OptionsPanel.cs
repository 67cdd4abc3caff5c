using System.Globalization;
using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Menus;

/// <summary>
/// The options window of the menu: the three volumes, the hit and miss sounds, the audio and visual
/// offsets, each with a tap-along calibration, the four lanes' keys (two a lane: choose one, then
/// press its new key or Backspace to clear it), fullscreen and the frame limit. Every change is
/// stored at once in the settings that the desktop and the lanes read. The rows are built when the
/// menu starts, inside <see cref="window"/>; what the panel has to say (a refused key) goes on the
/// window's hint line.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    /// <summary>The window the rows go in (inactive until the Options button opens it).</summary>
    public SceneObject? window;

    /// <summary>The window of the calibration, which this builds too.</summary>
    public SceneObject? calibration;

    private const int Layer = 21;
    private const int CalibrationLayer = 26;
    private const float RowHeight = 0.5f;
    private static readonly string[] Directions = ["Left", "Down", "Up", "Right"];
    private static readonly (string Key, string Label)[] Volumes =
        [(DesktopSettings.MasterVolumeKey, "Master volume"), (DesktopSettings.MusicVolumeKey, "Music volume"), (DesktopSettings.EffectsVolumeKey, "Effects volume")];

    private readonly Dictionary<string, (Slider Bar, TextLabel Value)> _volumes = [];
    private readonly TextLabel[,] _keyTexts = new TextLabel[4, OptionsSettings.KeysPerLane];
    private TextLabel _offset = null!;
    private TextLabel _videoOffset = null!;
    private TextLabel _hitSounds = null!;
    private TextLabel _missSound = null!;
    private TextLabel _calibrationTitle = null!;
    private TextLabel _fullscreen = null!;
    private TextLabel _frameLimit = null!;
    private TextLabel _calibrationText = null!;
    private UIImage _beat = null!;
    private AudioSource _click = null!;
    private OffsetCalibration? _calibrating;
    private bool _open;
    private int _rebinding = -1;
    private int _slot;
    private string? _refused;
    private long _rebindFrame;
    private MenuWindow? _hints;
    private string _hint = "";

    private Settings Store => Services.Settings;

    /// <summary>The direction waiting for a key (0 left .. 3 right), or −1.</summary>
    public int Rebinding => _rebinding;

    public OffsetCalibration? Calibrating => _calibrating;

    protected override void OnStart()
    {
        Build(window!);
        BuildCalibration();
        _hints = window!.TryGetComponent<MenuWindow>();
        _hint = _hints?.hint ?? "";
        Engine.Keys.KeyDown += OnKey;
        Refresh();
    }

    protected override void OnFrame()
    {
        // The settings may have changed while the window was shut (F11 switches fullscreen anywhere).
        var open = window!.ActiveInHierarchy;
        if (open && !_open)
        {
            Refresh();
        }

        _open = open;
        if (_rebinding >= 0 && !open)
        {
            StopRebinding();
        }

        if (_calibrating is null)
        {
            return;
        }

        if (!calibration!.ActiveSelf)
        {
            StopCalibration();
            return;
        }

        if (!GiveDueCue())
        {
            // The beat light fades between clicks.
            var c = _beat.Colour;
            _beat.Colour = c.WithAlpha(Math.Max(0.15f, c.A - (Time.UnscaledDeltaTime * 4)));
        }
    }

    /// <summary>Adds <paramref name="step"/> to a volume (0 to 100).</summary>
    public void ChangeVolume(string key, int step)
    {
        Store.SetInt(key, Math.Clamp(OptionsSettings.Volume(Store, key) + step, 0, DesktopSettings.MaxVolume));
        Refresh();
    }

    public void ChangeOffset(int stepMs) => ChangeOffset(DesktopSettings.OffsetKey, stepMs);

    /// <summary>Adds <paramref name="stepMs"/> to the audio or the visual offset (−300 to 300 ms).</summary>
    public void ChangeOffset(string key, int stepMs)
    {
        Store.SetInt(key, Math.Clamp(OptionsSettings.Offset(Store, key) + stepMs, -DesktopSettings.MaxOffsetMs, DesktopSettings.MaxOffsetMs));
        Refresh();
    }

    /// <summary>Adds <paramref name="step"/> to the hit or the miss sound's volume (0 to 100).</summary>
    public void ChangeJudgementVolume(string key, int fallback, int step)
    {
        var volume = Math.Clamp(OptionsSettings.Number(Store, key, fallback), 0, DesktopSettings.MaxVolume);
        Store.SetInt(key, Math.Clamp(volume + step, 0, DesktopSettings.MaxVolume));
        Refresh();
    }

    public void ToggleFullscreen()
    {
        Store.SetInt(DesktopSettings.FullscreenKey, OptionsSettings.Number(Store, DesktopSettings.FullscreenKey, 0) != 0 ? 0 : 1);
        Refresh();
    }

    public void NextFrameLimit()
    {
        var index = Array.IndexOf(OptionsSettings.FrameLimits, OptionsSettings.Number(Store, DesktopSettings.FrameLimitKey, 0));
        Store.SetInt(DesktopSettings.FrameLimitKey, OptionsSettings.FrameLimits[(index + 1) % OptionsSettings.FrameLimits.Length]);
        Refresh();
    }

    /// <summary>
    /// Waits for the next key, which becomes key <paramref name="slot"/> of <paramref name="direction"/>
    /// (Backspace takes that key off the lane, Escape keeps it).
    /// </summary>
    public void StartRebinding(int direction, int slot = 0)
    {
        _rebinding = direction;
        _slot = slot;
        _refused = null;
        _rebindFrame = Time.FrameCount;
        KeyCapture.Take(Engine);
        Say("Press the new key    Backspace: clear it    Esc: keep it");
        Refresh();
    }

    public void StartCalibration() => StartCalibration(OffsetCalibration.Cue.Sound);

    public void StartVisualCalibration() => StartCalibration(OffsetCalibration.Cue.Picture);

    private void StartCalibration(OffsetCalibration.Cue cue)
    {
        calibration!.SetActive(true);
        _calibrating = new OffsetCalibration(Time.RealSeconds, cue);
        KeyCapture.Take(Engine);
        var picture = cue == OffsetCalibration.Cue.Picture;
        _calibrationTitle.Text = picture ? "Visual offset" : "Audio offset";
        _calibrationText.Text = picture ? "Tap Space with each flash" : "Tap Space with each click";
        _beat.Colour = _beat.Colour.WithAlpha(0.15f);
    }

    /// <summary>A tap of the calibration (Space, or the Tap button).</summary>
    public void Tap()
    {
        if (_calibrating is not { } c || c.Done)
        {
            return;
        }

        // Input comes before the frame's handlers: a click due in this frame sounds before the tap
        // is judged, or a tap right on it would be measured against the click before.
        GiveDueCue();
        c.Tap(Time.RealSeconds);
        if (c.Done)
        {
            Store.SetInt(c.SettingKey, c.OffsetMs);
            _calibrationText.Text = (c.For == OffsetCalibration.Cue.Picture ? "Visual" : "Audio") + " offset set to " + c.OffsetMs.ToString(CultureInfo.InvariantCulture) + " ms";
            KeyCapture.Release(Engine);
            Refresh();
        }
        else
        {
            _calibrationText.Text = "Taps: " + c.Taps.ToString(CultureInfo.InvariantCulture) + " of " + OffsetCalibration.TapsNeeded.ToString(CultureInfo.InvariantCulture);
        }
    }

    private bool GiveDueCue()
    {
        if (_calibrating is not { } c || !c.ClickDue(Time.RealSeconds))
        {
            return false;
        }

        // One cue at a time: the click to tap to the sound, the flash to tap to the picture.
        if (c.For == OffsetCalibration.Cue.Picture)
        {
            _beat.Colour = UiBuild.Gold;
        }
        else
        {
            _click.Play();
        }

        return true;
    }

    public void StopCalibration()
    {
        _calibrating = null;
        calibration!.SetActive(false);
        KeyCapture.Release(Engine);
    }

    private void OnKey(Key key)
    {
        if (_calibrating is { Done: false } && calibration!.ActiveSelf)
        {
            if (key == Key.Escape)
            {
                StopCalibration();
            }
            else if (key is Key.Space or Key.Enter)
            {
                Tap();
            }

            return;
        }

        // The key that started the rebinding (Enter on the button) is not the new key.
        if (_rebinding < 0 || Time.FrameCount == _rebindFrame)
        {
            return;
        }

        if (key == Key.Escape)
        {
            StopRebinding();
        }
        else if (key == Key.Backspace)
        {
            if (OptionsSettings.Clear(Store, _rebinding, _slot))
            {
                StopRebinding();
            }
            else
            {
                Refuse("A lane needs a key: press another one, or Esc to keep it");
            }
        }
        else if (OptionsSettings.Reserved(key) is { } use)
        {
            // Refused out loud, on the key and the hint line: a lane on the pause key would pause the battle on every hit.
            Refuse(OptionsSettings.KeyName(key) + " " + use + ": choose another key", OptionsSettings.KeyName(key) + " is taken");
        }
        else if (!OptionsSettings.Bindable(key))
        {
            Refuse(OptionsSettings.KeyName(key) + " cannot play a lane: press a letter, digit or arrow");
        }
        else if (OptionsSettings.Rebind(Store, _rebinding, _slot, key) is { } problem)
        {
            Refuse(problem + ": choose another key");
        }
        else
        {
            StopRebinding();
        }
    }

    private void StopRebinding()
    {
        _rebinding = -1;
        _refused = null;
        KeyCapture.Release(Engine);
        Say(null);
        Refresh();
    }

    /// <summary>Keeps waiting, and says why on the hint line (and, for a key the game uses, on the key's button).</summary>
    private void Refuse(string why, string? onKey = null)
    {
        _refused = onKey;
        Say(why);
        Refresh();
    }

    /// <summary>Shows <paramref name="text"/> on the window's hint line (null: the usual hint).</summary>
    private void Say(string? text)
    {
        if (_hints is not null)
        {
            _hints.hint = text ?? _hint;
        }
    }

    private void Refresh()
    {
        foreach (var (key, (bar, value)) in _volumes)
        {
            var v = OptionsSettings.Volume(Store, key);
            bar.Value = v;
            value.Text = v.ToString(CultureInfo.InvariantCulture);
        }

        _offset.Text = OptionsSettings.Offset(Store).ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";
        _videoOffset.Text = OptionsSettings.Offset(Store, DesktopSettings.VideoOffsetKey).ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";
        var hits = Math.Clamp(OptionsSettings.Number(Store, Lanes.PlayerSounds.HitVolumeKey, Lanes.PlayerSounds.DefaultHitVolume), 0, DesktopSettings.MaxVolume);
        var misses = Math.Clamp(OptionsSettings.Number(Store, Lanes.PlayerSounds.MissVolumeKey, Lanes.PlayerSounds.DefaultMissVolume), 0, DesktopSettings.MaxVolume);
        _hitSounds.Text = "Hits " + (hits == 0 ? "off" : hits.ToString(CultureInfo.InvariantCulture));
        _missSound.Text = "Misses " + (misses == 0 ? "off" : misses.ToString(CultureInfo.InvariantCulture));
        var keys = OptionsSettings.Keys(Store);
        for (var d = 0; d < 4; d++)
        {
            for (var slot = 0; slot < OptionsSettings.KeysPerLane; slot++)
            {
                var waiting = d == _rebinding && slot == _slot;
                _keyTexts[d, slot].Text = waiting ? _refused ?? "press a key" : slot < keys[d].Length ? OptionsSettings.KeyName(keys[d][slot]) : "+ add";
            }
        }

        _fullscreen.Text = OptionsSettings.Number(Store, DesktopSettings.FullscreenKey, 0) != 0 ? "On" : "Off";
        var limit = OptionsSettings.Number(Store, DesktopSettings.FrameLimitKey, 0);
        _frameLimit.Text = limit == 0 ? "Display rate" : limit < 0 ? "Unlimited" : limit.ToString(CultureInfo.InvariantCulture) + " a second";
    }

    private void Build(SceneObject root)
    {
        var rows = UiBuild.Node(root, "OptionsRows", new Vector2(0, 2.55f));
        var y = 0f;
        foreach (var (key, label) in Volumes)
        {
            Row(rows, label, y);
            var bar = UiBuild.Node(rows, label + " Bar", new Vector2(1.35f, y)).AddComponent(new Slider
            {
                Length = 2.4f,
                Thickness = 0.22f,
                MinValue = 0,
                MaxValue = DesktopSettings.MaxVolume,
                FillColour = UiBuild.Orange,
                BackColour = new Colour(0, 0, 0, 0.45f),
                SortingOrder = 24,
            });
            // The knob marks the value on the bar, so the row reads as a slider at a glance.
            var knob = UiBuild.Node(bar.Owner, label + " Knob", Vector2.Zero);
            knob.AddComponent(new UIImage { Sprite = Engine.Assets.Sprites.GetValueOrDefault("Menu_Knob"), Size = new Vector2(0.42f), Colour = Colour.White, SortingOrder = 25 });
            bar.Handle = knob;
            var value = UiBuild.Label(rows, label + " Value", new Vector2(3.55f, y), "", 0.28f, Colour.White);
            _volumes[key] = (bar, value);
            UiBuild.Button(rows, label + " Down", new Vector2(-0.25f, y), new Vector2(0.5f, 0.45f), "-", Layer, () => ChangeVolume(key, -10));
            UiBuild.Button(rows, label + " Up", new Vector2(4.35f, y), new Vector2(0.5f, 0.45f), "+", Layer, () => ChangeVolume(key, +10));
            y -= RowHeight;
        }

        JudgementRow(rows, y);
        y -= RowHeight;

        Row(rows, "Audio offset", y);
        UiBuild.Button(rows, "Offset Down", new Vector2(-0.25f, y), new Vector2(0.5f, 0.45f), "-", Layer, () => ChangeOffset(-5));
        _offset = UiBuild.Label(rows, "Offset Value", new Vector2(0.75f, y), "", 0.28f, Colour.White);
        UiBuild.Button(rows, "Offset Up", new Vector2(1.75f, y), new Vector2(0.5f, 0.45f), "+", Layer, () => ChangeOffset(+5));
        UiBuild.Button(rows, "Calibrate", new Vector2(3.35f, y), new Vector2(2.2f, 0.45f), "Tap to set", Layer, StartCalibration, font: 0.26f);
        y -= RowHeight;

        VisualOffsetRow(rows, y);
        y -= RowHeight;

        for (var d = 0; d < 4; d++)
        {
            var direction = d;
            Row(rows, Directions[d] + " arrow keys", y);
            for (var slot = 0; slot < OptionsSettings.KeysPerLane; slot++)
            {
                var which = slot;
                var name = Directions[d] + " Key " + (slot + 1).ToString(CultureInfo.InvariantCulture);
                _keyTexts[d, slot] = UiBuild.Button(rows, name, new Vector2(0.75f + (slot * 2.6f), y), new Vector2(2.5f, 0.45f), "", Layer, () => StartRebinding(direction, which), font: 0.26f).Text;
            }
            y -= RowHeight;
        }

        Row(rows, "Fullscreen", y);
        _fullscreen = UiBuild.Button(rows, "Fullscreen Toggle", new Vector2(2.05f, y), new Vector2(5.1f, 0.45f), "", Layer, ToggleFullscreen, font: 0.26f).Text;
        y -= RowHeight;
        Row(rows, "Frame limit", y);
        _frameLimit = UiBuild.Button(rows, "Frame Limit Cycle", new Vector2(2.05f, y), new Vector2(5.1f, 0.45f), "", Layer, NextFrameLimit, font: 0.26f).Text;
        UiBuild.Button(root, "OptionsBack", new Vector2(0, -3.5f), new Vector2(3, 0.6f), "Back", Layer, () => root.SetActive(false));
    }

    /// <summary>The hit sounds' and the miss sound's volumes, side by side: two steppers of ten.</summary>
    private void JudgementRow(SceneObject rows, float y)
    {
        Row(rows, "Hit / miss sounds", y);
        const string hitKey = Lanes.PlayerSounds.HitVolumeKey;
        const string missKey = Lanes.PlayerSounds.MissVolumeKey;
        UiBuild.Button(rows, "Hit Sounds Down", new Vector2(-0.25f, y), new Vector2(0.5f, 0.45f), "-", Layer, () => ChangeJudgementVolume(hitKey, Lanes.PlayerSounds.DefaultHitVolume, -10));
        _hitSounds = UiBuild.Label(rows, "Hit Sounds Value", new Vector2(0.75f, y), "", 0.26f, Colour.White);
        UiBuild.Button(rows, "Hit Sounds Up", new Vector2(1.75f, y), new Vector2(0.5f, 0.45f), "+", Layer, () => ChangeJudgementVolume(hitKey, Lanes.PlayerSounds.DefaultHitVolume, +10));
        UiBuild.Button(rows, "Miss Sound Down", new Vector2(2.35f, y), new Vector2(0.5f, 0.45f), "-", Layer, () => ChangeJudgementVolume(missKey, Lanes.PlayerSounds.DefaultMissVolume, -10));
        _missSound = UiBuild.Label(rows, "Miss Sound Value", new Vector2(3.35f, y), "", 0.26f, Colour.White);
        UiBuild.Button(rows, "Miss Sound Up", new Vector2(4.35f, y), new Vector2(0.5f, 0.45f), "+", Layer, () => ChangeJudgementVolume(missKey, Lanes.PlayerSounds.DefaultMissVolume, +10));
    }

    /// <summary>The visual offset: how much earlier the lanes are drawn, with its tap-to-a-flash calibration.</summary>
    private void VisualOffsetRow(SceneObject rows, float y)
    {
        Row(rows, "Visual offset", y);
        UiBuild.Button(rows, "Visual Offset Down", new Vector2(-0.25f, y), new Vector2(0.5f, 0.45f), "-", Layer, () => ChangeOffset(DesktopSettings.VideoOffsetKey, -5));
        _videoOffset = UiBuild.Label(rows, "Visual Offset Value", new Vector2(0.75f, y), "", 0.28f, Colour.White);
        UiBuild.Button(rows, "Visual Offset Up", new Vector2(1.75f, y), new Vector2(0.5f, 0.45f), "+", Layer, () => ChangeOffset(DesktopSettings.VideoOffsetKey, +5));
        UiBuild.Button(rows, "Calibrate Visual", new Vector2(3.35f, y), new Vector2(2.2f, 0.45f), "Tap to set", Layer, StartVisualCalibration, font: 0.26f);
    }

    private static void Row(SceneObject rows, string label, float y)
        => UiBuild.Label(rows, label + " Label", new Vector2(-4.55f, y), label, 0.28f, UiBuild.Soft, TextAlignment.Left);

    private void BuildCalibration()
    {
        var root = calibration!;
        UiBuild.Backdrop(root, "CalibrationBackdrop", CalibrationLayer);
        UiBuild.Panel(root, "CalibrationPanel", Vector2.Zero, new Vector2(8, 4.2f), new Colour(0.16f, 0.11f, 0.28f, 1)).Sprite = Engine.Assets.Sprites.GetValueOrDefault("Menu_Dialog");
        _calibrationTitle = UiBuild.Label(root, "CalibrationTitle", new Vector2(0, 1.55f), "Audio offset", 0.45f, UiBuild.Gold);
        _calibrationText = UiBuild.Label(root, "CalibrationText", new Vector2(0, 0.85f), "", 0.3f, UiBuild.Soft);
        _beat = UiBuild.Panel(root, "CalibrationBeat", new Vector2(0, 0.05f), new Vector2(0.5f, 0.5f), UiBuild.Gold.WithAlpha(0.15f), 25);
        _beat.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        UiBuild.Button(root, "CalibrationTap", new Vector2(-1.4f, -1.2f), new Vector2(2.4f, 0.7f), "Tap", CalibrationLayer, Tap, UiBuild.Orange, 0.34f);
        UiBuild.Button(root, "CalibrationDone", new Vector2(1.4f, -1.2f), new Vector2(2.4f, 0.7f), "Done", CalibrationLayer, StopCalibration, font: 0.34f);
        _click = root.AddComponent(new AudioSource { Clip = ClickSound(), Volume = 0.8f });
        root.SetActive(false);
    }

    /// <summary>A short, bright click: a decaying 1.5 kHz tone of 30 ms.</summary>
    private static AudioClip ClickSound()
    {
        const int Rate = 44100;
        var samples = new short[Rate * 30 / 1000];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            samples[i] = (short)(Math.Sin(2 * Math.PI * 1500 * t) * Math.Exp(-t * 150) * 20000);
        }

        return new AudioClip("calibration click", samples.Length / (float)Rate, samples, Rate);
    }
}
