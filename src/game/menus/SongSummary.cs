using System.Globalization;
using System.Numerics;
using Arrowsong.Lanes;
using Arrowsong.Match;
using Arrowsong.Platform.Ads;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Menus;

/// <summary>
/// The song summary of a battle: once the last note of the player's lane has passed its receptor
/// and the level's song has ended, a window shows the hits, the misses, the accuracy
/// and the longest combo, with buttons to play again and to go back to the menu. It decides no
/// winner and stops nothing: the clock and the scene run on beneath it. The result is offered to the
/// level's personal best, and the window says whether it is a new best. Play again plays the same
/// level; Esc goes back to the menu's level choice.
/// Hits are read from the player's score (350 a hit over the 500 it starts at), the misses and the
/// combo from the match controller.
/// </summary>
public sealed class SongSummary : Behaviour
{
    /// <summary>How far above its receptor a note has gone when it has surely passed, in world units.</summary>
    public float passMargin = 1.5f;

    private const int Layer = 60;
    private const float StartScore = 500;
    private const float HitPoints = 350;
    private static readonly string[] PlayerTags = ["Arrow_Left_2", "Arrow_Down_2", "Arrow_Up_2", "Arrow_Right_2"];
    private static readonly string[] PlayerLanes = ["Canvas_ArrowRight_Fall", "Canvas_ArrowRight_Fall_2", "Canvas_ArrowRight_Fall_3"];

    private ControlLight _control = null!;
    private SceneObject? _lastNote;
    private Transform? _receptor;
    private AudioSource? _music;
    private bool _songStarted;
    private SceneObject _window = null!;
    private TextLabel _figures = null!;
    private TextLabel _best = null!;
    private ResultsPanel _results = null!;

    public bool Shown { get; private set; }

    public int Hits { get; private set; }

    public int Misses { get; private set; }

    /// <summary>Hits out of all judged notes, in whole percent.</summary>
    public int Accuracy { get; private set; }

    public int LongestCombo { get; private set; }

    /// <summary>The run was stored as the level's new personal best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>The run's letter grade once shown ("-" before).</summary>
    public string Grade => _results.Grade;

    /// <summary>The change of audio offset offered to the player, in milliseconds (0: none).</summary>
    public int SuggestedOffsetMs => _results.SuggestedOffsetMs;

    /// <summary>Moves the stored audio offset by the mean offset of this run (the offer's button does this).</summary>
    public void ApplySuggestedOffset() => _results.ApplyOffset();

    protected override void OnStart()
    {
        _control = Find("Light").GetComponent<ControlLight>();
        _receptor = Owner.Scene.TryFind("Arrow_Lr")?.Transform;
        _music = Owner.Scene.TryFind("Music_All")?.TryGetComponent<AudioSource>();
        _lastNote = LastNote(Owner.Scene.TryFind(PlayerLanes[Math.Clamp(_control.Level, 1, 3) - 1]));
        BuildWindow();
        Engine.Keys.KeyDown += key =>
        {
            // An advertisement over the summary takes Esc for itself (a rewarded video is skipped with it).
            if (key == Key.Escape && Shown && IsLive && !Advertising.For(Engine).HoldsInput)
            {
                Engine.Run(this, "key press", backtochoice);
            }
        };
    }

    protected override void OnFrame()
    {
        LongestCombo = Math.Max(LongestCombo, _control.TongPhimBam_0);
        if (_music is { IsPlaying: true, Clip: not null })
        {
            _songStarted = true;
        }

        if (Shown || _lastNote is null || _receptor is null)
        {
            return;
        }

        var notesDone = !_lastNote.ActiveInHierarchy || _lastNote.Transform.Position.Y > _receptor.Position.Y + passMargin;
        var songDone = _songStarted && _music is { IsPlaying: false };
        if (notesDone && songDone)
        {
            Show();
        }
    }

    public void playagain() => Engine.LoadScene("level1");

    public void backtomenu() => Engine.LoadScene("startmenu");

    public void backtochoice()
    {
        LevelChoice.OpenOnNextMenu(Engine);
        backtomenu();
    }

    private void Show()
    {
        Shown = true;
        Hits = Math.Max(0, (int)MathF.Round((_control.Diem_Player - StartScore) / HitPoints));
        Misses = _control.Miss;
        var judged = Hits + Misses;
        Accuracy = judged == 0 ? 0 : (int)Math.Round(100.0 * Hits / judged);
        // Nothing judged has no accuracy to speak of.
        var accuracy = judged == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{Accuracy} %");
        _figures.Text = string.Create(CultureInfo.InvariantCulture, $"Hits {Hits}     Misses {Misses}     Accuracy {accuracy}     Longest combo {LongestCombo}");
        var record = Owner.Scene.TryFind("HitFeedback")?.TryGetComponent<HitFeedback>()?.Record;
        _results.Show(_control.Diem_Player - StartScore, Hits, Misses, record);
        RecordBest();
        _window.SetActive(true);
        // Esc now leads back to the level choice instead of pausing.
        Owner.Scene.HandlesEscape = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"song summary: {Hits} hits, {Misses} misses, {Accuracy} % accuracy, longest combo {LongestCombo}, grade {_results.Grade}, {record?.Strays ?? 0} stray presses, mean offset {record?.Mean ?? 0:0.0} ms"));
    }

    private void RecordBest()
    {
        var key = Songs.SongSource.For(Engine).Playing?.BestKey ?? LevelCatalog.KeyOf(_control.Level);
        var score = Math.Max(0, (int)MathF.Round(_control.Diem_Player - StartScore));
        var bests = PersonalBests.For(Engine);
        NewBest = bests.Record(key, new LevelResult(score, Hits, Misses, Accuracy, LongestCombo, DateTime.UtcNow));
        var best = bests.Best(key)!;
        _best.Text = NewBest
            ? string.Create(CultureInfo.InvariantCulture, $"New best!   Score {score}")
            : string.Create(CultureInfo.InvariantCulture, $"Score {score}     Your best {best.Score} ({best.Accuracy} %)");
    }

    /// <summary>The player's note that meets its receptor last: the lowest one in its lane.</summary>
    private static SceneObject? LastNote(SceneObject? lane)
    {
        SceneObject? last = null;
        foreach (var obj in lane?.Scene.Objects ?? [])
        {
            if (!Array.Exists(PlayerTags, obj.CompareTag) || !Under(obj, lane!))
            {
                continue;
            }

            if (last is null || obj.Transform.Position.Y < last.Transform.Position.Y)
            {
                last = obj;
            }
        }

        return last;
    }

    private static bool Under(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void BuildWindow()
    {
        _window = Owner.Scene.CreateObject("SummaryWindow");
        _window.AddComponent(new Canvas { ScreenSpace = true, SortingOrder = Layer });
        UiBuild.Panel(_window, "SummaryPanel", new Vector2(0, 0.2f), new Vector2(11.5f, 7.2f), new Colour(0.12f, 0.08f, 0.2f, 0.94f)).Sprite = Engine.Assets.Sprites.GetValueOrDefault("Menu_Dialog");
        UiBuild.Label(_window, "SummaryTitle", new Vector2(0, 3.1f), "Song complete", 0.55f, UiBuild.Gold);
        _figures = UiBuild.Label(_window, "SummaryFigures", new Vector2(0, 2.4f), "", 0.32f, Colour.White);
        _best = UiBuild.Label(_window, "SummaryBest", new Vector2(0, -0.75f), "", 0.3f, Colour.White);
        UiBuild.Button(_window, "SummaryAgain", new Vector2(-1.8f, -2.5f), new Vector2(3.2f, 0.75f), "Play again", Layer, playagain, UiBuild.Orange, 0.34f);
        UiBuild.Button(_window, "SummaryMenu", new Vector2(1.8f, -2.5f), new Vector2(3.2f, 0.75f), "Back to menu", Layer, backtomenu, font: 0.34f);
        // After the buttons, so that the keyboard focus starts on Play again, not on the offer.
        _results = new ResultsPanel(_window, Layer, Services.Settings);
        _window.SetActive(false);
    }
}
