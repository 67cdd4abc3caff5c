/*
 * Plays whole levels frame by frame until SongSummary shows, then checks its figures, its buttons
 * and the personal best it stores. Play covers level 1 with the autoplayer joining at a chosen
 * frame; the test of bests has its own loop, because it picks level 2 and runs two games on one
 * data folder. Both loops also stop at a frame limit, so Shown has to be asserted before the
 * figures mean anything.
 */
using Arrowsong.Game.Tests.Match;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;
using Autoplay = Arrowsong.Lanes.Autoplay;

namespace Arrowsong.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class SongSummaryTests
{
    /// <summary>Longer than level 1's song and notes, in frames.</summary>
    private const int WholeSong = 130 * 60;

    /// <summary>Level 1 played to its summary, by the autoplayer from frame <paramref name="autoplayFrom"/> on (never when negative), untouched before.</summary>
    private static (GameFixture Game, SongSummary Summary) Play(int autoplayFrom)
    {
        var game = new GameFixture();
        game.Load("level1");
        var summary = game.Behaviour<SongSummary>("SongSummary");
        for (var frame = 0; frame < WholeSong && !summary.Shown; frame++)
        {
            // Checked before the frame runs, so 0 attaches ahead of the first frame. The row with
            // 50 * 60 joins at frame 3000, which is 50 seconds in.
            if (frame == autoplayFrom)
            {
                Autoplay.Attach(game.Engine);
            }

            game.Frames(1);
        }

        // The game is handed over undisposed: the caller must hold it in a using.
        return (game, summary);
    }

    public static TheoryData<int, int, int, int, int> Songs => new()
    {
        // autoplay from frame, hits, misses, accuracy, longest combo (-1: worked out from the hits)
        { 0, 50, 0, 100, 50 },
        { -1, 0, 50, 0, 0 },
        { 50 * 60, -1, -1, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_played_song_ends_in_its_true_figures(int autoplayFrom, int hits, int misses, int accuracy, int combo)
    {
        var (game, summary) = Play(autoplayFrom);
        using var _ = game;

        Assert.True(summary.Shown);
        // Rows with known figures are compared exactly and end here. The row of -1 goes on to
        // checks that tie the figures to one another.
        if (hits >= 0)
        {
            Assert.Equal((hits, misses, accuracy, combo), (summary.Hits, summary.Misses, summary.Accuracy, summary.LongestCombo));
            return;
        }

        // The arrows before the player joined in were missed, every one after was hit in one run.
        Assert.InRange(summary.Misses, 1, 49);
        // These checks need no fixed split. With 12 misses, say, there must be 38 hits, an
        // accuracy of 100 * 38 / 50 = 76 and a longest combo of 38, since a miss after joining
        // would cut the run short.
        Assert.Equal(50, summary.Hits + summary.Misses);
        Assert.Equal(game.Behaviour<Arrowsong.Match.ControlLight>("Light").Miss, summary.Misses);
        Assert.Equal((int)Math.Round(100.0 * summary.Hits / 50), summary.Accuracy);
        Assert.Equal(summary.Hits, summary.LongestCombo);
        Assert.Contains($"Accuracy {summary.Accuracy} %", game.Engine.Scene!.Find("SummaryFigures").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_summary_stops_nothing_and_its_buttons_lead_on()
    {
        var (game, summary) = Play(autoplayFrom: 0);
        using var _game = game;
        var control = game.Behaviour<Arrowsong.Match.ControlLight>("Light");
        var steps = game.Engine.Time.FixedStepCount;
        // One combined number compares correctly across a change of Phut: 1 and 59 make 119, 2 and
        // 0 make 120.
        var clock = (control.Phut * 60) + control.Giay;
        game.Frames(120);

        Assert.True(summary.Shown);
        // Counted from when the summary came up, so steps taken during the song cannot satisfy
        // this.
        Assert.True(game.Engine.Time.FixedStepCount > steps + 100);
        Assert.True((control.Phut * 60) + control.Giay > clock);
        Assert.Equal("level1", game.Engine.Scene!.Name);

        game.Behaviour<UIButton>("SummaryAgain").Click();
        game.Frames(1);
        // The scene is level1 before and after the click, so the name alone proves no restart; the
        // hidden SummaryWindow does.
        Assert.Equal("level1", game.Engine.Scene!.Name);
        Assert.False(game.Engine.Scene.Find("SummaryWindow").ActiveSelf);
        game.Behaviour<UIButton>("BackButton").Click();
        game.Frames(1);
        Assert.Equal("startmenu", game.Engine.Scene!.Name);
    }

    [Fact]
    public void There_is_no_summary_while_the_song_plays()
    {
        using var battle = new Battle();
        battle.Frames(60 * 60);

        // After 3600 frames the music must still be on. Without this, the two checks below could
        // pass on a battle that never got going.
        Assert.True(battle.Part<AudioSource>("Music_All").IsPlaying);
        Assert.False(battle.Part<SongSummary>("SongSummary").Shown);
        Assert.False(battle.Object("SummaryWindow").ActiveSelf);
    }

    /// <summary>
    /// Level 2, chosen through the run's level source as the menu chooses it, played to its summary
    /// twice on the same data folder: by the autoplayer (a new best, stored), then untouched (not
    /// better, so the best stays). Play again plays level 2 again; Esc goes back to the level choice,
    /// whose card shows the stored best.
    /// </summary>
    [Fact]
    public void A_summary_stores_a_better_run_as_the_levels_best_and_leads_back_to_the_same_level_or_the_choice()
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-bests-").FullName;
        try
        {
            // The level is chosen before the load, because the scene name is "level1" for level 2
            // as well. The limit of 200 * 60 is 12000 frames, against 7800 for level 1.
            SongSummary ToSummary(GameFixture game)
            {
                Arrowsong.Match.LevelSource.For(game.Engine).Choose(2);
                game.Load("level1");
                var summary = game.Behaviour<SongSummary>("SongSummary");
                for (var frame = 0; frame < 200 * 60 && !summary.Shown; frame++)
                {
                    game.Frames(1);
                }

                Assert.True(summary.Shown);
                return summary;
            }

            var bestsFile = Path.Combine(home, "data", PersonalBests.FileName);
            using (var first = GameFixture.AtHome(home))
            {
                // Attached before a scene is loaded, unlike in Play, and still expected to play
                // the level that ToSummary loads next.
                Autoplay.Attach(first.Engine);
                var summary = ToSummary(first);
                Assert.True(summary.NewBest);
                Assert.StartsWith("New best!", first.Engine.Scene!.Find("SummaryBest").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
                // Read back from disk while the first game is still running, so the best must be
                // written by the time the summary shows, not on exit.
                var stored = PersonalBests.Load(bestsFile, first.Log).Best("level2")!;
                // The stored score is 350 for each hit: 40 hits would give 14000.
                Assert.Equal((summary.Hits, summary.Misses, summary.Accuracy, summary.LongestCombo, summary.Hits * 350), (stored.Hits, stored.Misses, stored.Accuracy, stored.LongestCombo, stored.Score));
                // Rules out a match between two sets of zeros.
                Assert.True(stored.Hits > 0);

                first.Behaviour<UIButton>("SummaryAgain").Click();
                first.Frames(1);
                Assert.Equal(2, first.Behaviour<Arrowsong.Match.ControlLight>("Light").Level);
            }

            // Taken after the first game is disposed, so whatever it writes while closing belongs
            // to the text compared later.
            var written = File.ReadAllText(bestsFile);
            // Disposed at the end of the try block, before the finally deletes the folder it works
            // in.
            using var second = GameFixture.AtHome(home);
            var idle = ToSummary(second);
            Assert.False(idle.NewBest);
            Assert.Contains("Your best", second.Engine.Scene!.Find("SummaryBest").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
            Assert.Equal(written, File.ReadAllText(bestsFile));

            // The press gets a frame of its own before the release is queued, so the two are not
            // handled in the same frame. The key ends up released, ready for the next call.
            void Escape()
            {
                second.Engine.Keys.QueueKey(Key.Escape, down: true);
                second.Frames(1);
                second.Engine.Keys.QueueKey(Key.Escape, down: false);
                second.Frames(2);
            }

            // Esc skips a rewarded video shown over the summary, and only that.
            var ads = Arrowsong.Platform.Ads.Advertising.For(second.Engine);
            ads.Initialize(HouseAds.Copy);
            second.Behaviour<UIButton>("AdRewardButton").Click();
            // Proves a video is really up; otherwise the check after Escape would pass with
            // nothing to skip.
            Assert.True(ads.IsShowing);
            Escape();
            Assert.False(ads.IsShowing);
            Assert.Equal("level1", second.Engine.Scene!.Name);

            // With the video gone, the same key now acts on the summary itself.
            Escape();
            Assert.Equal("startmenu", second.Engine.Scene!.Name);
            Assert.True(second.Engine.Scene.Find("LevelWindow").ActiveSelf);
            Assert.StartsWith("Best ", second.Engine.Scene.Find("LevelCard 2 Best").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
