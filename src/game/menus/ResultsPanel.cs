using System.Globalization;
using System.Numerics;
using Arrowsong.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Menus;

/// <summary>
/// The readable half of the song summary: the score, the grade, the count per timing tier, the
/// stray presses, the mean offset and its spread, a one-line verdict, a place for the level's
/// personal best, and, when the hits lean one way, an offer to move the audio offset by their mean.
/// </summary>
internal sealed class ResultsPanel
{
    /// <summary>Hits needed before the mean offset is trusted enough to offer a new audio offset.</summary>
    public const int OffsetMinHits = 20;

    /// <summary>A mean offset within this much either way needs no correction.</summary>
    public const double OffsetToleranceMs = 15;

    private readonly Settings _settings;
    private readonly TextLabel _grade;
    private readonly TextLabel _score;
    private readonly TextLabel _tiers;
    private readonly TextLabel _timing;
    private readonly TextLabel _verdict;
    private readonly SceneObject _offsetButton;
    private readonly TextLabel _offsetText;
    private readonly TextLabel _offsetDone;

    public ResultsPanel(SceneObject window, int layer, Settings settings)
    {
        _settings = settings;
        _grade = UiBuild.Label(window, "ResultsGrade", new Vector2(-4, 0.55f), "", 1.6f, UiBuild.Gold);
        _score = UiBuild.Label(window, "ResultsScore", new Vector2(-2.6f, 1.55f), "", 0.42f, Colour.White, TextAlignment.Left);
        _tiers = UiBuild.Label(window, "ResultsTiers", new Vector2(-2.6f, 0.95f), "", 0.3f, UiBuild.Soft, TextAlignment.Left);
        _timing = UiBuild.Label(window, "ResultsTiming", new Vector2(-2.6f, 0.45f), "", 0.3f, UiBuild.Soft, TextAlignment.Left);
        _verdict = UiBuild.Label(window, "ResultsVerdict", new Vector2(-2.6f, -0.1f), "", 0.3f, UiBuild.Gold, TextAlignment.Left);
        var (button, text) = UiBuild.Button(window, "ResultsOffset", new Vector2(0, -1.45f), new Vector2(6.4f, 0.6f), "", layer, ApplyOffset, font: 0.28f);
        _offsetButton = button.Owner;
        _offsetText = text;
        _offsetDone = UiBuild.Label(window, "ResultsOffsetDone", new Vector2(0, -1.5f), "", 0.28f, UiBuild.Soft);
    }

    public string Grade { get; private set; } = "-";

    /// <summary>The change of audio offset that the screen offers, in whole milliseconds (0: none offered).</summary>
    public int SuggestedOffsetMs { get; private set; }

    public void Show(float score, int hits, int misses, TimingRecord? record)
    {
        var perfect = record?.Perfect ?? 0;
        var good = record?.Good ?? 0;
        var ok = record?.Ok ?? hits;
        var strays = record?.Strays ?? 0;
        Grade = RunGrade.Letter(perfect, good, ok, misses, strays);
        _grade.Text = Grade;
        _grade.Colour = Grade switch { "S" => UiBuild.Gold, "A" => new Colour(0.45f, 1, 0.6f, 1), "B" => new Colour(0.45f, 0.8f, 1, 1), "C" => UiBuild.Soft, _ => new Colour(1, 0.45f, 0.45f, 1) };
        _score.Text = Invariant($"Score {score:0}     Stray presses {strays}");
        _tiers.Text = Invariant($"PERFECT {perfect}   GOOD {good}   OK {ok}   MISS {misses}");
        var mean = record?.Mean ?? 0;
        _timing.Text = record is { Hits: > 0 }
            ? Invariant($"Timing: mean {mean:+0;-0;0} ms ({Lean(mean)}), spread {record.StdDev:0} ms")
            : "Timing: no hits to measure";
        _verdict.Text = Verdict(hits, misses, strays, mean);

        // A mashed run's offsets say where the presses fell, not where the player hears the beat.
        SuggestedOffsetMs = record is { } r && r.Hits >= OffsetMinHits && r.Strays < r.Hits && Math.Abs(r.Mean) > OffsetToleranceMs ? (int)Math.Round(r.Mean) : 0;
        _offsetButton.SetActive(SuggestedOffsetMs != 0);
        _offsetText.Text = Invariant($"Move the audio offset by {SuggestedOffsetMs:+0;-0} ms");
        _offsetDone.Text = "";
    }

    /// <summary>Moves the stored audio offset by the mean of this run's hits, at once, as the options do.</summary>
    public void ApplyOffset()
    {
        if (SuggestedOffsetMs == 0)
        {
            return;
        }

        var now = OptionsSettings.Offset(_settings);
        var next = Math.Clamp(now + SuggestedOffsetMs, -DesktopSettings.MaxOffsetMs, DesktopSettings.MaxOffsetMs);
        _settings.SetInt(DesktopSettings.OffsetKey, next);
        SuggestedOffsetMs = 0;
        _offsetButton.SetActive(false);
        _offsetDone.Text = Invariant($"Audio offset set to {next} ms");
    }

    private static string Lean(double mean) => Math.Abs(mean) <= OffsetToleranceMs ? "on time" : mean < 0 ? "early" : "late";

    private static string Verdict(int hits, int misses, int strays, double mean)
    {
        if (hits == 0)
        {
            return misses == 0 ? "No arrows came by" : "No arrows hit: every one went by";
        }

        if (strays >= hits + misses)
        {
            return Invariant($"Mashing: {strays} presses found no arrow");
        }

        if (misses == 0 && Math.Abs(mean) <= OffsetToleranceMs)
        {
            return "Every arrow, right on the beat";
        }

        if (Math.Abs(mean) > OffsetToleranceMs)
        {
            return Invariant($"You press {Math.Abs(mean):0} ms {(mean < 0 ? "early" : "late")} on average");
        }

        return Invariant($"{misses} arrows went by");
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
