/*
 * Plays one song folder to its summary, then checks the score stored for it and the text on its
 * menu card. All steps share one temporary home on disk: a headless game writes the best there,
 * and a menu opened later on the same home reads it back. Between runs the test changes the chart
 * or the music and compares the folder's key with the earlier ones.
 */
using Arrowsong.Game.Tests.Menus;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using Arrowsong.Songs;
using Autoplay = Arrowsong.Lanes.Autoplay;

namespace Arrowsong.Game.Tests.Songs;

/// <summary>A song's best, stored under a hash of its chart and its music, and shown on its card.</summary>
[Collection(MenuCollection.Name)]
public sealed class SongBestTests : IDisposable
{
    private const string Chart = "4 left enemy\n5 up enemy\n8 left player\n9 up player\n";
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-songbest-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string Folder => Path.Combine(SongFolders.SongsOf(_home), "mine");

    private string Key() => SongFolder.Read(Folder, keepMusic: false).Song!.BestKey;

    private void PlayToTheSummary()
    {
        // The game is disposed on return, so the caller reads the stored best only after this run
        // has ended.
        using var game = GameFixture.AtHome(_home, "--song", "mine");
        Autoplay.Attach(game.Engine);
        game.Load("level1");
        var summary = game.Behaviour<SongSummary>("SongSummary");
        // At most 1800 frames, 30 s at 60 a second, so a summary that never shows cannot hang the
        // test on an 8 s song.
        for (var frame = 0; frame < 60 * 30 && !summary.Shown; frame++)
        {
            game.Frames(1);
        }

        Assert.True(summary.NewBest);
    }

    private string CardBest()
    {
        using var menu = new MenuGame(null, home: _home);
        menu.Click("StartButton");
        menu.Game.Frames(1);
        // Card 1 is the example that comes with the game.
        Assert.Equal("Test mine", menu.Object("SongCard 2 Name").GetComponent<TextLabel>().Text);
        return menu.Object("SongCard 2 Best").GetComponent<TextLabel>().Text;
    }

    [Fact]
    public void The_best_is_kept_per_chart_and_music_and_an_edited_chart_or_music_starts_a_new_one()
    {
        SongFolders.Write(SongFolders.SongsOf(_home), "mine", 120, 0, Chart, seconds: 8);
        var played = Key();
        PlayToTheSummary();

        var bests = PersonalBests.Load(Path.Combine(_home, "data", PersonalBests.FileName), new Platform.Services.GameLog(null, echoToConsole: false));
        // Autoplay plays the chart's two player notes, which come to 700.
        Assert.Equal(700, bests.Best(played)!.Score);
        Assert.Equal("Best 700", CardBest());

        // The same song under another folder name is the same song.
        Directory.Move(Folder, Folder + "-copy");
        SongFolders.Write(SongFolders.SongsOf(_home), "mine", 120, 0, Chart, seconds: 8);
        Directory.Delete(Folder + "-copy", recursive: true);
        Assert.Equal(played, Key());

        // Beat 12 at 120 beats a minute comes at 6 s, inside the 8 s of music, so the folder stays
        // playable and still has a key.
        File.AppendAllText(Path.Combine(Folder, "chart.notes"), "12 down player\n");
        var edited = Key();
        Assert.NotEqual(played, edited);
        Assert.Equal("Not played yet", CardBest());

        // The chart goes back first, so only the music, now 9 s long, differs from what was
        // played.
        AtomicFile.WriteAllText(Path.Combine(Folder, "chart.notes"), Chart);
        AtomicFile.WriteAllBytes(Path.Combine(Folder, "song.wav"), SongFolders.Clicks(120, 0, seconds: 9));
        Assert.NotEqual(played, Key());
        Assert.NotEqual(edited, Key());
    }
}
