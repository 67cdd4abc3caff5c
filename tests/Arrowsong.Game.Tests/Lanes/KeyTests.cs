/*
 * Checks how keys and pad buttons play the lanes, and how KeyBindings turns settings into keys.
 * The battle cases wait until the left receptor's window opens, queue a key and run a frame,
 * because queued input is handed out only within a frame; a left hit then shows as 850, the
 * starting 500 plus 350. Settings have to be passed to LaneBattle's constructor, which writes them
 * before the scene loads. The last two cases call KeyBindings directly and need no battle.
 */
using System.Numerics;
using Arrowsong.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Lanes;

public sealed class KeyTests
{
    /// <summary>
    /// Two keyboard keys and two pad buttons bound to the left lane by default; each has to give
    /// the score, combo and key movement that a touch gives.
    /// </summary>
    [Theory]
    [InlineData(Key.D)]
    [InlineData(Key.Left)]
    [InlineData(Key.PadLeft)]
    [InlineData(Key.PadWest)]
    public void A_key_presses_its_button_as_a_tap_does(Key key)
    {
        using var battle = new LaneBattle();
        battle.StepUntil(() => battle.Left.ChoPhepDo);

        battle.Key(key, down: true);
        battle.Step();

        Assert.Equal(850f, battle.Control.Diem_Player);
        Assert.Equal(1, battle.Control.TongPhimBam_0);
        Assert.Equal(new Vector3(-1.4f, -0.55f, 0), battle.Object("Key_Left").Transform.LocalPosition);
        Assert.Equal(new Colour(0, 0.7f, 1, 0.5f), battle.Part<UIImage>("Key_Left").Colour);

        battle.Key(key, down: false);
        battle.Step();

        Assert.Equal(new Vector3(-1.4f, -0.5f, 0), battle.Object("Key_Left").Transform.LocalPosition);
        Assert.Equal(new Colour(1, 1, 1, 0.5f), battle.Part<UIImage>("Key_Left").Colour);
    }

    [Fact]
    public void A_key_is_judged_in_the_frame_that_hands_it_out()
    {
        using var battle = new LaneBattle();
        battle.StepUntil(() => battle.Left.ChoPhepDo);

        battle.Key(Key.D, down: true);
        // A frame of zero length adds no game time, so the hit has to be judged as the key is
        // handed out, not by a later fixed step.
        battle.Engine.Tick(0);

        Assert.Equal(850f, battle.Control.Diem_Player);
    }

    [Fact]
    public void A_held_key_hits_once_and_the_next_arrow_goes_by()
    {
        using var battle = new LaneBattle();
        var left = battle.Left;
        battle.StepUntil(() => left.ChoPhepDo);
        battle.Key(Key.D, down: true);
        battle.Step();

        // Held through the next left arrow (beat 26.5): its window opens and shuts unplayed.
        battle.StepUntil(() => left.ChoPhepDo);
        // Arrows of the other lanes go by unplayed in the meantime, so the miss is measured
        // against the count at this moment and not against zero.
        var misses = battle.Control.Miss;
        battle.StepUntil(() => !left.ChoPhepDo);

        Assert.Equal(850f, battle.Control.Diem_Player);
        Assert.Equal(misses + 1, battle.Control.Miss);
        Assert.Equal(5, battle.Down.VS_Status);
        // BienDeml is true after a hit, so false here confirms that the held key did not play this
        // second arrow.
        Assert.False(left.BienDeml);
    }

    [Fact]
    public void A_key_held_while_the_scene_loads_does_nothing_until_it_is_pressed_again()
    {
        using var battle = new LaneBattle();
        // Pressed in the first scene and still down when the second one loads.
        battle.Key(Key.D, down: true);
        battle.Step();

        battle.Engine.LoadScene("level1");
        // Looked up again because battle.Control was taken in the constructor and still refers to
        // the scene that has just been replaced.
        var control = battle.Part<Arrowsong.Match.ControlLight>("Light");
        var left = battle.Part<Arrow_LEFT_2>("Arrow_Lr");
        battle.StepUntil(() => left.ChoPhepDo);
        Assert.Equal(500f, control.Diem_Player);

        // Letting go of the old press is no release of the new scene's button; the next press plays.
        battle.Key(Key.D, down: false);
        battle.Step();
        // The key rests at -0.5; the stray release has not moved it.
        Assert.Equal(new Vector3(-1.4f, -0.5f, 0), battle.Object("Key_Left").Transform.LocalPosition);
        battle.Key(Key.D, down: true);
        battle.Step();

        Assert.Equal(850f, control.Diem_Player);
        Assert.Equal(0, battle.Engine.FaultCount);
    }

    [Fact]
    public void Remapped_keys_play_and_the_defaults_they_replace_do_not()
    {
        // One setting can name several keys separated by spaces. Here Q and 1 replace both Left
        // and D.
        using var battle = new LaneBattle(settings: new Dictionary<string, string> { ["input.left"] = "Q 1" });
        battle.StepUntil(() => battle.Left.ChoPhepDo);

        battle.Key(Key.D, down: true);
        battle.Step();
        Assert.Equal(500f, battle.Control.Diem_Player);

        // The name "1" in the setting stands for Key.Digit1.
        battle.Key(Key.Digit1, down: true);
        battle.Step();
        Assert.Equal(850f, battle.Control.Diem_Player);
        Assert.DoesNotContain(battle.Game.Log.Lines, l => l.StartsWith("warning: settings", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a setting, its bad value and the text the warning must contain. "Left" for up
    /// clashes with the untouched default of left, "K k" shows that case is ignored, and " , "
    /// holds separators but no name.
    /// </summary>
    [Theory]
    [InlineData("input.left", "Left Nope", "input.left names an unknown key 'Nope'")]
    [InlineData("input.up", "Left", "input.up binds Left, which input.left binds too")]
    [InlineData("input.right", "K k", "input.right binds K twice")]
    [InlineData("input.down", " , ", "input.down names no key")]
    [InlineData("input.down", "Escape", "input.down names an unknown key 'Escape'")]
    // Control characters once reached the terminal raw, and a newline forged a "warning:" line.
    [InlineData("input.left", "\u001b[31mRed", "input.left names an unknown key '\\x1b[31mRed'")]
    [InlineData("input.left", "A\nwarning: forged", "input.left names an unknown key 'A\\nwarning:'")]
    public void A_bad_binding_puts_back_the_defaults_with_one_warning(string setting, string value, string problem)
    {
        using var battle = new LaneBattle(settings: new Dictionary<string, string> { [setting] = value });
        battle.StepUntil(() => battle.Left.ChoPhepDo);

        // D is a default of the left lane, so in the rows that spoil input.left this hit shows
        // that the default came back.
        battle.Key(Key.D, down: true);
        battle.Step();

        Assert.Equal(850f, battle.Control.Diem_Player);
        // Assert.Single also fails on a second matching line, which holds the code to one warning
        // per bad value.
        var warning = Assert.Single(battle.Game.Log.Lines, l => l.Contains("settings:", StringComparison.Ordinal));
        Assert.Contains(problem, warning, StringComparison.Ordinal);
        // Control characters must appear escaped, so no log line may hold a raw escape or newline,
        // or begin with the forged text.
        Assert.DoesNotContain(battle.Game.Log.Lines, l => l.StartsWith("warning: forged", StringComparison.Ordinal) || l.Contains('\u001b') || l.Contains('\n'));
    }

    [Fact]
    public void A_binding_stored_as_a_number_is_reported_as_not_a_text()
    {
        var folder = Directory.CreateTempSubdirectory("arrowsong-keys-").FullName;
        try
        {
            using var log = new GameLog(null, echoToConsole: false);
            var settings = new Settings(Path.Combine(folder, "settings.json"), log);
            // SetInt stores a number where the bindings expect text, a case that LaneBattle's
            // string-only settings cannot produce.
            settings.SetInt("input.up", 5);

            var bindings = KeyBindings.From(settings, log);

            Assert.Equal([Key.Up, Key.J], bindings.KeyboardKeys(Direction.Up));
            var warning = Assert.Single(log.Lines, l => l.Contains("settings:", StringComparison.Ordinal));
            Assert.Contains("input.up is not a text of key names", warning, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_defaults_are_the_arrow_keys_and_D_F_J_K_in_the_lanes_order()
    {
        // Four nulls stand for four settings that are not set, which is no problem and gives the
        // defaults.
        var bindings = KeyBindings.Parse([null, null, null, null], out var problem);

        Assert.Null(problem);
        Assert.Equal([Key.Left, Key.D], bindings.KeyboardKeys(Direction.Left));
        Assert.Equal([Key.Down, Key.F], bindings.KeyboardKeys(Direction.Down));
        Assert.Equal([Key.Up, Key.J], bindings.KeyboardKeys(Direction.Up));
        Assert.Equal([Key.Right, Key.K], bindings.KeyboardKeys(Direction.Right));
        // KeyboardKeys lists only the keyboard part of a binding, so the pad's default is checked
        // through Presses.
        Assert.True(bindings.Presses(Direction.Up, Key.PadNorth));
        Assert.False(bindings.Presses(Direction.Up, Key.D));
    }
}
