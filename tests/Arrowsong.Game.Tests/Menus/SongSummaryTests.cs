using Arrowsong.Game.Tests.Match;
using Autoplay = Arrowsong.Lanes.Autoplay;
using Arrowsong.Menus;
using Arrowsong.Platform;

namespace Arrowsong.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class SongSummaryTests
{
    /// <summary>Longer than level 1's song and notes, in frames.</summary>
    private const int WholeSong = 130 * 60;

    /// <summary>
    /// Plays level 1 to its summary, with the player's results written into the match controller
    /// as the judging would: the combo climbs to <paramref name="peak"/> halfway, falls back to 0
    /// with the misses, and ends at <paramref name="last"/>.
    /// </summary>
    private static (Battle Battle, SongSummary Summary, int Frames) Play(int hits, int misses, int peak, int last)
    {
        var battle = new Battle();
        var summary = battle.Part<SongSummary>("SongSummary");
        var frames = 0;
        for (; frames < WholeSong && !summary.Shown; frames++)
        {
            if (frames == WholeSong / 3)
            {
                battle.Control.TongPhimBam_0 = peak;
            }
            else if (frames == WholeSong / 2)
            {
                battle.Control.TongPhimBam_0 = 0;
                battle.Control.Miss = misses;
            }
            else if (frames == 3 * WholeSong / 5)
            {
                battle.Control.TongPhimBam_0 = last;
                battle.Control.Diem_Player = 500 + (350 * hits);
            }

            battle.Frames(1);
        }

        return (battle, summary, frames);
    }

    public static TheoryData<int, int, int, int, int> Results => new()
    {
        // hits, misses, combo peak, last combo, accuracy
        { 40, 0, 40, 40, 100 },
        { 30, 10, 17, 5, 75 },
        { 0, 25, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void After_the_song_the_summary_shows_the_players_figures(int hits, int misses, int peak, int last, int accuracy)
    {
        var (battle, summary, frames) = Play(hits, misses, peak, last);
        using var _ = battle;

        Assert.True(summary.Shown, $"no summary after {frames} frames");
        Assert.Equal((hits, misses, accuracy, Math.Max(peak, last)), (summary.Hits, summary.Misses, summary.Accuracy, summary.LongestCombo));
        Assert.Contains($"Accuracy {accuracy} %", battle.Part<TextLabel>("SummaryFigures").Text, StringComparison.Ordinal);
        Assert.True(battle.Object("SummaryWindow").ActiveSelf);
        // The song ended first: the music source has fallen silent.
        Assert.False(battle.Part<AudioSource>("Music_All").IsPlaying);
    }

    [Theory]
    [InlineData(true, 50, 0, 100, 50)]
    [InlineData(false, 0, 50, 0, 0)]
    public void A_played_song_ends_in_its_true_figures(bool autoplay, int hits, int misses, int accuracy, int combo)
    {
        using var game = new GameFixture();
        if (autoplay)
        {
            Autoplay.Attach(game.Engine);
        }

        game.Load("level1");
        var summary = game.Behaviour<SongSummary>("SongSummary");
        for (var frame = 0; frame < WholeSong && !summary.Shown; frame++)
        {
            game.Frames(1);
        }

        Assert.True(summary.Shown);
        Assert.Equal((hits, misses, accuracy, combo), (summary.Hits, summary.Misses, summary.Accuracy, summary.LongestCombo));
    }

    [Fact]
    public void The_summary_stops_nothing_and_its_buttons_lead_on()
    {
        var (battle, summary, _) = Play(10, 2, 6, 6);
        using var _battle = battle;
        var steps = battle.Engine.Time.FixedStepCount;
        var clock = (battle.Control.Phut * 60) + battle.Control.Giay;
        battle.Frames(120);

        Assert.True(battle.Engine.Time.FixedStepCount > steps + 100);
        Assert.True((battle.Control.Phut * 60) + battle.Control.Giay > clock);
        Assert.Equal("level1", battle.Engine.Scene!.Name);

        battle.Part<UIButton>("SummaryAgain").Click();
        battle.Frames(1);
        Assert.Equal("level1", battle.Engine.Scene!.Name);
        Assert.False(battle.Object("SummaryWindow").ActiveSelf);
        battle.Part<UIButton>("BackButton").Click();
        battle.Frames(1);
        Assert.Equal("startmenu", battle.Engine.Scene!.Name);
    }

    [Fact]
    public void There_is_no_summary_while_the_song_plays()
    {
        using var battle = new Battle();
        battle.Frames(60 * 60);

        Assert.True(battle.Part<AudioSource>("Music_All").IsPlaying);
        Assert.False(battle.Part<SongSummary>("SongSummary").Shown);
        Assert.False(battle.Object("SummaryWindow").ActiveSelf);
    }
}
