/*
 * Checks which audio source sings and how loud, and how long an opponent's receptor stays lit. The
 * cases rearrange or switch off notes of the real charts straight after loading, so that the
 * situation wanted arises soon and undisturbed, and then step until a receptor's fields show it.
 * Receptors of different classes are read by reflection through LaneBattle.Field, which ties these
 * cases to the field names ChoPhepDo, BienDeml and SoDem.
 */
using Arrowsong.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>The voices: the girl's notes on the opponent's lane, and the player's voice that a miss mutes.</summary>
public sealed class SingingTests
{
    [Fact]
    public void A_note_of_the_girl_that_comes_while_her_first_voice_sings_goes_to_the_second()
    {
        using var battle = new LaneBattle();
        // Her second note (beat 15, down) moved to follow her first (beat 14, left) closely.
        var canvas = "Canvas_ArrowLeft_Fall";
        var first = battle.Notes("Arrow_Left_1", canvas)[0];
        var second = battle.Notes("Arrow_Down_1", canvas)[0];
        // Higher notes arrive first, so placing the second 0.24 below the first brings it in while
        // the first voice is still playing.
        second.Transform.LocalPosition = second.Transform.LocalPosition with { Y = first.Transform.LocalPosition.Y - 0.24f };
        var control = battle.Control;

        battle.StepUntil(() => battle.Part<Arrow_DOWN_1>("Arrow_D").BichTien_Status == 1);
        Assert.Equal("BichTien_Vocal_L", control.Audio_BichTien_1.Clip?.Name);
        Assert.True(control.Audio_BichTien_1.IsPlaying);
        // Nothing has used the second source yet, so its playing later must come from the second
        // note.
        Assert.Equal(0, control.Audio_BichTien_2.PlayCount);

        battle.StepUntil(() => battle.Part<Arrow_DOWN_1>("Arrow_D").BichTien_Status == 4);

        Assert.Equal("BichTien_Vocal_L", control.Audio_BichTien_1.Clip?.Name);
        // A play count still at 1 shows that the first voice was neither restarted nor given the
        // new clip.
        Assert.Equal(1, control.Audio_BichTien_1.PlayCount);
        Assert.Equal("BichTien_Vocal_D", control.Audio_BichTien_2.Clip?.Name);
        Assert.True(control.Audio_BichTien_2.IsPlaying);
    }

    /// <summary>
    /// The starting 0.5 differs from both muted (0) and full (1), so a row expecting 0.5 proves the
    /// volume was left alone. On turn 2 a miss in level 2 gives 0 and a hit gives 1, while in level
    /// 1 neither changes it.
    /// </summary>
    public static TheoryData<int, int, bool, float> Voice => new()
    {
        // level, turn when the arrow is judged, hit or miss, the voice's volume after (it was 0.5)
        { 1, 2, false, 0.5f },
        { 1, 2, true, 0.5f },
        { 2, 2, false, 0 },
        { 2, 3, false, 0.5f },
        { 2, 4, false, 0.5f },
        { 2, 2, true, 1 },
        { 3, 2, false, 0 },
        { 3, 1, false, 0 },
        { 3, 2, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Voice))]
    public void A_miss_mutes_the_players_voice_in_levels_2_and_3_except_in_duets_and_a_hit_turns_it_back_on(int level, int turn, bool hit, float volume)
    {
        using var battle = new LaneBattle(level);
        // This flag is true once the level-3 dialogue has ended; setting it by hand lets the
        // battle run without reading the pages.
        battle.Control.BatDauGame = true;
        var (receptor, button) = OnlyFirstArrow(battle, level);
        // The receptor's class depends on which arrow comes first, so its window is read by field
        // name from the base type.
        bool Open() => LaneBattle.Field<bool>(receptor, "ChoPhepDo");
        battle.StepUntil(Open);
        // Turn and volume are set only when the window is open, so the steps leading up to it
        // cannot overwrite them before the arrow is judged.
        battle.Control.Luot_Di = turn;
        battle.Control.Audio_BichTien_1.Volume = 0.5f;

        if (hit)
        {
            battle.Tap(button);
        }
        else
        {
            battle.StepUntil(() => !Open());
        }

        Assert.Equal(hit ? 0 : 1, battle.Control.Miss);
        Assert.Equal(volume, battle.Control.Audio_BichTien_1.Volume);
    }

    [Theory]
    [InlineData(1, 21)]
    [InlineData(2, 9)]
    [InlineData(3, 6)]
    public void An_opponent_receptor_stays_lit_for_the_steps_of_its_level(int level, int steps)
    {
        using var battle = new LaneBattle(level);
        battle.Control.BatDauGame = true;
        // The four receptors have different classes, so each is wrapped in delegates that read its
        // lit flag and timer afresh on each call.
        var receptors = new (string Name, Func<bool> Lit, Func<int> Timer)[]
        {
            Receptor<Arrow_LEFT_1>(battle, "Arrow_L"), Receptor<Arrow_DOWN_1>(battle, "Arrow_D"),
            Receptor<Arrow_UP_1>(battle, "Arrow_U"), Receptor<Arrow_RIGHT_1>(battle, "Arrow_R"),
        };

        battle.StepUntil(() => receptors.Any(r => r.Lit()));
        var lit = receptors.First(r => r.Lit());
        var sprite = battle.Part<SpriteRenderer>(lit.Name);
        Assert.StartsWith("MuiTen_", sprite.Sprite?.Name, StringComparison.Ordinal);

        // The flash ends, or (while its arrow is still inside) starts over, after the level's steps.
        var length = battle.StepUntil(() => !lit.Lit() || lit.Timer() == 0, limit: 100);

        Assert.Equal(steps, length);
    }

    private static (string, Func<bool>, Func<int>) Receptor<T>(LaneBattle battle, string name) where T : Behaviour
    {
        var receptor = battle.Part<T>(name);
        return (name, () => LaneBattle.Field<bool>(receptor, "BienDeml"), () => LaneBattle.Field<int>(receptor, "SoDem"));
    }

    /// <summary>Leaves only the first arrow of the level's player lane, so that nothing else is judged meanwhile; its receptor and button.</summary>
    private static (Behaviour Receptor, string Button) OnlyFirstArrow(LaneBattle battle, int level)
    {
        // Level 1's canvas has no number in its name, while level 2 uses Canvas_ArrowRight_Fall_2.
        var canvas = battle.Object(level == 1 ? "Canvas_ArrowRight_Fall" : $"Canvas_ArrowRight_Fall_{level}");
        var notes = canvas.Children.OrderByDescending(o => o.Transform.LocalPosition.Y).ToList();
        foreach (var other in notes.Skip(1))
        {
            // Inactive arrows never reach a receptor, so the miss count can only become 0 or 1.
            other.SetActive(false);
        }

        // The tag of the remaining arrow picks the matching receptor and button; a tag not listed
        // counts as right. The button name Buttton_Down is spelt as in the scene and must stay so.
        return notes[0].Tag switch
        {
            "Arrow_Left_2" => (battle.Part<Arrow_LEFT_2>("Arrow_Lr"), "Button_Left"),
            "Arrow_Down_2" => (battle.Part<Arrow_DOWN_2>("Arrow_Dr"), "Buttton_Down"),
            "Arrow_Up_2" => (battle.Part<Arrow_UP_2>("Arrow_Ur"), "Button_Up"),
            _ => (battle.Part<Arrow_RIGHT_2>("Arrow_Rr"), "Button_Right"),
        };
    }
}
