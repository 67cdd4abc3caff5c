/*
 * Follows a battle through its start, play and end, using two fixtures. Battle is stepped by hand
 * to check the exact second at which song, voices and handles begin. LaneBattle runs real play,
 * either idle or with the autoplayer, to check accuracy, the muting of the sung line and the
 * closing summary. On level 3 the clock flag BatDauGame must be raised first, unless the
 * autoplayer gets through the dialogue.
 */
using System.Globalization;
using System.Numerics;
using Arrowsong.Game.Tests.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;

namespace Arrowsong.Game.Tests.Match;

/// <summary>
/// Levels 2 and 3 start their battle on beat 0 of their charts, as level 1 does at 0:07: their song
/// and its sung lines begin, and the readouts that wait for the battle come alive.
/// </summary>
public sealed class SongBattleStartTests
{
    /// <summary>
    /// Level, clock second of the start, song, first voice and optional second voice; only level 3
    /// has a second one.
    /// </summary>
    public static TheoryData<int, int, string, string, string?> Starts => new()
    {
        { 2, 7, "MILF", "MILF_Vocal", null },
        { 3, 9, "Level3_Music", "Level3_MusicVocal_1", "Level3_MusicVocal_2" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_battle_starts_on_beat_0_with_the_levels_song(int level, int second, string music, string vocal, string? second_vocal)
    {
        using var battle = new Battle(level);
        // Level 3's clock waits for the dialogue: let it run.
        battle.Control.BatDauGame = true;
        // The song and the voices play on separate sources, two of which sit on other scene
        // objects, so a voice can be silenced without touching the music.
        var player = battle.Part<AudioSource>("Music_All");
        var voice = battle.Part<AudioSource>("Đầu");
        var voice2 = battle.Part<AudioSource>("Toc");
        var enemyLane = battle.Object($"Canvas_ArrowLeft_Fall_{level}").Transform;
        var playerLane = battle.Object($"Canvas_ArrowRight_Fall_{level}").Transform;

        // Stops one second short to prove that nothing has begun early.
        battle.Seconds(second - 1);
        // The positions are copied as values, so this snapshot does not follow the lanes when they
        // move.
        var parked = (enemyLane.LocalPosition, playerLane.LocalPosition);
        Assert.False(battle.Get<bool>("MiniMap_Scale"));
        Assert.False(player.IsPlaying);
        Assert.False(voice.IsPlaying);
        Assert.Equal("Accuracy: 0 %", battle.Part<TextLabel>("DoChinhXac_text").Text);

        battle.Seconds(1);
        Assert.Equal(second, battle.Control.Giay);
        Assert.True(battle.Get<bool>("MiniMap_Scale"));
        Assert.Equal((music, true, true), (player.Clip?.Name, player.IsPlaying, player.Music));
        Assert.Equal((vocal, true, true, 1f), (voice.Clip?.Name, voice.IsPlaying, voice.Music, voice.Volume));
        if (second_vocal is not null)
        {
            Assert.Equal((second_vocal, true, true), (voice2.Clip?.Name, voice2.IsPlaying, voice2.Music));
        }
        else
        {
            Assert.False(voice2.IsPlaying);
        }

        // These four values are the state from which the handles' pulse cycle runs.
        Assert.Equal((1f, 1f, 1f, 1.2f), (battle.Get<float>("MNM_1X"), battle.Get<float>("MNM_1Y"), battle.Get<float>("MNM_2X"), battle.Get<float>("MNM_2Y")));
        Assert.Equal(new Vector3(1, 1.2f, 0), battle.Object("Handle").Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 0), battle.Object("Handle _Enemy").Transform.LocalScale);
        // The start leaves the lanes alone: they rise from 0, where their charts count from, on the next step.
        Assert.Equal(parked, (enemyLane.LocalPosition, playerLane.LocalPosition));

        battle.Steps(1);
        Assert.Equal("Accuracy: 100 %", battle.Part<TextLabel>("DoChinhXac_text").Text);
        // The first step lifts the lane from 0 by one step's travel: 0.2 on level 2 and 0.1 on
        // level 3.
        Assert.Equal(level == 2 ? 0.2f : 0.1f, playerLane.LocalPosition.Y);
        Assert.NotEqual(new Vector3(1, 1, 0), battle.Object("Handle _Enemy").Transform.LocalScale);

        // Once: a later clock second never starts the song over.
        battle.Seconds(3);
        // The play counts, not IsPlaying, show that nothing was restarted during the extra three
        // seconds.
        Assert.Equal(1, player.PlayCount);
        Assert.Equal(1, voice.PlayCount);
    }

    [Fact]
    public void Level_one_still_starts_its_own_song_and_its_girl_keeps_her_voice()
    {
        using var battle = new Battle();
        battle.Seconds(7);

        Assert.Equal("HUONGDAN", battle.Part<AudioSource>("Music_All").Clip?.Name);
        // On level 1 these sources are not turned into music sources, unlike on levels 2 and 3.
        Assert.False(battle.Part<AudioSource>("Đầu").Music);
        Assert.False(battle.Part<AudioSource>("Toc").Music);
    }

    [Fact]
    public void The_zoom_pulses_come_alive_level_three_s_only_from_a_minute_and_ten()
    {
        foreach (var level in new[] { 2, 3 })
        {
            using var battle = new Battle(level);
            battle.Control.BatDauGame = true;
            // One second past the start in both cases: level 2 begins at 7 and level 3 at 9.
            battle.Seconds(level == 2 ? 8 : 10);
            var sizes = new HashSet<float>();
            for (var i = 0; i < 40; i++)
            {
                battle.Steps(1);
                // Collecting distinct sizes detects a pulse without fixing its shape: a still
                // camera leaves one entry, a zooming one several.
                sizes.Add(battle.CameraSize);
            }

            // Reads as (level == 2) == (count > 1): level 2 must have zoomed and level 3 must not
            // have.
            Assert.True(level == 2 == sizes.Count > 1, $"level {level}: sizes {string.Join(", ", sizes)}");
            if (level == 3)
            {
                // Jumps the clock to 70 seconds, which is 1:10, instead of playing up to it.
                battle.SetClock(70);
                battle.Steps(2);
                Assert.True(battle.CameraSize > 4, $"level 3 at 1:10: size {battle.CameraSize}");
            }
        }
    }

    private static string Accuracy(LaneBattle battle) => battle.Part<TextLabel>("DoChinhXac_text").Text;

    [Theory]
    [InlineData(2, 288)]
    [InlineData(3, 345)]
    public void Idle_the_accuracy_falls_with_every_miss(int level, int notes)
    {
        using var battle = new LaneBattle(level);
        battle.Control.BatDauGame = true;

        battle.Game.Runner.RunFor(30);

        var misses = battle.Control.Miss;
        // At least five misses make sure notes really passed; more than the chart holds would mean
        // double counting.
        Assert.InRange(misses, 5, notes);
        // Keeps the game's order of operations in single precision, since truncation exposes tiny
        // differences. 29 misses of 288 give 89.93, shown as 89.
        var expected = (int)((misses / (float)-notes * 100f) + 100f);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"Accuracy: {expected} %"), Accuracy(battle));
        Assert.True(expected < 100);
    }

    [Theory]
    [InlineData(2, 30)]
    [InlineData(3, 60)]
    public void Flawless_the_accuracy_reads_a_hundred(int level, double seconds)
    {
        // Level 3's autoplayer reads through the dialogue first.
        using var battle = new LaneBattle(level, autoplay: true);

        battle.Game.Runner.RunFor(seconds);

        Assert.Equal(0, battle.Control.Miss);
        // A hit is worth 350 points on top of the initial 500, so this asks for at least ten hits;
        // without it, a run in which no note arrived would also read 100.
        Assert.True(battle.Control.Diem_Player >= 500 + (350 * 10), $"only {(battle.Control.Diem_Player - 500) / 350} hits");
        Assert.Equal("Accuracy: 100 %", Accuracy(battle));
    }

    [Fact]
    public void On_level_two_a_miss_mutes_the_sung_line_and_the_next_hit_brings_it_back()
    {
        using var battle = new LaneBattle(2);
        var voice = battle.Part<AudioSource>("Đầu");
        var receptors = new (string Name, Key Key)[] { ("Arrow_Lr", Key.Left), ("Arrow_Dr", Key.Down), ("Arrow_Ur", Key.Up), ("Arrow_Rr", Key.Right) };
        // Finds the receptor's lane behaviour by its type name, because each direction has its own
        // class, and reads whether its hit window is open.
        bool Open(string name) => LaneBattle.Field<bool>(battle.Object(name).Components.OfType<Behaviour>().First(b => b.GetType().Name.StartsWith("Arrow_", StringComparison.Ordinal)), "ChoPhepDo");

        battle.StepUntil(() => battle.Control.Miss >= 1);
        Assert.Equal(0f, voice.Volume);
        // Muting only lowers the volume. The voice keeps running, so it is still in time with the
        // song when it returns.
        Assert.True(voice.IsPlaying);

        // The next arrow that opens its window, hit at once.
        battle.StepUntil(() => receptors.Any(r => Open(r.Name)));
        var (_, key) = receptors.First(r => Open(r.Name));
        // Checked again just before the key goes down, so the later return to 1 can only follow
        // from the hit.
        Assert.Equal(0f, voice.Volume);
        battle.Key(key, true);
        battle.Step();
        battle.Key(key, false);
        battle.Step();
        Assert.Equal(1f, voice.Volume);
        Assert.True(battle.Control.Diem_Player > 500);
    }

    [Fact]
    public void The_level_two_summary_comes_when_every_arrow_is_played_and_the_song_has_ended()
    {
        using var battle = new LaneBattle(2, autoplay: true);
        var summary = battle.Part<Arrowsong.Menus.SongSummary>("SongSummary");
        var music = battle.Part<AudioSource>("Music_All");

        // The limit of 8400 steps turns a summary that never appears into a failed assert instead
        // of an endless loop.
        for (var frame = 0; frame < 140 * 60 && !summary.Shown; frame++)
        {
            battle.Game.Runner.Step();
        }

        Assert.True(summary.Shown);
        Assert.Equal((288, 0, 100), (summary.Hits, summary.Misses, summary.Accuracy));
        // A single play that is now over shows that the song ran out and was not cut off or
        // looped.
        Assert.Equal(("MILF", 1, false), (music.Clip?.Name, music.PlayCount, music.IsPlaying));
        // The song starts 350 steps in (75 a real second) and lasts its whole length.
        Assert.True(battle.Engine.Time.RealSeconds >= (350 / 75.0) + Arrowsong.Sound.Clips.Milf.Grid.Seconds - 0.05, $"shown at {battle.Engine.Time.RealSeconds:F2} s");
    }
}
