/*
 * Runs the unpacked Linux release as a separate process and judges it by what it leaves behind:
 * exit code, output, log, snapshot, screenshot and installed files. The tests share one unpacked
 * copy through the collection fixture, so a test that alters it must put it back. Each run gets a
 * fresh home folder, passed in an environment that PlayerMachine.Run builds from scratch.
 * Play-throughs end in a JSON snapshot that AssertEveryArrowHit checks.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;
using Arrowsong.Art;
using Arrowsong.Game.Tests.Window;
using Arrowsong.Platform.Services;
using Arrowsong.Release;
using Arrowsong.ReleaseTool;
using SkiaSharp;

namespace Arrowsong.Game.Tests.Release;

/// <summary>The Linux download, unpacked and started as a player would, on a machine without the .NET SDK.</summary>
[Collection(LinuxReleaseCollection.Name)]
public sealed class LinuxReleaseTests(LinuxRelease release)
{
    /// <summary>
    /// PlayerMachine.Run drops the inherited variables, so a test must add here whatever else the
    /// game needs, such as DISPLAY. The game's own files go one level down, which is why the tests
    /// look for the log under arrowsong/state.
    /// </summary>
    private Dictionary<string, string> Home(string folder) => new()
    {
        ["HOME"] = folder,
        ["ARROWSONG_HOME"] = Path.Combine(folder, "arrowsong"),
    };

    [Fact]
    public void The_archive_holds_the_game_its_libraries_content_licence_read_me_and_desktop_files()
    {
        Assert.Equal($"arrowsong-{BuildInfo.Version}-linux-x64.tar.gz", Path.GetFileName(release.Archive));
        var entries = new Dictionary<string, TarEntry>(StringComparer.Ordinal);
        using (var file = File.OpenRead(release.Archive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
        using (var reader = new TarReader(gzip))
        {
            while (reader.GetNextEntry() is { } entry)
            {
                // Folder entries can end in a slash, so trimming it lets files and folders be
                // looked up the same way. Assigning by index lets a repeated name replace the
                // earlier entry instead of throwing.
                entries[entry.Name.TrimEnd('/')] = entry;
            }
        }

        var top = ReleaseBuilder.FolderName("linux-x64");
        string[] expected =
        [
            "Arrowsong", "Arrowsong.dll", "Arrowsong.Platform.dll", "Raylib-cs.dll", "SkiaSharp.dll", "libraylib.so", "libSkiaSharp.so", "libcoreclr.so",
            "content/assets.json", "content/scenes/startmenu.json", "content/scenes/level1.json", "content/config/link.json",
            "LICENSE.txt", "README.txt", "arrowsong.desktop",
            "icons/arrowsong-48.png", "icons/arrowsong-128.png", "icons/arrowsong-256.png", "icons/arrowsong-512.png",
            "cache/icons/Window.rgba", "cache/sprites/Map_1.rgba.stamp", "cache/sounds/HUONGDAN.wav",
        ];
        Assert.All(expected, name => Assert.True(entries.ContainsKey($"{top}/{name}"), $"the archive has no {name}"));
        // HasFlag with two bits combined is true only when both are set, so the owner and other
        // users must both be able to run the program.
        Assert.True(entries[$"{top}/Arrowsong"].Mode.HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute), "the program is not executable");

        // Each icon is a square PNG of the size its name says, drawn by the game's art code.
        foreach (var size in Icon.DesktopSizes)
        {
            using var bitmap = SKBitmap.Decode(Path.Combine(release.Folder, "icons", $"arrowsong-{size}.png"));
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
            // The comparison is byte for byte, so the icon drawing must give the same PNG in the
            // test process as it gave when the release was made.
            Assert.Equal(Icon.Png(size), File.ReadAllBytes(Path.Combine(release.Folder, "icons", $"arrowsong-{size}.png")));
        }

        var readMe = File.ReadAllText(Path.Combine(release.Folder, "README.txt"));
        Assert.Contains($"Arrowsong {BuildInfo.Version}", readMe, StringComparison.Ordinal);
        Assert.Contains("./Arrowsong --install", readMe, StringComparison.Ordinal);
        // An opening brace anywhere fails this, so the read-me cannot use one even in ordinary
        // text.
        Assert.DoesNotContain("{", readMe, StringComparison.Ordinal);
        ShippedCacheFiles.AssertComplete(release.Folder);
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit_and_exits_zero()
    {
        var (code, output, errors) = PlayerMachine.Run(release.Program, ["--version"], Home(release.NewFolder("version")));

        Assert.True(code == 0, errors);
        Assert.Equal(BuildInfo.VersionLine, output.Trim());
        // The line above compares with the test build's own text; this pins the shape: three
        // dotted numbers, then twelve lower-case hex digits or the word unknown.
        Assert.Matches(@"^Arrowsong \d+\.\d+\.\d+ \(commit ([0-9a-f]{12}|unknown)\)$", output.Trim());
    }

    [Fact]
    public void The_published_game_plays_level_one_headless_with_autoplay_and_writes_its_snapshot()
    {
        var home = release.NewFolder("headless");
        var dump = Path.Combine(home, "level1.json");

        // The dump path is absolute because the process starts in the program's folder, not in the
        // test's home.
        var (code, _, errors) = PlayerMachine.Run(release.Program, ["--headless", "--scene", "level1", "--autoplay", "--seconds", "70", "--dump", dump], Home(home));

        Assert.True(code == 0, errors);
        AssertEveryArrowHit(dump);
        // The version and renderer checks below rely on the log's first line, so nothing may be
        // logged ahead of it.
        var firstLine = File.ReadLines(Path.Combine(home, "arrowsong", "state", "arrowsong.log")).First();
        Assert.StartsWith(BuildInfo.VersionLine + " on ", firstLine, StringComparison.Ordinal);
        Assert.EndsWith("renderer: none (headless)", firstLine, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_published_game_opens_its_window_and_saves_a_screenshot_of_the_battle()
    {
        var home = release.NewFolder("window");
        var shot = Path.Combine(home, "battle.png");
        // Declared before the run and disposed when the test ends, so the display outlives the
        // game process. Its size must match the screenshot size asserted below.
        using var display = new VirtualDisplay(1280, 720);
        var environment = Home(home);
        // The child does not inherit DISPLAY, so without this line it would not be told which
        // display to open its window on.
        environment["DISPLAY"] = display.Name;

        var (code, _, errors) = PlayerMachine.Run(release.Program, ["--scene", "level1", "--autoplay", "--seconds", "9", "--screenshot", shot], environment);

        Assert.True(code == 0, errors);
        var log = File.ReadAllLines(Path.Combine(home, "arrowsong", "state", "arrowsong.log"));
        Assert.EndsWith("renderer: Raylib (OpenGL)", log[0], StringComparison.Ordinal);
        Assert.Contains(log, l => l.StartsWith("first frame drawn", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("warning: the window icon", StringComparison.Ordinal));
        // The stage, not a black or single-coloured window: the generated art is there.
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<SKColor>();
        // Sampling every 40 pixels gives 32 columns by 18 rows, 576 points in all, and more than
        // 50 of them must differ in colour.
        for (var y = 0; y < bitmap.Height; y += 40)
        {
            for (var x = 0; x < bitmap.Width; x += 40)
            {
                colours.Add(bitmap.GetPixel(x, y));
            }
        }

        Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours");
    }

    /// <summary>
    /// A first start on a new machine: the art, the icon and the sounds come from the download's own
    /// cache, so there is nothing to make and no loading screen, and neither the game's folder nor the
    /// home's cache gains a file.
    /// </summary>
    [WindowFact]
    public void A_first_start_reads_what_the_download_carries_and_makes_nothing()
    {
        var home = release.NewFolder("first");
        using var display = new VirtualDisplay(1280, 720);
        var environment = Home(home);
        environment["DISPLAY"] = display.Name;
        // Taken before the game starts, since the last assertion compares the folder with this
        // list.
        var before = GameFolder();

        var (code, _, errors) = PlayerMachine.Run(release.Program, ["--scene", "level1", "--seconds", "1"], environment);

        Assert.True(code == 0, errors);
        var log = File.ReadAllLines(Path.Combine(home, "arrowsong", "state", "arrowsong.log"));
        var cache = Path.Combine(release.Folder, "cache");
        foreach (var family in new[] { "sprites", "sounds", "icons" })
        {
            // This overload looks for a whole line equal to the text, so the path must be this
            // download's cache and not merely some cache.
            Assert.Contains($"{family}: read from the game's own cache in {Path.Combine(cache, family)}", log);
        }

        Assert.DoesNotContain(log, l => l.Contains("making", StringComparison.Ordinal) || l.StartsWith("loading screen shown", StringComparison.Ordinal) || l.StartsWith("warning: the game's own", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("first frame drawn", StringComparison.Ordinal));
        // The folder itself must be absent, so even creating it empty would fail.
        Assert.False(Directory.Exists(Path.Combine(home, "arrowsong", "data", "cache")), "the home's cache was written");
        // The lists are compared item by item, so an added, removed, resized or rewritten file
        // shows up as a difference.
        Assert.Equal(before, GameFolder());
    }

    [Fact]
    public void A_stale_shipped_sound_is_made_again_into_the_home_and_the_rest_still_read_from_the_download()
    {
        var home = release.NewFolder("stale");
        // This stamp belongs to the unpacked copy that the collection shares. Tests of one xUnit
        // collection do not run in parallel, so none of them sees the altered stamp as long as it
        // is restored before this test ends.
        var stamp = Path.Combine(release.Folder, "cache", "sounds", "Audio_GO.wav.stamp");
        var kept = File.ReadAllText(stamp);
        AtomicFile.WriteAllText(stamp, "an older synthesiser");
        try
        {
            var (code, _, errors) = PlayerMachine.Run(release.Program, ["--headless", "--scene", "level1", "--seconds", "1", "--audio-out", Path.Combine(home, "run.wav")], Home(home));

            Assert.True(code == 0, errors);
            var log = File.ReadAllLines(Path.Combine(home, "arrowsong", "state", "arrowsong.log"));
            // Single demands exactly one match, so a repeated warning for the same sound fails as
            // well.
            Assert.Single(log, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("Audio_GO.wav is stale", StringComparison.Ordinal));
            Assert.Contains(log, l => l.StartsWith("sounds: read from the game's own cache", StringComparison.Ordinal));
            var made = Path.Combine(home, "arrowsong", "data", "cache", "sounds");
            // Exactly these two files may appear: a third would mean that another sound was made
            // again. Sorting is needed because GetFiles promises no order, and ordinal order puts
            // the shorter name first.
            Assert.Equal(["Audio_GO.wav", "Audio_GO.wav.stamp"], Directory.GetFiles(made).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // The remade sound must carry the same stamp as the one shipped, which shows that the
            // game and the release tool agree on what is current.
            Assert.Equal(kept, File.ReadAllText(Path.Combine(made, "Audio_GO.wav.stamp")));
            // The download's stamp must still hold the altered text, so the repair went to the
            // home only.
            Assert.Equal("an older synthesiser", File.ReadAllText(stamp));
        }
        finally
        {
            // Runs even when an assertion above fails; otherwise later tests would start from a
            // stale sound.
            AtomicFile.WriteAllText(stamp, kept);
        }
    }

    // Every file of the unpacked game with its size and time: what "writes nothing into its own folder" means.
    private string[] GameFolder()
        => [.. Directory.GetFiles(release.Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}")];

    [Fact]
    public void Install_puts_an_entry_in_the_desktop_menu_that_starts_this_game_and_uninstall_takes_it_out()
    {
        var home = release.NewFolder("desktop");
        var data = Path.Combine(home, "share");
        var environment = Home(home);
        // Sends the menu entry and icons into the test's own folder. The same environment must go
        // to --uninstall below so that it looks in the same place.
        environment["XDG_DATA_HOME"] = data;

        var (code, output, errors) = PlayerMachine.Run(release.Program, ["--install"], environment);

        Assert.True(code == 0, errors + output);
        var entry = DesktopEntry.Read(Path.Combine(data, "applications", "arrowsong.desktop"));
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("arrowsong", entry["Icon"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal(BuildInfo.WindowTitle, entry["StartupWMClass"]);
        foreach (var size in Icon.DesktopSizes)
        {
            using var bitmap = SKBitmap.Decode(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "arrowsong.png"));
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        }

        // The desktop starts what Exec says, from the folder with a space in its name: play level 1 through it.
        var command = DesktopEntry.ExecArguments(entry["Exec"]);
        // Equality with a one-item list shows that the space in the folder's name did not split
        // the path and that no further arguments follow it.
        Assert.Equal([release.Program], command);
        var dump = Path.Combine(home, "level1.json");
        // Starts the program and the folder as read from the entry rather than from the fixture,
        // so a wrong Exec or Path would show up here.
        var (played, _, playErrors) = PlayerMachine.Run(command[0], ["--headless", "--scene", "level1", "--autoplay", "--seconds", "70", "--dump", dump], environment, workingDirectory: entry["Path"]);
        Assert.True(played == 0, playErrors);
        AssertEveryArrowHit(dump);

        (code, _, errors) = PlayerMachine.Run(release.Program, ["--uninstall"], environment);

        Assert.True(code == 0, errors);
        Assert.False(File.Exists(Path.Combine(data, "applications", "arrowsong.desktop")));
        // GetFiles throws if the folder is missing, so the icons folder must outlast the
        // uninstall; empty subfolders are allowed, files are not.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Uninstall_leaves_an_entry_that_it_did_not_write()
    {
        var home = release.NewFolder("foreign");
        var entry = Path.Combine(home, "share", "applications", "arrowsong.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        // The entry has the file name that --install uses but other contents, so the refusal must
        // depend on what the file says and not on its name.
        AtomicFile.WriteAllText(entry, "[Desktop Entry]\nType=Application\nName=Someone else's\nExec=/usr/games/other\n");
        var environment = Home(home);
        environment["XDG_DATA_HOME"] = Path.Combine(home, "share");

        var (code, _, errors) = PlayerMachine.Run(release.Program, ["--uninstall"], environment);

        // Refusing counts as a failure for the caller: exit code 1 with the reason on the error
        // stream, and the entry still there.
        Assert.Equal(1, code);
        Assert.Contains("not written by --install", errors, StringComparison.Ordinal);
        Assert.Contains("Someone else's", File.ReadAllText(entry), StringComparison.Ordinal);
    }

    [Fact]
    public void A_release_has_no_fault_switch()
    {
        var home = release.NewFolder("nofault");
        var environment = Home(home);
        // The release must ignore this variable: the run has to exit with zero and leave no crash
        // file.
        environment["ARROWSONG_TEST_FAULT"] = "frame";

        var (code, _, errors) = PlayerMachine.Run(release.Program, ["--headless", "--scene", "level1", "--seconds", "2"], environment);

        Assert.True(code == 0, errors);
        // GetFiles throws on a missing folder, so this also needs the run to have created its
        // state folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(home, "arrowsong", "state"), "crash-*"));
    }

    /// <summary>
    /// Also used by the Wine test, so it takes only the snapshot's path and assumes nothing about
    /// the platform. The run must have ended before the call, because the file is read once without
    /// waiting.
    /// </summary>
    internal static void AssertEveryArrowHit(string dump)
    {
        var root = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        Assert.Equal(0, root.GetProperty("faults").GetInt32());
        // First throws when nothing matches, so a snapshot without this object or component fails
        // the test rather than passing unchecked.
        var light = root.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Light");
        var control = light.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "ControlLight").GetProperty("fields");
        Assert.Equal(0, control.GetProperty("Miss").GetInt32());
        // The expected value is 500 + 17500 = 18000, which a float holds exactly, so no tolerance
        // is needed. Changing how the level scores means changing this sum.
        Assert.Equal(500 + (350 * 50), control.GetProperty("Diem_Player").GetSingle());
    }
}
