namespace Arrowsong.Game.Tests.Runner;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-run-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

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

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        Assert.Contains("\"frame\": 300", File.ReadAllText(first), StringComparison.Ordinal);
    }

    [Fact]
    public void Scripted_input_clicks_and_types_like_a_player()
    {
        var input = Path.Combine(_home, "typing.input");
        File.WriteAllText(input, """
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
        Assert.Contains("\"text\": \"hi ther\"", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds")]
    [InlineData(new[] { "--frobnicate" }, "--frobnicate")]
    [InlineData(new[] { "--scene" }, "--scene")]
    public void A_bad_command_line_is_one_clear_line_and_exit_code_2(string[] args, string mentioned)
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", .. args]);
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", errors, StringComparison.Ordinal);
        Assert.Contains(mentioned, errors.Split('\n')[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--scene", "nowhere" }, "nowhere.json")]
    [InlineData(new[] { "--scene", "../level1" }, "not a scene name")]
    [InlineData(new[] { "--scene", "level1", "--input", "/nonexistent/input.txt" }, "input.txt")]
    [InlineData(new[] { "--scene", "level1", "--log", "/proc/version/arrowsong.log" }, "cannot write the log")]
    public void A_bad_file_or_name_from_outside_is_one_error_line_and_exit_code_1(string[] args, string mentioned)
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--seconds", "0.1", .. args]);
        Assert.Equal(1, code);
        Assert.Contains(mentioned, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--scene", "encryption"], withoutDisplay: true);
        Assert.Equal(1, code);
        Assert.Contains("--headless", errors, StringComparison.Ordinal);
    }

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
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }
}
