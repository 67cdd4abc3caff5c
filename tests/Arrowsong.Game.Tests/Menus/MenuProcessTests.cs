/*
 * Runs the built game as a process of its own and judges it from outside, by exit code, output,
 * error text and the files it leaves. The constructor prepares a temporary home with a
 * servers.json that leads to a dead port, and `GameProcess.Run` starts the game on that home.
 * `Write` stores a timed input script there, and `Dump` reads the state the game wrote on request.
 * `Dispose` removes the home after each test. The two window tests run under Xvfb, the others
 * headless.
 */
using System.Text.Json;
using Arrowsong.Game.Tests.Runner;
using Arrowsong.Game.Tests.Window;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Menus;

/// <summary>The built game started as a player starts it, on the menu, with its server addresses on a port where nothing listens.</summary>
public sealed class MenuProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test has its own home; runs within one
    /// test share it.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-menu-run-").FullName;

    public MenuProcessTests()
    {
        var config = Directory.CreateDirectory(Path.Combine(_home, "config")).FullName;
        AtomicFile.WriteAllText(Path.Combine(config, "servers.json"), """{ "newsURL": "http://127.0.0.1:9/community.txt", "DescriptorUrl": "http://127.0.0.1:9/descriptor.json" }""");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Returns the full path, because it is passed on to the game's command line.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_home, name);
        AtomicFile.WriteAllText(path, text);
        return path;
    }

    private static JsonElement Dump(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Fact]
    public void The_game_opens_on_the_menu_and_a_headless_run_of_it_repeats_exactly()
    {
        var first = Path.Combine(_home, "first.json");
        var second = Path.Combine(_home, "second.json");
        foreach (var dump in new[] { first, second })
        {
            var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--seconds", "2", "--dump", dump]);
            Assert.True(code == 0, errors);
            // The failed downloads must be reported, yet the exit code above is still 0.
            Assert.Contains("Vantelo: WWW error: ", errors, StringComparison.Ordinal);
        }

        Assert.Equal("startmenu", Dump(first).GetProperty("scene").GetString());
        // The dumps are compared byte for byte, so nothing that differs between runs, such as the
        // time of day, may enter them. Both runs use the same home, so what the first stores there
        // must not show in the second's dump either.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Fact]
    public void A_player_goes_from_the_menu_to_the_battle_and_back_by_keyboard()
    {
        // The first Enter opens the level choice and the second plays level 1. In the battle, Tab
        // brings the focus to the back button, and the last Enter presses it.
        var input = Write("round.input", """
            0.30 key-down Enter
            0.35 key-up   Enter
            0.50 key-down Enter
            0.55 key-up   Enter
            3.00 key-down Tab
            3.05 key-up   Tab
            3.20 key-down Enter
            3.25 key-up   Enter
            """);
        var dump = Path.Combine(_home, "round.json");
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--seconds", "4", "--input", input, "--dump", dump]);

        Assert.True(code == 0, errors);
        Assert.Equal("startmenu", Dump(dump).GetProperty("scene").GetString());
        // The menu opened twice: each time it tried the community link.
        Assert.Equal(2, errors.Split('\n').Count(l => l.Contains("community link was not downloaded", StringComparison.Ordinal)));
        // The battle ran for about three seconds in between, and the menu since then.
        Assert.InRange(Dump(dump).GetProperty("realSeconds").GetDouble(), 0.7, 0.9);
    }

    [Fact]
    public void Escape_then_Left_and_Enter_quits_from_the_menu()
    {
        // The question opens on "Keep playing"; Left reaches "Quit".
        var input = Write("quit.input", """
            0.50 key-down Escape
            0.55 key-up   Escape
            0.65 key-down Left
            0.70 key-up   Left
            0.80 key-down Enter
            0.85 key-up   Enter
            """);
        var dump = Path.Combine(_home, "quit.json");
        var (code, output, errors) = GameProcess.Run(_home, ["--headless", "--seconds", "30", "--input", input, "--dump", dump]);

        Assert.True(code == 0, errors);
        Assert.Contains("quit requested", output, StringComparison.Ordinal);
        // Enter goes down at 0.80 while the run is allowed 30 seconds, so a time below 1.0 shows
        // that quitting ended it.
        Assert.InRange(Dump(dump).GetProperty("realSeconds").GetDouble(), 0.8, 1.0);
    }

    [WindowFact]
    public void The_menu_draws_in_a_real_window()
    {
        var shot = Path.Combine(_home, "menu.png");
        var (code, _, errors) = GameProcess.Run(_home, ["--seconds", "1", "--screenshot", shot], underXvfb: true);

        Assert.True(code == 0, errors);
        var bytes = File.ReadAllBytes(shot);
        // The first four bytes of the PNG signature show the file type; the size below is a rough
        // sign that something was drawn.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.True(bytes.Length > 5000, "the menu's screenshot is suspiciously small");
    }

    /// <summary>
    /// The first click is at 360 + 0.05 × 72, about 364. The second, at 787 and 522, is 147 pixels
    /// right of the centre and 162 below it, or about 2.04 and 2.25 units. Moving the buttons in
    /// the scene means changing these numbers.
    /// </summary>
    [WindowFact]
    public void Fullscreen_chosen_in_the_options_applies_at_once_in_a_window()
    {
        // Options (0.05 units below the centre), then the fullscreen row's button: 72 pixels a unit.
        var input = Write("fullscreen.input", """
            0.30 move    640 364
            0.35 press   640 364
            0.40 release 640 364
            0.60 move    787 522
            0.65 press   787 522
            0.70 release 787 522
            """);
        var (code, output, errors) = GameProcess.Run(_home, ["--seconds", "1.5", "--input", input], underXvfb: true);

        Assert.True(code == 0, errors);
        Assert.Contains("fullscreen on monitor", output, StringComparison.Ordinal);
        // The settings are compared as raw text, so the file's indentation and line breaks count
        // as well as the value 1.
        Assert.Contains("\"window.fullscreen\": {\n    \"int\": 1", File.ReadAllText(Path.Combine(_home, "config", "settings.json")), StringComparison.Ordinal);
    }
}
