using Arrowsong.Game.Tests.Menus;
using Arrowsong.Game.Tests.Window;
using Arrowsong.Platform.Services;
using Arrowsong.Platform.Tests.Services;

namespace Arrowsong.Game.Tests.Runner;

/// <summary>
/// The whole game, as its own process, with something other than a plain file where it reads one:
/// each case once hung the start for ever (a named pipe), ran out of memory (a link to /dev/zero)
/// or ended it (a log that cannot be written). Each is now one warning naming the file and what is
/// there, and the game plays on with its default.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class HostileFilesTests : IAsyncLifetime
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-hostile-").FullName;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // A link that decrypts, so the key material is read; the descriptor is left to fail.
        _server.SetText("/community.txt", MenuGame.Encrypt("https://example.org/c"));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_home, recursive: true);
    }

    public static TheoryData<string, string, string> SpecialFiles => new()
    {
        // file under the home, what stands there, the scene that reads it
        { "config/settings.json", "named pipe", "startmenu" },
        { "config/settings.json", "/dev/zero", "startmenu" },
        { "config/servers.json", "named pipe", "startmenu" },
        { "config/servers.json", "/dev/urandom", "startmenu" },
        { "config/link.json", "named pipe", "startmenu" },
        { "config/link.json", "/dev/zero", "startmenu" },
        { "data/assets/sounds/HUONGDAN.wav", "named pipe", "level1" },
        { "data/assets/sounds/Audio_3.ogg", "/dev/zero", "level1" },
        { "data/cache/sounds/Audio_2.wav.stamp", "named pipe", "level1" },
    };

    [LinuxTheory]
    [MemberData(nameof(SpecialFiles))]
    public void A_special_file_is_one_warning_and_the_default(string file, string what, string scene)
    {
        var path = Path.Combine(_home, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Directory.CreateDirectory(Path.Combine(_home, "config"));
        if (file != "config/servers.json")
        {
            AtomicFile.WriteAllText(Path.Combine(_home, "config", "servers.json"), $"{{ \"newsURL\": \"{_server.Url("/community.txt")}\", \"DescriptorUrl\": \"{_server.Url("/none.json")}\" }}");
        }

        if (file.EndsWith(".stamp", StringComparison.Ordinal))
        {
            AtomicFile.WriteAllBytes(path[..^".stamp".Length], new byte[64]);
        }

        if (what == "named pipe")
        {
            SmallDisk.MakeFifo(path);
        }
        else
        {
            File.CreateSymbolicLink(path, what);
        }

        string[] run = scene == "level1"
            ? ["--headless", "--scene", "level1", "--seconds", "1", "--audio-out", Path.Combine(_home, "run.wav")]
            : ["--headless", "--seconds", "2"];
        var (code, _, errors) = GameProcess.Run(_home, run, timeoutSeconds: 60);

        Assert.True(code == 0, errors);
        var kind = what == "named pipe" ? "a named pipe" : "a character device";
        var warning = Assert.Single(errors.Split('\n'), l => l.Contains(file.Split('/')[^1], StringComparison.Ordinal));
        Assert.StartsWith("warning: ", warning, StringComparison.Ordinal);
        Assert.Contains($"is {kind}, not a regular file", warning, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> UnwritableLogs => new()
    {
        { "the log is a folder", "arrowsong.log is a folder" },
        { "the older log is a folder when the log turns over", "arrowsong.log.1 is a folder" },
        { "the log's folder cannot exist", "--log /proc/version/arrowsong.log" },
    };

    [Theory]
    [MemberData(nameof(UnwritableLogs))]
    public void A_log_that_cannot_be_written_is_one_warning_and_the_game_plays(string fault, string cause)
    {
        var log = Path.Combine(_home, "state", "arrowsong.log");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        List<string> args = ["--headless", "--scene", "encryption", "--seconds", "1"];
        switch (fault)
        {
            case "the log is a folder":
                Directory.CreateDirectory(log);
                break;
            case "the older log is a folder when the log turns over":
                AtomicFile.WriteAllText(log, new string('x', (int)GameLog.DefaultMaxFileBytes));
                Directory.CreateDirectory(log + ".1");
                break;
            default:
                args.AddRange(["--log", "/proc/version/arrowsong.log"]);
                cause = "/proc/version/arrowsong.log";
                break;
        }

        var (code, output, errors) = GameProcess.Run(_home, args);

        Assert.True(code == 0, errors);
        var warning = Assert.Single(errors.Split('\n'), l => l.StartsWith("warning: the log file", StringComparison.Ordinal));
        Assert.Contains(cause, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("denied", warning, StringComparison.OrdinalIgnoreCase);
        // The game did its work: the encryption screen logs its results.
        Assert.Contains("Fast Encrypted", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first start in a window on a full disk: the art is drawn on other threads, whose log
    /// lines once met the full disk and took the game down with an unhandled IOException.
    /// </summary>
    [FullDiskWindowFact]
    public void A_first_window_start_on_a_full_disk_plays_on()
    {
        using var disk = new SmallDisk();
        var home = Path.Combine(disk.Root, "h");
        Directory.CreateDirectory(home);
        disk.Fill();

        var (code, _, errors) = GameProcess.Run(home, ["--scene", "startmenu", "--seconds", "6"], underXvfb: true);

        Assert.True(code == 0, errors);
        Assert.Single(errors.Split('\n'), l => l.StartsWith("warning: the log file", StringComparison.Ordinal));
        Assert.Single(errors.Split('\n'), l => l.StartsWith("warning: the cache in", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
    }

    /// <summary>A full disk under the whole home once crashed the start with an IOException out of the log.</summary>
    [SmallDiskTheory]
    [InlineData("startmenu")]
    [InlineData("level1")]
    public void A_full_disk_is_one_warning_and_the_battle_still_runs(string scene)
    {
        using var disk = new SmallDisk();
        var home = Path.Combine(disk.Root, "h");
        Directory.CreateDirectory(home);
        disk.Fill();
        var dump = Path.Combine(_home, "battle.json");

        var (code, _, errors) = GameProcess.Run(home, ["--headless", "--scene", scene, "--seconds", "30", "--autoplay", "--dump", dump]);

        Assert.True(code == 0, errors);
        Assert.Single(errors.Split('\n'), l => l.StartsWith("warning: the log file", StringComparison.Ordinal));
        Assert.Contains("No space left on device", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", errors, StringComparison.Ordinal);
        if (scene == "level1")
        {
            // The battle ran: autoplay scored.
            Assert.Contains("\"Diem_Player\"", File.ReadAllText(dump), StringComparison.Ordinal);
            Assert.DoesNotContain("\"Diem_Player\": 500,", File.ReadAllText(dump), StringComparison.Ordinal);
        }
    }
}

/// <summary>A window test on a small full disk: skipped with the reason where either cannot be had.</summary>
public sealed class FullDiskWindowFactAttribute : FactAttribute
{
    public FullDiskWindowFactAttribute() => Skip = WindowTestEnvironment.SkipReason(injectsInput: false) ?? SmallDisk.WhyNot.Value;
}
