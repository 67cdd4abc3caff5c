/*
 * Exercises the menu scene as a whole: stored settings, the session record, house advertisements,
 * quitting, and the focus moved by keys and mouse. Each test builds a `MenuGame` without a server,
 * acts through button clicks or queued input, runs frames so that the engine takes the input in,
 * and then reads scene objects, log lines or `MenuNavigation.Focused`. A button's click works at
 * once, while queued keys and pointer moves need a frame before their effect can be checked.
 * Expected focus orders are written out as tables, so a changed menu layout shows up there.
 */
using Arrowsong.Menus;
using Arrowsong.Platform.Ads;
using Arrowsong.Platform.Analytics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;

namespace Arrowsong.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class MenuTests
{
    [Fact]
    public void The_first_run_creates_the_setting_and_later_runs_keep_what_is_stored()
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-runs-").FullName;
        try
        {
            // The braces end the first run before the second starts on the same home, as with a
            // player who quits and comes back.
            using (var first = new MenuGame(null, home: home))
            {
                // The fallback of -1 tells a stored 0 from a missing entry, so this proves that
                // the first run wrote the setting.
                Assert.Equal(0, first.Engine.Services.Settings.GetInt("onit", -1));
                first.Vantelo.klick();
            }

            using var second = new MenuGame(null, home: home);
            // The 1 comes from `klick` in the first run; a start that wrote the initial value
            // again would show 0.
            Assert.Equal(1, second.Engine.Services.Settings.GetInt("onit", -1));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Analytics_records_one_session_start_a_run_in_the_data_folder()
    {
        using var menu = new MenuGame(null);
        // The constructor has already loaded the menu, so this is the second load in one run, and
        // it must not add a second session line.
        menu.Game.Load("startmenu");
        var lines = File.ReadAllLines(AnalyticsService.For(menu.Engine).FilePath);

        Assert.Single(lines);
        Assert.Matches(@"^session-start \d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ version ", lines[0]);
    }

    /// <summary>
    /// A rewarded video counts as completed once `Advertising.RewardedSeconds` have passed; the
    /// cases of 6 and 2 seconds lie on either side of it. The blank at the end of the interstitial
    /// lines is part of the logged text, which is compared whole.
    /// </summary>
    public static TheoryData<string, string, double, string> AdCases => new()
    {
        // scene, button, seconds before the player presses close/skip, the line logged
        { "startmenu", "InterButton", 0.5, "Interstitial closed from: Arrowsong House Ads -> Resume Game " },
        { "startmenu", "RewardButton", 6, "Closed rewarded from: Arrowsong House Ads -> Completed True" },
        { "startmenu", "RewardButton", 2, "Closed rewarded from: Arrowsong House Ads -> Completed False" },
        { "level1", "AdInterButton", 0.5, "Interstitial closed from: Arrowsong House Ads -> Resume Game " },
        { "level1", "AdRewardButton", 6, "Closed rewarded from: Arrowsong House Ads -> Completed True" },
        { "level1", "AdRewardButton", 2, "Closed rewarded from: Arrowsong House Ads -> Completed False" },
    };

    [Theory]
    [MemberData(nameof(AdCases))]
    public void An_advertisement_blocks_the_scene_until_closed_then_its_callback_logs(string scene, string button, double seconds, string line)
    {
        using var menu = new MenuGame(null);
        if (scene != "startmenu")
        {
            // The advertisement must work the same in a battle, where the buttons have other
            // names.
            menu.Game.Load(scene);
        }

        menu.Click(button);
        var ads = Advertising.For(menu.Engine);
        Assert.True(ads.IsShowing);
        menu.Game.Frames((int)(seconds * 60));

        // The player presses the one button the overlay shows: skip while it counts down, close after.
        var close = menu.Object("Ad Close");
        var press = close.ActiveSelf ? close : menu.Object("Ad Skip");
        press.GetComponent<UIButton>().Click();

        // No frame runs after the click, so closing has to take effect at once.
        Assert.False(ads.IsShowing);
        // A rewarded video grants nothing: it says so, and never that a reward was earned.
        if (button.EndsWith("RewardButton", StringComparison.Ordinal))
        {
            Assert.Equal("A house ad: it gives no reward", menu.Object("Ad Headline").GetComponent<TextLabel>().Text);
            // The overlay's labels keep their last text after closing, which is why they can be
            // read here: thanks after 6 seconds, a countdown after 2.
            Assert.StartsWith(seconds > Advertising.RewardedSeconds ? "Thanks for watching!" : "Ends in ", menu.Object("Ad Countdown").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
        }

        // One closing line in all: the callback runs once, and only for the kind of advertisement
        // shown.
        Assert.Single(menu.Lines, l => l.StartsWith("Closed rewarded", StringComparison.Ordinal) || l.StartsWith("Interstitial closed", StringComparison.Ordinal));
        Assert.Contains(line, menu.Lines);
    }

    [Fact]
    public void A_rewarded_video_counts_down_in_real_seconds_whatever_the_time_scale()
    {
        using var menu = new MenuGame(null);
        menu.Game.Load("level1");
        menu.Click("AdRewardButton");
        var overlay = menu.Object("Ad Overlay").GetComponent<AdOverlay>();
        // Stopping 30 frames before the end leaves 30 / 60 = 0.5 seconds, and the range below
        // allows a tenth either way.
        menu.Game.Frames((int)(Advertising.RewardedSeconds * 60) - 30);
        Assert.InRange(overlay.Remaining, 0.4f, 0.6f);
        Assert.True(menu.Object("Ad Skip").ActiveSelf);
        // One frame more than the 30 left, so the countdown is past its end; it must stop at 0 and
        // not go negative, and the skip button goes away.
        menu.Game.Frames(31);
        Assert.Equal(0, overlay.Remaining);
        Assert.False(menu.Object("Ad Skip").ActiveSelf);
    }

    [Fact]
    public void The_keyboard_plays_menu_to_battle_and_back()
    {
        using var menu = new MenuGame(null);
        var input = ScriptedInput.Parse("""
            # in the menu the focus starts on "Start battle": Enter opens the level choice, Enter plays level 1
            0.20 key-down Enter
            0.25 key-up   Enter
            0.40 key-down Enter
            0.45 key-up   Enter
            # in the battle, Tab shows the focus on the back button, Enter presses it
            1.00 key-down Tab
            1.05 key-up   Tab
            1.20 key-down Enter
            1.25 key-up   Enter
            # back in the menu: down twice reaches "Community"
            2.00 key-down Down
            2.05 key-up   Down
            2.10 key-down Down
            2.15 key-up   Down
            """);
        var runner = new HeadlessRunner(menu.Engine, input);
        var scenes = new List<string>();
        // At 60 frames a second, 150 frames are 2.5 seconds, enough to pass the last key at 2.15.
        for (var frame = 0; frame < 150; frame++)
        {
            runner.Step();
            // A name is added only when it differs from the last one, so the list holds the scene
            // changes and not 150 entries. The check for an empty list comes first because
            // `scenes[^1]` would throw on it.
            if (scenes.Count == 0 || scenes[^1] != menu.Engine.Scene!.Name)
            {
                scenes.Add(menu.Engine.Scene!.Name);
            }
        }

        Assert.Equal(["startmenu", "level1", "startmenu"], scenes);
        Assert.Equal("CommunityButton", menu.Game.Behaviour<MenuNavigation>("Menu").Focused!.Name);
        Assert.True(menu.Object("Menu Focus").ActiveSelf);
    }

    /// <summary>
    /// "Left Enter" picks "Quit": the request is recorded while the window stays open. "Right
    /// Enter" ends like a plain Enter, because Right does not leave "Keep playing". A second Escape
    /// takes the question back.
    /// </summary>
    public static TheoryData<string, bool, bool> EscapeCases => new()
    {
        // keys after the first Escape, the quit window open at the end, quitting asked for
        { "", true, false },
        { "Escape", false, false },
        // the question opens on "Keep playing": one Enter by habit never leaves the game
        { "Enter", false, false },
        { "Right Enter", false, false },
        { "Left Enter", true, true },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Escape_in_the_menu_asks_before_quitting(string then, bool asking, bool quits)
    {
        using var menu = new MenuGame(null);
        // The first case has no further keys. Without `RemoveEmptyEntries`, splitting the empty
        // text would give one empty name, and `Enum.Parse` would throw on it.
        foreach (var key in new[] { "Escape" }.Concat(then.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
        {
            menu.Engine.Keys.QueueKey(Enum.Parse<Key>(key), down: true);
            menu.Game.Frames(1);
            menu.Engine.Keys.QueueKey(Enum.Parse<Key>(key), down: false);
            menu.Game.Frames(1);
        }

        Assert.Equal(asking, menu.Object("QuitWindow").ActiveSelf);
        Assert.Equal(quits, menu.Engine.QuitRequested);
    }

    /// <summary>
    /// One Escape does one thing: it closes the options and must not go on to open the quit window
    /// in the same press.
    /// </summary>
    [Fact]
    public void Escape_closes_an_open_window_before_it_asks()
    {
        using var menu = new MenuGame(null);
        menu.Click("OptionsButton");
        Assert.True(menu.Object("OptionsWindow").ActiveSelf);
        menu.Engine.Keys.QueueKey(Key.Escape, down: true);
        menu.Game.Frames(1);

        Assert.False(menu.Object("OptionsWindow").ActiveSelf);
        Assert.False(menu.Object("QuitWindow").ActiveSelf);
    }

    [Fact]
    public void The_focus_follows_the_mouse_onto_a_button()
    {
        using var menu = new MenuGame(null);
        // Where the mouse first turns up moves nothing; "Community" sits 1.0 unit below the centre,
        // 72 pixels a unit on the 720-pixel view.
        menu.Engine.Pointer.Queue(PointerAction.Move, new System.Numerics.Vector2(640, 360 + 72));
        menu.Game.Frames(1);
        Assert.Equal("StartButton", menu.Game.Behaviour<MenuNavigation>("Menu").Focused!.Name);
        // Ten pixels further, still on the same button: it is the movement that takes the focus,
        // not the place where the pointer was first seen.
        menu.Engine.Pointer.Queue(PointerAction.Move, new System.Numerics.Vector2(650, 360 + 72));
        menu.Game.Frames(1);

        Assert.Equal("CommunityButton", menu.Game.Behaviour<MenuNavigation>("Menu").Focused!.Name);
        // 72 pixels below the centre are one unit, and y points up in the scene, hence -1.
        Assert.Equal(new System.Numerics.Vector3(0, -1, 0), menu.Object("Menu Focus").Transform.Position);
        // The focused button itself lights up, and the one it left has its own colour again.
        var plum = new Colour(0.42f, 0.33f, 0.72f, 1);
        Assert.Equal(plum, menu.Object("OptionsButton").GetComponent<UIImage>().Colour);
        // The options button gives the resting colour to compare with; the focused one must be
        // redder by more than 0.1, so the exact highlight can change without breaking the test.
        Assert.True(menu.Object("CommunityButton").GetComponent<UIImage>().Colour.R > plum.R + 0.1f);
        Assert.Equal(new Colour(1, 0.62f, 0.25f, 1), menu.Object("StartButton").GetComponent<UIImage>().Colour);
    }

    /// <summary>
    /// Down from the last row wraps to the first, and Up from the first to the last. Left and Right
    /// stop at the end of a row, as does Right on a row with one button. Columns are not
    /// remembered: from "RewardButton", Down reaches "QuitButton", and Up then returns to
    /// "InterButton". In the options window, thirteen presses of Down pass all rows and end on the
    /// first again.
    /// </summary>
    public static TheoryData<string?, string, string[]> NavigationCases => new()
    {
        // the window opened first (none: the menu), the keys pressed, the focus after each key
        { null, "Down Down Down Down Down", ["OptionsButton", "CommunityButton", "InterButton", "QuitButton", "StartButton"] },
        { null, "Down Down Right Down Up Up", ["OptionsButton", "CommunityButton", "CommunityButton", "InterButton", "CommunityButton", "OptionsButton"] },
        { null, "Up Down Down Right Down Up", ["QuitButton", "StartButton", "OptionsButton", "OptionsButton", "CommunityButton", "OptionsButton"] },
        { null, "Down Down Down Right Down Up Left", ["OptionsButton", "CommunityButton", "InterButton", "RewardButton", "QuitButton", "InterButton", "InterButton"] },
        // the options window row by row from the first "-", whatever the rows hold
        {
            "OptionsButton", "Down Down Down Down Down Down Down Down Down Down Down Down Down",
            ["Music volume Down", "Effects volume Down", "Hit Sounds Down", "Offset Down", "Visual Offset Down", "Left Key 1", "Down Key 1", "Up Key 1", "Right Key 1",
             "Fullscreen Toggle", "Frame Limit Cycle", "OptionsBack", "Master volume Down"]
        },
        { "OptionsButton", "Right Down Down Right Right Down Up", ["Master volume Up", "Music volume Up", "Effects volume Up", "Effects volume Up", "Effects volume Up", "Miss Sound Up", "Effects volume Up"] },
        { "OptionsButton", "Down Down Down Down Right Right Down Down Right Down", ["Music volume Down", "Effects volume Down", "Hit Sounds Down", "Offset Down", "Offset Up", "Calibrate", "Calibrate Visual", "Left Key 2", "Left Key 2", "Down Key 2"] },
    };

    [Theory]
    [MemberData(nameof(NavigationCases))]
    public void The_arrow_keys_move_the_focus_row_by_row(string? window, string keys, string[] expected)
    {
        using var menu = new MenuGame(null);
        if (window is not null)
        {
            menu.Click(window);
            // The frame lets the focus move into the opened window before the first key arrives.
            menu.Game.Frames(1);
        }

        var navigation = menu.Game.Behaviour<MenuNavigation>("Menu");
        var visited = new List<string>();
        foreach (var key in keys.Split(' '))
        {
            // Down and up are queued for the same frame, so even a tap shorter than a frame must
            // move the focus, and by one step only.
            menu.Engine.Keys.QueueKey(Enum.Parse<Key>(key), down: true);
            menu.Engine.Keys.QueueKey(Enum.Parse<Key>(key), down: false);
            menu.Game.Frames(1);
            visited.Add(navigation.Focused!.Name);
        }

        Assert.Equal(expected, visited);
    }
}
