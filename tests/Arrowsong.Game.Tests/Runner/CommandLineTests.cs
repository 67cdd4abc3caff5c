/*
 * Runs the game through its command line and checks what a caller can observe: exit code, error
 * text, and the snapshot, recording or screenshot left behind. Each test prepares files in a
 * temporary folder that GameProcess also gives the game as its home, so settings go in its config
 * subfolder. Exit code 2 means the arguments themselves were refused, and 1 means something
 * outside them, such as a file, a scene or a display, could not be used. Damaged settings are the
 * exception: the game warns and carries on.
 */
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Runner;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a home or see each
    /// other's settings and logs.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-run-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Both runs use the same home, so the second also proves that whatever the first left there
    /// does not alter the result.
    /// </summary>
    [Theory]
    [InlineData("encryption")]
    [InlineData("level1")]
    public void A_headless_run_writes_the_same_snapshot_every_time(string scene)
    {
        var first = Path.Combine(_home, "first.json");
        var second = Path.Combine(_home, "second.json");
        foreach (var dump in new[] { first, second })
        {
            var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", scene, "--seconds", "5", "--dump", dump]);
            Assert.True(code == 0, errors);
        }

        // Bytes are compared, not parsed values, so even a change in field order or number
        // formatting fails. The frame count shows the simulation step: 5 s at 60 frames a second
        // is 300.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        Assert.Contains("\"frame\": 300", File.ReadAllText(first), StringComparison.Ordinal);
    }

    [Fact]
    public void Scripted_input_clicks_and_types_like_a_player()
    {
        // The press must come first because it gives the field the focus for typing. Its height is
        // 360 - 1.4 × 72 ≈ 259, as pixels count downwards from the top.
        var input = Path.Combine(_home, "typing.input");
        AtomicFile.WriteAllText(input, """
            # click the text field (1.4 units above the centre of the 720-pixel view: 72 pixels a unit), then type
            0.50 press   640 259
            0.55 release 640 259
            0.60 type    hi there
            0.70 key-down Backspace
            """);
        var dump = Path.Combine(_home, "typed.json");

        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", "encryption", "--seconds", "1", "--input", input, "--dump", dump]);

        Assert.True(code == 0, errors);
        var text = File.ReadAllText(dump);
        // Backspace takes the last letter off "hi there", so this one string proves the click, the
        // typing and the key press together.
        Assert.Contains("\"text\": \"hi ther\"", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The test puts --headless before each row's arguments, so the row holding only --headless is
    /// really a repeated option, and --screenshot is refused in a headless run. The last row sends
    /// a raw escape character, which must come back as the visible text \x1b so that it cannot
    /// recolour the terminal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds")]
    [InlineData(new[] { "--frobnicate" }, "--frobnicate")]
    [InlineData(new[] { "--scene" }, "--scene")]
    [InlineData(new[] { "--level", "0" }, "--level")]
    [InlineData(new[] { "--level", "4" }, "--level")]
    [InlineData(new[] { "--level", "abc" }, "--level")]
    [InlineData(new[] { "--level", " 2" }, "--level")]
    [InlineData(new[] { "--level", "2", "--level", "3" }, "--level")]
    [InlineData(new[] { "--scene", "level1", "--scene", "encryption" }, "--scene")]
    [InlineData(new[] { "--song", "../x" }, "--song expects the name of a song folder")]
    [InlineData(new[] { "--song", ".hidden" }, "--song expects the name of a song folder")]
    [InlineData(new[] { "--song", "a", "--level", "2" }, "--song and --level")]
    [InlineData(new[] { "--headless" }, "--headless")]
    [InlineData(new[] { "--seconds", "1", "--seconds", "2" }, "--seconds")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot")]
    [InlineData(new[] { "--audio-out" }, "--audio-out")]
    [InlineData(new[] { "--scene", "../x" }, "--scene expects the name of a scene")]
    [InlineData(new[] { "--scene", "" }, "--scene expects the name of a scene")]
    [InlineData(new[] { "--dump", "" }, "--dump needs a file name")]
    [InlineData(new[] { "--input", " " }, "--input needs a file name")]
    [InlineData(new[] { "--seconds", "1e308" }, "--seconds expects a number from 0 to 86400")]
    [InlineData(new[] { "--scene", "\u001b[31mred" }, "'\\x1b[31mred'")]
    public void A_bad_command_line_is_one_clear_line_and_exit_code_2(string[] args, string mentioned)
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", .. args]);
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", errors, StringComparison.Ordinal);
        // Only the first line is searched, so the message has to name the culprit at once.
        Assert.Contains(mentioned, errors.Split('\n')[0], StringComparison.Ordinal);
        // .NET adds "(Parameter 'name')" to the message of an ArgumentException that carries a
        // parameter name; finding it would mean an internal exception text reached the player.
        Assert.DoesNotContain("Parameter", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two runs differ only in their output options, so any difference between the snapshots
    /// comes from recording. Autoplay keeps hits, and with them the score, in the comparison.
    /// </summary>
    [Fact]
    public void Recording_the_sound_changes_nothing_that_the_game_does()
    {
        string[] run = ["--headless", "--scene", "level1", "--seconds", "10", "--autoplay"];
        var silent = Path.Combine(_home, "silent.json");
        var heard = Path.Combine(_home, "heard.json");
        Assert.Equal(0, GameProcess.Run(_home, [.. run, "--dump", silent]).ExitCode);
        Assert.Equal(0, GameProcess.Run(_home, [.. run, "--dump", heard, "--audio-out", Path.Combine(_home, "heard.wav")]).ExitCode);

        Assert.Equal(File.ReadAllText(silent), File.ReadAllText(heard));
    }

    [Fact]
    public void A_recording_needs_the_headless_runner()
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--audio-out", "run.wav"]);
        Assert.Equal(2, code);
        Assert.StartsWith("error: --audio-out works with --headless only", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_records_what_it_plays_as_a_wave_file()
    {
        var wav = Path.Combine(_home, "battle.wav");
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", "level1", "--seconds", "5", "--audio-out", wav]);

        Assert.True(code == 0, errors);
        var (stereo, rate, channels) = Platform.Assets.WaveFile.ReadChannels(File.ReadAllBytes(wav));
        // ReadChannels returns interleaved samples: 5 s × 44100 frames × 2 channels = 441000
        // values.
        Assert.Equal((44100, 2, 2 * 5 * 44100), (rate, channels, stereo.Length));
        // Mixed to mono there is one sample per frame, so an index divided by 44100 is a time in
        // seconds. The first sound must fall between 88200 and 88210, and a silent file gives -1,
        // which fails too.
        var samples = Platform.Assets.WaveFile.ToMono(stereo);
        // The countdown's first cue, at clock 0:03 (two real seconds in), is the first sound.
        Assert.InRange(Array.FindIndex(samples, s => s != 0), 2 * 44100, (2 * 44100) + 10);
    }

    /// <summary>
    /// /proc/version is a file, so no path below it can be created, whatever rights the test runs
    /// with. The short --seconds keeps a case brief should the game start after all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "nowhere" }, "nowhere.json")]
    [InlineData(new[] { "--scene", "level1", "--input", "/nonexistent/input.txt" }, "input.txt")]
    [InlineData(new[] { "--scene", "encryption", "--audio-out", "/proc/version/run.wav" }, "cannot write the recording /proc/version/run.wav")]
    public void A_bad_file_or_name_from_outside_is_one_error_line_and_exit_code_1(string[] args, string mentioned)
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--seconds", "0.1", .. args]);
        Assert.Equal(1, code);
        Assert.Contains(mentioned, errors, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with "   at ", so this rules out an unhandled exception
        // being printed.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a folder", true)]
    [InlineData("/proc/version/snapshot.json", false)]
    public void A_snapshot_that_cannot_be_written_stops_the_run_before_it_starts(string dump, bool isFolder)
    {
        // The first row's path is only a label; the real folder lies in this test's home, which
        // does not exist yet when the rows are written. It is named like a snapshot, so only its
        // being a folder stands in the way.
        if (isFolder)
        {
            dump = Directory.CreateDirectory(Path.Combine(_home, "snapshot.json")).FullName;
        }

        var (code, output, errors) = GameProcess.Run(_home, ["--headless", "--scene", "encryption", "--seconds", "1", "--dump", dump]);

        Assert.Equal(1, code);
        Assert.Contains("cannot write the snapshot to " + dump, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);

        // The encryption screen logs its results when it starts: it never did.
        Assert.DoesNotContain("Fast Encrypted", output, StringComparison.Ordinal);
    }

    /// <summary>Settings files that once crashed every start (exit 134) and were never set aside.</summary>
    public static TheoryData<string, byte[]> UnreadableSettings => new()
    {
        { "a lone surrogate escape", """{"a":{"string":"\ud800"}}"""u8.ToArray() },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xC3, 0x28, .. "\":{\"int\":1}}"u8] },
    };

    /// <summary>
    /// The file is moved, not deleted: exactly one copy must remain with the same bytes, and the
    /// warning must give its full path so the player can recover it.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableSettings))]
    public void An_unreadable_settings_file_is_set_aside_and_the_game_starts(string what, byte[] content)
    {
        var config = Directory.CreateDirectory(Path.Combine(_home, "config")).FullName;
        // Written as raw bytes because the second case is not valid UTF-8 and could not pass
        // through a string unchanged.
        AtomicFile.WriteAllBytes(Path.Combine(config, "settings.json"), content);

        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", "level1", "--seconds", "1"]);

        Assert.True(code == 0, what + ": " + errors);
        Assert.Contains("warning: settings file", errors, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(config, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(aside, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreadable_link_configuration_is_named_in_the_fault_it_causes()
    {
        var config = Directory.CreateDirectory(Path.Combine(_home, "config")).FullName;
        var link = Path.Combine(config, "link.json");
        // In a raw string literal the escape stays as typed, so the file is well-formed JSON whose
        // value is half a surrogate pair and cannot become text.
        AtomicFile.WriteAllText(link, """{ "password": "\ud800" }""");

        var (_, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", "encryption", "--seconds", "0.5"]);

        var faults = errors.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this check a run that reported no fault
        // would pass.
        Assert.NotEmpty(faults);
        Assert.All(faults, f => Assert.Contains(link + ": the field \"password\" is not valid text", f, StringComparison.Ordinal));
    }

    /// <summary>Shipped files damaged the ways an outside review found: each is one error line naming the file and the field.</summary>
    public static TheoryData<string, string, string[]> DamagedContent => new()
    {
        { "scenes/level1.json", """{ "objects": [ { "name": "\ud800" } ] }""", ["level1.json", "objects[0].name", "not valid text"] },
        { "scenes/level1.json", """{ "objects": [ { "name": "A", "tag": "\udfff" } ] }""", ["level1.json", "objects[0].tag"] },
        { "scenes/level1.json", """{ "objects": [ { "name": "A", "components": [ { "type": "TextLabel", "text": "\ud800" } ] } ] }""", ["level1.json", "objects[0].components[0].text"] },
        { "scenes/level1.json", """{ "objects": [ { "name": "A", "components": [ { "type": "TextLabel", "align": "42" } ] } ] }""", ["level1.json", "'A'", "\"align\""] },
        { "assets.json", """{ "sprites": {} }""", ["assets.json", "sprites: expected an array"] },
        { "assets.json", "[]", ["assets.json", "expected an object"] },
        { "assets.json", """{ "sprites": [ { "name": "a", "width": 1e12 } ] }""", ["assets.json", "sprites[0].width"] },
        { "assets.json", """{ "clips": [ { "name": "\ud800" } ] }""", ["assets.json", "clips[0].name"] },
    };

    /// <summary>
    /// Each row replaces one shipped file and lists the fragments its single error line must
    /// contain, such as the path objects[0].name that leads to the bad value.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void A_damaged_content_file_is_one_error_line_naming_the_file_and_field(string file, string json, string[] mentions)
    {
        // The damage is done to a private copy, because the built game's content folder is shared
        // with the other tests.
        var game = GameProcess.CopyTo(Directory.CreateDirectory(Path.Combine(_home, "game")).FullName);
        AtomicFile.WriteAllText(Path.Combine(_home, "game", "content", file), json);

        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", "level1", "--seconds", "0.1"], gameDll: game);

        Assert.True(code == 1, errors);
        // Blank lines are dropped, then exactly one line may remain: a second message or a stack
        // trace fails the test.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        foreach (var mention in mentions)
        {
            Assert.Contains(mention, line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(null)]
    // A display nobody serves (a stale DISPLAY after the X server went away, or over a dropped SSH link).
    [InlineData(":4242")]
    public void Without_a_display_the_game_says_so_instead_of_crashing(string? display)
    {
        // GameProcess removes DISPLAY and WAYLAND_DISPLAY first and applies this dictionary
        // afterwards, so ":4242" survives the removal. With null the game finds neither variable.
        var environment = display is null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };
        var (code, _, errors) = GameProcess.Run(_home, ["--scene", "encryption"], withoutDisplay: true, environment: environment);
        Assert.Equal(1, code);
        // The error has to point the player to the option that works without a display.
        Assert.Contains("--headless", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the game runs without --headless on a virtual display of its own, 1280 by 720 by
    /// default, and --seconds makes it close by itself.
    /// </summary>
    [Window.WindowTheory]
    [InlineData("encryption")]
    [InlineData("level1")]
    public void The_game_opens_a_real_window_draws_into_it_and_closes_cleanly(string scene)
    {
        var shot = Path.Combine(_home, "shot.png");
        var (code, _, errors) = GameProcess.Run(_home, ["--scene", scene, "--seconds", "1", "--screenshot", shot], underXvfb: true);

        Assert.True(code == 0, errors);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 1000, "the screenshot is suspiciously small");
        // These are the first four bytes of the PNG signature, so the file really is a PNG and not
        // merely named like one.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }
}
