using System.Globalization;
using System.Text;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;
using Autoplay = Arrowsong.Lanes.Autoplay;

namespace Arrowsong.Game.Tests.Menus;

/// <summary>The results of whole level-1 runs: a perfect one, a late one, a mashing one and an idle one.</summary>
public sealed class ResultsTests
{
    /// <summary>Longer than level 1's song and notes, in real seconds.</summary>
    private const double WholeSong = 130;

    /// <summary>The fixed step at which level 1's lanes start to rise (clock 0:07), and their rise a step.</summary>
    private const double ScrollStartStep = 350;
    private const double RisePerStep = 0.08;

    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        ["Arrow_Left_2"] = "D", ["Arrow_Down_2"] = "F", ["Arrow_Up_2"] = "J", ["Arrow_Right_2"] = "K",
    };

    /// <summary>A press per player arrow, <paramref name="lateMs"/> after its centre meets its receptor's (headless frames add up to one more frame).</summary>
    private static string Presses(Scene scene, double lateMs)
    {
        var lane = scene.Find("Canvas_ArrowRight_Fall");
        var presses = lane.Children
            .Where(n => Keys.ContainsKey(n.Tag))
            .Select(n => (Time: ((ScrollStartStep + ((158 - n.Transform.LocalPosition.Y) / RisePerStep)) / 75) + (lateMs / 1000), Key: Keys[n.Tag]))
            .OrderBy(p => p.Time);
        var text = new StringBuilder();
        foreach (var (time, key) in presses)
        {
            text.Append(CultureInfo.InvariantCulture, $"{time:0.0000} key-down {key}\n{time + 0.05:0.0000} key-up {key}\n");
        }

        return text.ToString();
    }

    /// <summary>D F J K in turn, each every 60 ms, from the countdown to the end of the song.</summary>
    private static string Mashing()
    {
        var text = new StringBuilder();
        for (var i = 0; i < 3900; i++)
        {
            var time = 4 + (i * 0.015);
            var key = "DFJK"[i % 4];
            text.Append(CultureInfo.InvariantCulture, $"{time:0.000} key-down {key}\n{time + 0.01:0.000} key-up {key}\n");
        }

        return text.ToString();
    }

    private static (GameFixture Game, SongSummary Summary) Play(string run, int offsetMs = 0)
    {
        var game = new GameFixture();
        game.Engine.Services.Settings.SetInt(DesktopSettings.OffsetKey, offsetMs);
        var scene = game.Load("level1");
        var script = run switch
        {
            "late" => Presses(scene, 60),
            "mashing" => Mashing(),
            _ => "",
        };
        if (run == "perfect")
        {
            Autoplay.Attach(game.Engine);
        }

        var summary = game.Behaviour<SongSummary>("SongSummary");
        var runner = new HeadlessRunner(game.Engine, ScriptedInput.Parse(script));
        for (var frame = 0; frame < WholeSong * 60 && !summary.Shown; frame++)
        {
            runner.Step();
        }

        Assert.True(summary.Shown);
        return (game, summary);
    }

    public static TheoryData<string, string[], string> Runs => new()
    {
        // run, the grades it may get, a word its verdict must hold
        { "perfect", ["S"], "right on the beat" },
        { "late", ["A", "B", "C"], "late on average" },
        { "mashing", ["C", "D", "F"], "Mashing" },
        { "idle", ["F"], "every one went by" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_kind_of_run_gets_its_own_grade_and_verdict(string run, string[] grades, string verdict)
    {
        var (game, summary) = Play(run);
        using var _ = game;

        Assert.Contains(summary.Grade, grades);
        Assert.Equal(summary.Grade, Text(game, "ResultsGrade"));
        Assert.Contains(verdict, Text(game, "ResultsVerdict"), StringComparison.Ordinal);
        // Mashing hits every arrow too: the grade tells it apart, the score does not.
        if (run == "mashing")
        {
            Assert.Equal(50, summary.Hits);
            Assert.Contains("Stray presses 3", Text(game, "ResultsScore"), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_late_run_offers_to_move_the_audio_offset_by_its_mean_and_stores_it_at_once()
    {
        var (game, summary) = Play("late", offsetMs: 20);
        using var _ = game;
        var record = game.Behaviour<Arrowsong.Lanes.HitFeedback>("HitFeedback").Record;

        Assert.Equal((int)Math.Round(record.Mean), summary.SuggestedOffsetMs);
        Assert.InRange(summary.SuggestedOffsetMs, 50, 90);
        Assert.True(game.Engine.Scene!.Find("ResultsOffset").ActiveSelf);

        game.Behaviour<UIButton>("ResultsOffset").Click();
        game.Frames(1);

        var expected = 20 + (int)Math.Round(record.Mean);
        Assert.Equal(expected, game.Engine.Services.Settings.GetInt(DesktopSettings.OffsetKey, 0));
        var stored = File.ReadAllText(Path.Combine(game.Home, "config", "settings.json"));
        Assert.Contains($"\"{DesktopSettings.OffsetKey}\"", stored, StringComparison.Ordinal);
        Assert.Contains(expected.ToString(CultureInfo.InvariantCulture), stored, StringComparison.Ordinal);
        Assert.False(game.Engine.Scene.Find("ResultsOffset").ActiveSelf);
        Assert.Equal(0, summary.SuggestedOffsetMs);
    }

    [Fact]
    public void A_run_on_time_offers_no_offset()
    {
        var (game, summary) = Play("perfect");
        using var _ = game;

        Assert.Equal(0, summary.SuggestedOffsetMs);
        Assert.False(game.Engine.Scene!.Find("ResultsOffset").ActiveSelf);
    }

    public static TheoryData<int, int, int, int, int, string> Grades => new()
    {
        // perfect, good, ok, misses, strays, letter
        { 50, 0, 0, 0, 0, "S" },
        { 50, 0, 0, 0, 4, "S" },
        { 49, 0, 0, 1, 0, "A" },
        { 0, 50, 0, 0, 0, "B" },
        { 0, 0, 50, 0, 0, "D" },
        { 0, 0, 0, 50, 0, "F" },
        { 0, 0, 0, 0, 0, "-" },
        // Every arrow hit on time, but as many presses wasted: never above C.
        { 50, 0, 0, 0, 50, "C" },
        { 50, 0, 0, 0, 4000, "F" },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void The_grade_weighs_timing_misses_and_strays(int perfect, int good, int ok, int misses, int strays, string letter)
        => Assert.Equal(letter, RunGrade.Letter(perfect, good, ok, misses, strays));

    private static string Text(GameFixture game, string name) => game.Engine.Scene!.Find(name).GetComponent<TextLabel>().Text;
}
