/*
 * Plays the way from "Start battle" through the level cards into a battle, by key, gamepad, mouse
 * and touch, and checks what the cards show. Each test builds a `MenuGame` without a server, so
 * failed downloads are part of the run and their errors are tolerated. `Press` and the pointer
 * queue feed input in, frames carry it through the engine, and `BattleOf` confirms the scene
 * change and hands back the `ControlLight` whose `Level` tells which card was played. Tests about
 * stored bests write the file into a home folder before the menu loads.
 */
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Menus;

/// <summary>"Start battle" and the level choice behind it, played as a player would in the real menu.</summary>
[Collection(MenuCollection.Name)]
public sealed class LevelChoiceTests
{
    /// <summary>Card n's centre on the 1280 × 720 view: 4.4 units apart, 72 pixels a unit, a little above the middle.</summary>
    private static Vector2 CardAt(int level) => new(640 + ((level - 2) * 4.4f * 72), 360 - (0.15f * 72));

    /// <summary>
    /// Down and up get a frame each, so the game sees separate presses even when the same key
    /// follows itself, as in "Enter Enter".
    /// </summary>
    private static void Press(MenuGame menu, params Key[] keys)
    {
        foreach (var key in keys)
        {
            menu.Engine.Keys.QueueKey(key, down: true);
            menu.Game.Frames(1);
            menu.Engine.Keys.QueueKey(key, down: false);
            menu.Game.Frames(1);
        }
    }

    /// <summary>
    /// The two frames let the queued input and the scene change take effect. All levels run in the
    /// scene named level1, so the scene's name cannot tell them apart and callers compare `Level`.
    /// </summary>
    private static ControlLight BattleOf(MenuGame menu)
    {
        menu.Game.Frames(2);
        Assert.Equal("level1", menu.Engine.Scene!.Name);
        return menu.Game.Behaviour<ControlLight>("Light");
    }

    /// <summary>
    /// The choice opens with card 1 focused, so "Enter Right Right Left Enter" goes from card 1 to
    /// 2, 3 and back to 2, and plays level 2. Keyboard and gamepad keys may be mixed within one
    /// route.
    /// </summary>
    public static TheoryData<string, int> KeyRoutes => new()
    {
        // keys from the menu as it opens (the focus on Start battle), the battle reached
        { "Enter Enter", 1 },
        { "Enter Right Enter", 2 },
        { "Enter Right Right Enter", 3 },
        { "Enter Right Right Left Enter", 2 },
        { "PadSouth PadRight PadRight PadSouth", 3 },
        { "Enter PadRight Enter", 2 },
    };

    [Theory]
    [MemberData(nameof(KeyRoutes))]
    public void The_keys_and_the_gamepad_reach_each_level(string keys, int level)
    {
        using var menu = new MenuGame(null);
        Press(menu, [.. keys.Split(' ').Select(Enum.Parse<Key>)]);

        Assert.Equal(level, BattleOf(menu).Level);
        // Levels 2 and 3 show their opponent; level 1 hides it.
        Assert.Equal(level == 1 ? 0 : 1, menu.Object("Enemy").Transform.LocalScale.X);
        // The dead server address makes the downloads fail on each run; errors that name it are
        // expected, and any other fails the test.
        Assert.DoesNotContain(menu.Game.Errors, e => !e.Contains("127.0.0.1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(2, true)]
    public void A_click_or_a_tap_on_a_card_plays_its_level(int level, bool touch)
    {
        using var menu = new MenuGame(null);
        menu.Click("StartButton");
        menu.Game.Frames(1);
        // Card 2 lies on the middle column at x 640, and its neighbours are 4.4 × 72 = 316.8
        // pixels away, at 323.2 and 956.8. The height is 360 - 10.8 = 349.2 for all three.
        var at = CardAt(level);
        var (down, up) = touch ? (PointerAction.TouchBegin, PointerAction.TouchEnd) : (PointerAction.Press, PointerAction.Release);
        menu.Engine.Pointer.Queue(PointerAction.Move, at);
        menu.Engine.Pointer.Queue(down, at, touch ? 1 : 0);
        // The press gets a frame of its own before the release is queued; the frames in `BattleOf`
        // then deliver the release.
        menu.Game.Frames(1);
        menu.Engine.Pointer.Queue(up, at, touch ? 1 : 0);

        Assert.Equal(level, BattleOf(menu).Level);
    }

    [Fact]
    public void Escape_or_the_pads_east_button_closes_the_choice_and_gives_the_focus_back_to_start_battle()
    {
        using var menu = new MenuGame(null);
        // Both keys are tried in the same menu. The second round's Enter can reopen the choice
        // only because the first round gave the focus back to the start button.
        foreach (var back in new[] { Key.Escape, Key.PadEast })
        {
            Press(menu, Key.Enter);
            Assert.True(menu.Object("LevelWindow").ActiveSelf);
            Assert.Equal("LevelCard 1", menu.Game.Behaviour<MenuNavigation>("Menu").Focused!.Name);
            Press(menu, back);

            Assert.False(menu.Object("LevelWindow").ActiveSelf);
            // The key that closes the choice must not also bring up the question about quitting.
            Assert.False(menu.Object("QuitWindow").ActiveSelf);
            Assert.Equal("StartButton", menu.Game.Behaviour<MenuNavigation>("Menu").Focused!.Name);
        }

        Assert.Equal("startmenu", menu.Engine.Scene!.Name);
    }

    [Fact]
    public void The_cards_show_the_songs_length_and_the_stored_bests()
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-cards-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "data"));
            // Only level 2 has an entry, so cards 1 and 3 must fall back to "Not played yet".
            AtomicFile.WriteAllText(Path.Combine(home, "data", PersonalBests.FileName), """
                { "level2": { "score": 12250, "hits": 35, "misses": 5, "accuracy": 88, "longestCombo": 21, "date": "2026-12-24T20:00:00Z" } }
                """);
            using var menu = new MenuGame(null, home: home);
            menu.Click("StartButton");
            menu.Game.Frames(1);
            string Text(string name) => menu.Object(name).GetComponent<TextLabel>().Text;

            for (var level = 1; level <= 3; level++)
            {
                var song = menu.Engine.Assets.Clips[new[] { "HUONGDAN", "MILF", "Level3_Music" }[level - 1]];
                // Rounding comes before the split into minutes and seconds: 59.6 becomes 60 and
                // reads 1:00, where rounding the seconds afterwards would give 0:60. The format
                // pads, so 65 reads 1:05.
                var seconds = (int)MathF.Round(song.Length);
                Assert.Equal($"Song {seconds / 60}:{seconds % 60:00}", Text($"LevelCard {level} Song"));
            }

            // A fixed text beside the computed ones, so that a wrong clip length cannot agree with
            // itself.
            Assert.Equal("Song 0:59", Text("LevelCard 1 Song"));
            Assert.Equal("Not played yet", Text("LevelCard 1 Best"));
            Assert.Equal("Best 12250", Text("LevelCard 2 Best"));
            Assert.Equal("88 %   combo 21", Text("LevelCard 2 Detail"));
            Assert.Equal("Not played yet", Text("LevelCard 3 Best"));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_bests_file_leaves_the_menu_and_the_choice_working()
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-cards-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "data"));
            // The byte 0xFF never occurs in UTF-8, so this file cannot be read as JSON.
            AtomicFile.WriteAllBytes(Path.Combine(home, "data", PersonalBests.FileName), [0xFF, 0xFE, 0x00, 0x7B]);
            using var menu = new MenuGame(null, home: home);
            menu.Click("StartButton");
            menu.Game.Frames(1);

            Assert.Equal("Not played yet", menu.Object("LevelCard 1 Best").GetComponent<TextLabel>().Text);
            Assert.Single(menu.Lines, l => l.StartsWith("warning: personal bests", StringComparison.Ordinal));
            // The damaged file is kept under a new name in the same folder, exactly once, so its
            // content is not lost.
            Assert.Single(Directory.GetFiles(Path.Combine(home, "data"), PersonalBests.FileName + ".corrupt-*"));
            Assert.DoesNotContain(menu.Game.Errors, e => !e.Contains("127.0.0.1", StringComparison.Ordinal));
            menu.Click("LevelCard 3");
            Assert.Equal(3, BattleOf(menu).Level);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
