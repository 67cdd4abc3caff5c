/*
 * Plays the options of a headless start menu and checks what ends up in the settings. The menu
 * tests each build their own MenuGame, open the options with OptionsButton, click buttons or queue
 * keys, and then read the stored values, the label texts and the panel's Rebinding state. Input
 * only takes effect when frames run, so queued keys are followed by a call to Frames. The
 * rebinding table goes around the menu and calls OptionsSettings directly on a settings file in a
 * temporary folder. The calibration tests step frame by frame and tap Space at a fixed distance
 * from the cue they observe.
 */
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Menus;

/// <summary>
/// xunit runs the classes of one collection one after another, so these tests do not overlap with
/// other menu tests that carry the same name.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class OptionsTests
{
    /// <summary>
    /// Press and release get a frame each, so the menu has handled the key going down before it
    /// sees it come up.
    /// </summary>
    private static void Press(MenuGame menu, Key key)
    {
        menu.Engine.Keys.QueueKey(key, down: true);
        menu.Game.Frames(1);
        menu.Engine.Keys.QueueKey(key, down: false);
        menu.Game.Frames(1);
    }

    /// <summary>
    /// A setting that was never written comes back as "(none)", which lets a test tell untouched
    /// defaults from a stored text that happens to equal them.
    /// </summary>
    private static string Stored(Settings settings, string key) => settings.GetString(key, "(none)");

    /// <summary>
    /// The rows pin step size and limits: two Downs take the master volume to 80, in steps of 10
    /// from 100. Hit sounds stay at 0 on Down and the miss sound at 100 on Up, so the ends hold.
    /// Offsets move by 5, and the last row shows that the audio offset leaves the visual one alone.
    /// </summary>
    public static TheoryData<string[], string, string> ButtonCases => new()
    {
        // buttons clicked in order, the setting, what it holds afterwards
        { ["Master volume Down", "Master volume Down"], "audio.master", "80" },
        { ["Music volume Up"], "audio.music", "100" },
        { ["Offset Up", "Offset Up", "Offset Down"], "audio.offsetMs", "5" },
        { ["Fullscreen Toggle"], "window.fullscreen", "1" },
        { ["Fullscreen Toggle", "Fullscreen Toggle"], "window.fullscreen", "0" },
        { ["Frame Limit Cycle", "Frame Limit Cycle"], "video.frameLimit", "60" },
        { ["Hit Sounds Up", "Hit Sounds Up"], "audio.hitsounds", "20" },
        { ["Hit Sounds Down"], "audio.hitsounds", "0" },
        { ["Miss Sound Down"], "audio.misssound", "90" },
        { ["Miss Sound Up"], "audio.misssound", "100" },
        { ["Visual Offset Down", "Visual Offset Down"], "video.offsetMs", "-10" },
        { ["Visual Offset Up", "Offset Up"], "video.offsetMs", "5" },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void The_options_buttons_store_the_shared_settings_at_once(string[] buttons, string key, string expected)
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        foreach (var button in buttons)
        {
            menu.Click(button);
        }

        // The fallback of -999 is no expected value, so a click that stored nothing fails even
        // where 0 is expected.
        Assert.Equal(expected, menu.Engine.Services.Settings.GetInt(key, -999).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_volume_read_from_a_hand_edited_float_is_shown_and_stepped()
    {
        using var menu = new MenuGame(null, settings: s => s.SetFloat("audio.effects", 55.4f));
        // Read before the options are opened: the label must already hold the stored 55.4 as a
        // whole number.
        Assert.Equal("55", menu.Object("Effects volume Value").GetComponent<TextLabel>().Text);
        menu.Click("OptionsButton");
        menu.Click("Effects volume Up");
        // The step of 10 starts from the 55 shown, not from 55.4, and the result is stored as a
        // whole number.
        Assert.Equal(65, menu.Engine.Services.Settings.GetInt("audio.effects"));
        Assert.Equal(65, menu.Object("Effects volume Bar").GetComponent<Slider>().Value);
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_it_and_moves_from_the_lane_that_had_it()
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        menu.Click("Left Key 1");
        // The button's own text turns into the prompt while the panel waits for a key.
        Assert.Equal("press a key", menu.Object("Left Key 1 Text").GetComponent<TextLabel>().Text);
        Press(menu, Key.J);

        var settings = menu.Engine.Services.Settings;
        // By default left has "Left D" and up has "Up J". J takes the place of Left in the first
        // slot, and the up lane, which loses J, keeps its other key.
        Assert.Equal(("J D", "Up"), (Stored(settings, "input.left"), Stored(settings, "input.up")));
        // -1 means that no lane is waiting for a key.
        Assert.Equal(-1, menu.Game.Behaviour<OptionsPanel>("Options").Rebinding);
        // The key went to the binding, not to the menu: the options stay open and the focus stays.
        Assert.True(menu.Object("OptionsWindow").ActiveSelf);
    }

    /// <summary>A lane on P paused the battle on every hit: the keys the game uses elsewhere are refused, with the reason on the hint line.</summary>
    [Theory]
    [InlineData(Key.P, "P pauses the game: choose another key")]
    [InlineData(Key.Q, "Q quits from the pause: choose another key")]
    [InlineData(Key.Space, "Space moves the dialogue and the menus on: choose another key")]
    [InlineData(Key.Enter, "Enter moves the dialogue and the menus on: choose another key")]
    [InlineData(Key.Tab, "Tab moves the menu focus: choose another key")]
    [InlineData(Key.F3, "F3 shows the frame rate: choose another key")]
    [InlineData(Key.F11, "F11 switches fullscreen: choose another key")]
    [InlineData(Key.F1, "F1 cannot play a lane: press a letter, digit or arrow")]
    public void A_key_the_game_uses_elsewhere_is_refused_with_a_word_and_the_panel_keeps_waiting(Key key, string said)
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        menu.Click("Right Key 1");
        Press(menu, key);

        Assert.Equal(said, menu.Object("Hint").GetComponent<TextLabel>().Text);
        // A key with a use elsewhere is named on the button, such as "P is taken". F1 is refused
        // for another reason, so the button keeps its prompt.
        Assert.Equal(key == Key.F1 ? "press a key" : key + " is taken", menu.Object("Right Key 1 Text").GetComponent<TextLabel>().Text);
        // Rebinding holds the number of the waiting lane, counted left 0, down 1, up 2, right 3.
        Assert.Equal(3, menu.Game.Behaviour<OptionsPanel>("Options").Rebinding);
        // A refused key must write nothing, not even the defaults.
        Assert.Equal("(none)", Stored(menu.Engine.Services.Settings, "input.right"));
        Assert.True(menu.Object("OptionsWindow").ActiveSelf);
        // No second click on the button: the wait that survived the refusal takes this key. K is
        // the lane's second default and stays.
        Press(menu, Key.Digit2);

        Assert.Equal("Digit2 K", Stored(menu.Engine.Services.Settings, "input.right"));
        // Accepting a key also replaces the refusal on the hint line with the general help.
        Assert.Equal("Arrow keys or Tab: move    Enter: change    Esc: back", menu.Object("Hint").GetComponent<TextLabel>().Text);
        // What the lanes will read: the new key plays right.
        var bindings = global::Arrowsong.Lanes.KeyBindings.From(menu.Engine.Services.Settings, menu.Game.Log);
        Assert.True(bindings.Presses(global::Arrowsong.Lanes.Direction.Right, Key.Digit2));
    }

    /// <summary>
    /// The left lane starts with Left and D. Clearing the first key moves D up into the first slot
    /// and leaves "+ add" in the second, so a gap never comes before a key. Escape stores nothing,
    /// hence "(none)" with both defaults still shown.
    /// </summary>
    public static TheoryData<string, Key[], string, string> WhichKeyCases => new()
    {
        // the key button chosen, the keys pressed, the lane's keys afterwards, what its two buttons show
        { "Left Key 2", [Key.A], "Left A", "Left|A" },
        { "Left Key 1", [Key.A], "A D", "A|D" },
        { "Left Key 2", [Key.Backspace], "Left", "Left|+ add" },
        { "Left Key 1", [Key.Backspace], "D", "D|+ add" },
        { "Left Key 2", [Key.Escape], "(none)", "Left|D" },
    };

    [Theory]
    [MemberData(nameof(WhichKeyCases))]
    public void The_player_picks_which_key_of_a_lane_to_change_or_clear(string button, Key[] keys, string stored, string shown)
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        menu.Click(button);
        foreach (var key in keys)
        {
            Press(menu, key);
        }

        Assert.Equal(stored, Stored(menu.Engine.Services.Settings, "input.left"));
        Assert.Equal(shown, menu.Object("Left Key 1 Text").GetComponent<TextLabel>().Text + "|" + menu.Object("Left Key 2 Text").GetComponent<TextLabel>().Text);
        // Setting, clearing and cancelling must all end the wait.
        Assert.Equal(-1, menu.Game.Behaviour<OptionsPanel>("Options").Rebinding);
    }

    [Fact]
    public void A_lanes_last_key_cannot_be_cleared_and_an_empty_slot_adds_a_key()
    {
        // With S as the lane's only key, the first button holds it and the second is an empty
        // slot.
        using var menu = new MenuGame(null, settings: s => s.SetString("input.down", "S"));
        menu.Click("OptionsButton");
        menu.Click("Down Key 1");
        Press(menu, Key.Backspace);
        Assert.Equal("A lane needs a key: press another one, or Esc to keep it", menu.Object("Hint").GetComponent<TextLabel>().Text);
        // The refusal leaves the down lane waiting, so Escape has to end that wait before the
        // other slot is chosen.
        Assert.Equal(1, menu.Game.Behaviour<OptionsPanel>("Options").Rebinding);
        Press(menu, Key.Escape);
        menu.Click("Down Key 2");
        Press(menu, Key.G);

        // The key for the empty slot is appended; S, which could not be cleared, stays first.
        Assert.Equal("S G", Stored(menu.Engine.Services.Settings, "input.down"));
    }

    [Fact]
    public void Escape_keeps_the_old_key_and_closes_nothing()
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        menu.Click("Down Key 1");
        // The wait uses up this Escape. Were it passed on to the menu as well, it could close the
        // options or bring up the quit window, which the checks below rule out.
        Press(menu, Key.Escape);

        Assert.Equal("(none)", Stored(menu.Engine.Services.Settings, "input.down"));
        Assert.True(menu.Object("OptionsWindow").ActiveSelf);
        Assert.False(menu.Object("QuitWindow").ActiveSelf);
    }

    /// <summary>
    /// A key already on the same lane swaps places: D into slot 0 of "Left D" gives "D Left". A key
    /// from another lane is taken away there: F for left leaves down with Down alone. If that was
    /// the other lane's only key, the replaced key goes back in exchange, so S for left hands Left
    /// to the down lane. Slot 2 lies past the two defaults and adds a key, with nothing to
    /// exchange.
    /// </summary>
    public static TheoryData<string?, int, int, Key, string[]> RebindCases => new()
    {
        // the down lane's stored keys (null: defaults), direction, which of its keys, new key, the four entries afterwards
        { null, 0, 0, Key.A, ["A D", "Down F", "Up J", "Right K"] },
        { null, 0, 0, Key.D, ["D Left", "Down F", "Up J", "Right K"] },
        { null, 0, 1, Key.Left, ["D Left", "Down F", "Up J", "Right K"] },
        { null, 0, 0, Key.F, ["F D", "Down", "Up J", "Right K"] },
        { null, 0, 1, Key.F, ["Left F", "Down", "Up J", "Right K"] },
        { null, 3, 0, Key.Up, ["Left D", "Down F", "J", "Up K"] },
        { null, 1, 0, Key.Digit7, ["Left D", "Digit7 F", "Up J", "Right K"] },
        // a lane's only key moves over and the lane gets the key it replaced
        { "S", 0, 0, Key.S, ["S D", "Left", "Up J", "Right K"] },
        // ... but an added key has none to give back: refused
        { "S", 0, 2, Key.S, ["Left D", "S", "Up J", "Right K"] },
    };

    [Theory]
    [MemberData(nameof(RebindCases))]
    public void Rebinding_never_gives_one_key_two_lanes_or_a_lane_no_key(string? down, int direction, int slot, Key key, string[] expected)
    {
        // Each row gets a folder of its own. The log is declared inside the try, so it is disposed
        // before the finally block deletes the folder.
        var dir = Directory.CreateTempSubdirectory("arrowsong-keys-").FullName;
        try
        {
            using var log = new GameLog(null, echoToConsole: false);
            var settings = new Settings(Path.Combine(dir, "settings.json"), log);
            if (down is not null)
            {
                settings.SetString("input.down", down);
            }

            var problem = OptionsSettings.Rebind(settings, direction, slot, key);
            // The entries come in lane order, left, down, up, right, and all four are compared so
            // that a change to a lane not involved shows up too.
            Assert.Equal(expected, OptionsSettings.Keys(settings).Select(k => string.Join(' ', k)));
            // Rebind returns null on success and a reason when it refuses. Only the refused row
            // uses slot 2, so the slot number doubles as the expected verdict.
            Assert.Equal(slot == 2, problem is not null);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Negative values tap ahead of the click, so the offset must come out negative as well.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(-3)]
    public void Tapping_along_to_the_click_sets_the_average_lateness_as_the_offset(int framesLate)
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        menu.Click("Calibrate");
        var panel = menu.Game.Behaviour<OptionsPanel>("Options");
        var click = menu.Object("CalibrationWindow").GetComponent<AudioSource>();
        var heard = new List<int>();
        // The limit of 720 frames, 12 seconds at 60 a second, ends the loop if the calibration
        // never finishes. The pattern also fails on null, so it stops if the panel drops the
        // calibration.
        for (var frame = 0; frame < 60 * 12 && panel.Calibrating is { Done: false }; frame++)
        {
            // Comparing the play count before and after one frame tells whether the click sounded
            // in that frame.
            var plays = click.PlayCount;
            menu.Game.Frames(1);
            if (click.PlayCount != plays)
            {
                heard.Add(frame);
            }

            // Early taps come before the next click: a few frames ahead of it.
            var beat = (int)Math.Round(HeadlessRunner.FramesPerSecond * OffsetCalibration.Interval);
            if (heard.Count > 0 && (framesLate >= 0 ? frame == heard[^1] + framesLate : frame == heard[^1] + beat + framesLate))
            {
                // Down and up are queued together, so the whole tap falls into one frame. It is
                // queued after the current frame has run and is taken up by the next.
                menu.Engine.Keys.QueueKey(Key.Space, down: true);
                menu.Engine.Keys.QueueKey(Key.Space, down: false);
            }
        }

        // 3 frames give 50 ms, 6 give 100 and -3 give -50. The band reaches further up than down,
        // because a tap is handled a frame, 16.7 ms, after it is queued. The fallback of 999 lies
        // outside every band, so a calibration that stored nothing fails.
        var expected = framesLate * 1000 / 60;
        Assert.InRange(menu.Engine.Services.Settings.GetInt("audio.offsetMs", 999), expected - 3, expected + 20);
        Assert.StartsWith("Audio offset set to", menu.Object("CalibrationText").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
    }

    /// <summary>Each calibration gives one cue, the one its offset corrects, and sets only that offset.</summary>
    [Theory]
    [InlineData("Calibrate", "audio.offsetMs", "video.offsetMs", "Audio offset set to")]
    [InlineData("Calibrate Visual", "video.offsetMs", "audio.offsetMs", "Visual offset set to")]
    public void Each_calibration_taps_to_its_own_cue_and_sets_its_own_offset(string button, string measured, string untouched, string message)
    {
        // Five frames are 83 ms in whole numbers, which makes the accepted band 80 to 103.
        const int framesLate = 5;
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        menu.Click(button);
        var panel = menu.Game.Behaviour<OptionsPanel>("Options");
        var click = menu.Object("CalibrationWindow").GetComponent<AudioSource>();
        // The visible cue has no counter, so a flash is recognised by its opacity rising from
        // below 0.9 to 0.9 or more within a frame. An image that stays bright is therefore counted
        // once.
        var flash = menu.Object("CalibrationBeat").GetComponent<UIImage>();
        var (clicks, flashes) = (0, 0);
        var cueAt = -1;
        for (var frame = 0; frame < 60 * 12 && panel.Calibrating is { Done: false }; frame++)
        {
            var plays = click.PlayCount;
            var dim = flash.Colour.A < 0.9f;
            menu.Game.Frames(1);
            clicks += click.PlayCount != plays ? 1 : 0;
            if (dim && flash.Colour.A >= 0.9f)
            {
                flashes++;
            }

            // Either cue sets the frame to tap from, so one loop serves both calibrations and the
            // counts show which cue was really given.
            if (click.PlayCount != plays || (dim && flash.Colour.A >= 0.9f))
            {
                cueAt = frame;
            }

            if (cueAt >= 0 && frame == cueAt + framesLate)
            {
                menu.Engine.Keys.QueueKey(Key.Space, down: true);
                menu.Engine.Keys.QueueKey(Key.Space, down: false);
            }
        }

        // One tap answers each cue, so the right cue must come exactly TapsNeeded times and the
        // other not at all.
        Assert.Equal(button == "Calibrate" ? (OffsetCalibration.TapsNeeded, 0) : (0, OffsetCalibration.TapsNeeded), (clicks, flashes));
        var settings = menu.Engine.Services.Settings;
        Assert.InRange(settings.GetInt(measured, 999), (framesLate * 1000 / 60) - 3, (framesLate * 1000 / 60) + 20);
        // -999 can only come back if this calibration did not write the other offset.
        Assert.Equal(-999, settings.GetInt(untouched, -999));
        Assert.StartsWith(message, menu.Object("CalibrationText").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
    }

    /// <summary>A tap in the very frame of its click was judged before the click was counted: the first one was dropped and the rest measured late.</summary>
    [Fact]
    public void A_tap_in_the_frame_of_its_click_counts_as_on_time()
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        menu.Click("Calibrate");
        var panel = menu.Game.Behaviour<OptionsPanel>("Options");
        var click = menu.Object("CalibrationWindow").GetComponent<AudioSource>();
        var time = menu.Engine.Time;
        // The pattern also hands out the running calibration as c, whose NextClick tells when to
        // tap.
        for (var frame = 0; frame < 60 * 12 && panel.Calibrating is { Done: false } c; frame++)
        {
            // The next frame is the one the click is due in: the tap lands in it.
            if (time.RealSeconds + (1.0 / HeadlessRunner.FramesPerSecond) + 1e-9 >= c.NextClick)
            {
                // The tap is queued ahead of the frame, unlike in the tests above, so tap and
                // click meet in the same one. The added 1e-9 keeps rounding from missing a click
                // due exactly at the end of that frame.
                menu.Engine.Keys.QueueKey(Key.Space, down: true);
                menu.Engine.Keys.QueueKey(Key.Space, down: false);
            }

            menu.Game.Frames(1);
        }

        // A dropped tap would need one more click to make up for it, so equal numbers prove that
        // the first tap counted.
        Assert.Equal(OffsetCalibration.TapsNeeded, click.PlayCount);
        Assert.Equal(0, menu.Engine.Services.Settings.GetInt("audio.offsetMs", 999));
    }
}
