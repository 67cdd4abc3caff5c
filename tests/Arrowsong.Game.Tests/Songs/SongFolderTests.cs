/*
 * Breaks a good song folder in one way at a time and checks that reading it gives a problem line
 * in place of a song. One table of cases feeds both the single-folder test and the menu test,
 * which puts all the broken folders into one home beside a good one. There their cards must be
 * disabled while the good song can still be started. Another test reaches the example song by keys
 * alone.
 */
using System.Text;
using Arrowsong.Game.Tests.Menus;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;
using Arrowsong.Songs;

namespace Arrowsong.Game.Tests.Songs;

/// <summary>Song folders that cannot be played: one line on their card each, and a menu that still plays.</summary>
[Collection(MenuCollection.Name)]
public sealed class SongFolderTests : IDisposable
{
    private const string Chart = "4 left enemy\n8 left player\n";
    private readonly string _root = Directory.CreateTempSubdirectory("arrowsong-songs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Good(string name) => SongFolders.Write(_root, name, 120, 0, Chart, seconds: 8);

    /// <summary>
    /// The members follow the title's comma, so at least one is needed for valid JSON.
    /// </summary>
    private static string Json(string members) => "{ \"title\": \"T\", " + members + " }";

    /// <summary>
    /// The first text picks the case in Break and, with hyphens for spaces, names the folder, so a
    /// new row needs a case there and a name of its own. The second need only be contained in the
    /// problem line.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        // what is wrong with the folder, what its line says
        { "misspelt", "chart.notes line 12: 'lefft' is not a direction" },
        { "a million notes", "chart.notes is 14,000,000 bytes, more than the 1,048,576" },
        { "too many notes", "chart.notes: more than 6000 notes" },
        { "tempo 0", "song.json: bpm 0 is not a tempo from 20 to 400 beats a minute" },
        { "tempo 10000", "song.json: bpm 10000 is not a tempo" },
        { "tempo a text", "song.json: bpm is not a number" },
        { "no tempo", "song.json: \"bpm\" is missing" },
        { "beat 0 past the end", "song.json: offsetMs 9000 is past the music's end (0:08)" },
        { "a note past the end", "chart.notes line 3: beat 30 comes at 0:15, after the music's end (0:08)" },
        { "not music", "song.wav is not music the game can play" },
        { "ogg that is not", "song.ogg is not music the game can play" },
        { "no music", "no music: song.ogg or song.wav is missing" },
        { "symlink loop", "the folder is a link that leads nowhere (or round in a loop)" },
        { "chart a folder", "chart.notes is a folder, not a regular file" },
        { "chart not UTF-8", "chart.notes is not UTF-8 text" },
        { "no player notes", "chart.notes has no player notes" },
        { "bad json", "song.json: not valid JSON at line 1" },
        { "opponent", "song.json: opponent 'zombie' is not girl, ciang or bacherer" },
    };

    /// <summary>Breaks a good folder the way <paramref name="what"/> says.</summary>
    private string Break(string what)
    {
        var name = what.Replace(' ', '-');
        // The link is created at this very path, so no folder may stand there yet; each other case
        // starts from a playable one.
        var dir = what == "symlink loop" ? Path.Combine(_root, name) : Good(name);
        void Write(string file, string text) => AtomicFile.WriteAllText(Path.Combine(dir, file), text);
        switch (what)
        {
            case "misspelt":
                Write("chart.notes", string.Concat(Enumerable.Range(1, 11).Select(i => $"{i} up player\n")) + "12 lefft player\n");
                break;
            case "a million notes":
                // Each line is 14 bytes with its line break, so a million of them make the
                // 14,000,000 in the expected text.
                Write("chart.notes", new StringBuilder().Insert(0, "1 left player\n", 1_000_000).ToString());
                break;
            case "too many notes":
                // 7000 lines of 12 bytes are 84,000 bytes, under the size limit, so it is the
                // limit on notes that this chart meets.
                Write("chart.notes", new StringBuilder().Insert(0, "1 up player\n", 7000).ToString());
                break;
            case "tempo 0":
                Write("song.json", Json("\"bpm\": 0"));
                break;
            case "tempo 10000":
                Write("song.json", Json("\"bpm\": 10000"));
                break;
            case "tempo a text":
                Write("song.json", Json("\"bpm\": \"fast\""));
                break;
            case "no tempo":
                Write("song.json", Json("\"offsetMs\": 0"));
                break;
            case "beat 0 past the end":
                // Beat 0 at 9 s lies past the 8 s of music.
                Write("song.json", Json("\"bpm\": 120, \"offsetMs\": 9000"));
                break;
            case "a note past the end":
                // Beat 30 at 120 beats a minute is 30 × 0.5 = 15 s, hence 0:15 in the expected
                // line.
                Write("chart.notes", Chart + "30 up player\n");
                break;
            case "not music":
                Write("song.wav", "RIFF, but not really a sound at all");
                break;
            case "ogg that is not":
                // The good music goes first, so that the false song.ogg is the only music left to
                // read.
                File.Delete(Path.Combine(dir, "song.wav"));
                AtomicFile.WriteAllBytes(Path.Combine(dir, "song.ogg"), Encoding.ASCII.GetBytes("OggS" + new string('x', 400)));
                break;
            case "no music":
                File.Delete(Path.Combine(dir, "song.wav"));
                break;
            case "symlink loop":
                // The link's target is its own path, so following it never reaches a folder.
                File.CreateSymbolicLink(dir, dir);
                break;
            case "chart a folder":
                // The file has to go before a folder can take its name.
                File.Delete(Path.Combine(dir, "chart.notes"));
                Directory.CreateDirectory(Path.Combine(dir, "chart.notes"));
                break;
            case "chart not UTF-8":
                // 0xC3 starts a two-byte UTF-8 sequence, but 0x28 cannot continue one, so decoding
                // fails at that pair.
                AtomicFile.WriteAllBytes(Path.Combine(dir, "chart.notes"), [(byte)'1', (byte)' ', 0xC3, 0x28, (byte)'\n']);
                break;
            case "no player notes":
                Write("chart.notes", "4 left enemy\n");
                break;
            case "bad json":
                // The member name has no quotes, which JSON does not allow.
                Write("song.json", "{ bpm: 120 }");
                break;
            case "opponent":
                Write("song.json", Json("\"bpm\": 120, \"opponent\": \"zombie\""));
                break;
        }

        return dir;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_folder_that_cannot_be_played_says_why_in_one_line(string what, string line)
    {
        var entry = SongFolder.Read(Break(what), keepMusic: false);

        Assert.Null(entry.Song);
        // This also fails when the problem is null, so the checks below can rely on a text.
        Assert.Contains(line, entry.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', entry.Problem!);
        Assert.InRange(entry.Problem!.Length, 1, 160);
    }

    [Fact]
    public void The_keys_turn_to_the_songs_page_and_play_the_example_that_comes_with_the_game()
    {
        using var menu = new MenuGame(null);
        // Start battle, past the three levels to the page button, turn the page, back to the song's card, play.
        foreach (var key in new[] { Key.Enter, Key.Right, Key.Right, Key.Right, Key.Enter, Key.Left, Key.Enter })
        {
            menu.Engine.Keys.QueueKey(key, down: true);
            menu.Game.Frames(1);
            // The release gets a frame of its own, so that Right three times in a row is three
            // presses and not one long one.
            menu.Engine.Keys.QueueKey(key, down: false);
            menu.Game.Frames(1);
        }

        menu.Game.Frames(2);
        Assert.Equal("level1", menu.Engine.Scene!.Name);
        Assert.Equal("Lantern Walk", SongSource.For(menu.Engine).Playing!.Title);
    }

    [Fact]
    public void The_menu_with_every_broken_folder_greys_their_cards_and_still_plays_a_level_and_a_song()
    {
        // The menu needs a whole home with its songs under data, so this test has its own beside
        // the folder where Break works.
        var home = Directory.CreateTempSubdirectory("arrowsong-songmenu-").FullName;
        try
        {
            var songs = SongFolders.SongsOf(home);
            Directory.CreateDirectory(songs);
            foreach (var what in Broken.Select(row => (string)row[0]))
            {
                Directory.Move(Break(what), Path.Combine(songs, what.Replace(' ', '-')));
            }

            // The link still points to where it was made: make it a loop again where it is now.
            File.Delete(Path.Combine(songs, "symlink-loop"));
            File.CreateSymbolicLink(Path.Combine(songs, "symlink-loop"), Path.Combine(songs, "symlink-loop"));
            // The name sorts after every broken folder's, which makes this the last card.
            SongFolders.Write(songs, "zz-good", 120, 0, Chart, seconds: 8);
            using var menu = new MenuGame(null, home: home);
            menu.Click("StartButton");
            menu.Game.Frames(1);
            var choice = menu.Game.Behaviour<LevelChoice>("Levels");
            string Text(string name) => menu.Object(name).GetComponent<TextLabel>().Text;

            // The example, the broken folders by name, then the good one: three to a page.
            var cards = 1 + Broken.Count + 1;
            // With 18 broken folders there are 20 cards, and (20 + 2) / 3 rounds down to 7 pages
            // of songs; the 1 is the page of levels.
            Assert.Equal(1 + ((cards + 2) / 3), choice.Pages);
            // Card 1 is the example and the last is the good song, so the broken ones are 2 to 19.
            for (var card = 2; card <= cards - 1; card++)
            {
                Assert.Equal("Cannot be played", Text($"SongCard {card} Song"));
                Assert.False(menu.Object($"SongCard {card}").GetComponent<UIButton>().Interactable);
                Assert.NotEmpty(Text($"SongCard {card} Detail"));
            }

            Assert.Equal("Test zz-good", Text($"SongCard {cards} Name"));
            Assert.Equal("Not played yet", Text($"SongCard {cards} Best"));

            // Paging round to the last page and pressing its card plays the song.
            choice.turnTo(-1);
            Assert.True(menu.Object($"SongCard {cards}").ActiveInHierarchy);
            Assert.False(menu.Object("LevelCard 1").ActiveInHierarchy);
            menu.Object($"SongCard {cards}").GetComponent<UIButton>().Click();
            menu.Game.Frames(3);
            Assert.Equal("level1", menu.Engine.Scene!.Name);
            Assert.Equal("zz-good", SongSource.For(menu.Engine).Playing!.Name);
            // Error lines that name the loopback address are let through; any other, such as one
            // caused by a broken folder, fails the test.
            Assert.DoesNotContain(menu.Game.Errors, e => !e.Contains("127.0.0.1", StringComparison.Ordinal));
        }
        finally
        {
            // The menu is declared inside the try, so it is disposed before its home is deleted.
            Directory.Delete(home, recursive: true);
        }
    }
}
