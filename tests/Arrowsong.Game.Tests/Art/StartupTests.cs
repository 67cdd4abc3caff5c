using Arrowsong.Game.Tests.Runner;
using Arrowsong.Game.Tests.Window;

namespace Arrowsong.Game.Tests.Art;

/// <summary>A first start in a window draws the art behind a loading screen; the next start reads it and shows none.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-startup-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string Start()
    {
        var (code, output, errors) = GameProcess.Run(_home, ["--scene", "level1", "--seconds", "0.2"], underXvfb: true);
        Assert.True(code == 0, errors);
        Assert.Contains("first frame drawn", output, StringComparison.Ordinal);
        return output;
    }

    [WindowFact]
    public void Only_a_cold_start_shows_the_loading_screen()
    {
        var cold = Start();
        Assert.Contains("loading screen shown", cold, StringComparison.Ordinal);
        // The drawing and the synthesis take every core: they start once the screen is up, not before.
        var shown = cold.IndexOf("loading screen shown", StringComparison.Ordinal);
        Assert.All(new[] { "sprites: making", "sounds: making" }, made => Assert.InRange(cold.IndexOf(made, StringComparison.Ordinal), shown, int.MaxValue));
        Assert.True(File.Exists(Path.Combine(_home, "data", "cache", "sprites", "Map_1.rgba")));

        var warm = Start();
        Assert.DoesNotContain("loading screen", warm, StringComparison.Ordinal);
    }
}
