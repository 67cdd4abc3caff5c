using System.Text.Json;
using Arrowsong.Game.Tests.Runner;
using Arrowsong.Game.Tests.Window;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Art;

/// <summary>What a player sees stacked on what, checked on real frames of the battle in a window.</summary>
public sealed class LayeringTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-layers-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private (int Width, byte[] Rgba) Frame(double seconds)
    {
        var shot = Path.Combine(_home, $"at-{seconds}.png");
        var (code, _, errors) = GameProcess.Run(_home, ["--scene", "level1", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot], underXvfb: true);
        Assert.True(code == 0, errors);
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(shot), out var width, out _, out var rgba));
        return (width, rgba);
    }

    /// <summary>The brightest pixel (sum of R, G and B) in a box of the frame.</summary>
    private static int Brightest((int Width, byte[] Rgba) frame, int x0, int y0, int size)
    {
        var best = 0;
        for (var y = y0; y < y0 + size; y++)
        {
            for (var x = x0; x < x0 + size; x++)
            {
                var i = ((y * frame.Width) + x) * 4;
                best = Math.Max(best, frame.Rgba[i] + frame.Rgba[i + 1] + frame.Rgba[i + 2]);
            }
        }

        return best;
    }

    [WindowFact]
    public void The_black_start_image_covers_the_receptors_as_they_pop_in_and_the_readouts_show_above_the_lanes()
    {
        var fading = Frame(0.2);
        var settled = Frame(3);

        // The enemy lane's left receptor, the first to pop in, stands at about (198, 122) of the 1280 x 720 window.
        var under = Brightest(fading, 173, 97, 50);
        var shown = Brightest(settled, 173, 97, 50);
        Assert.True(under < shown * 0.75, $"receptor box brightness {under} while the start image fades, {shown} after");

        // The player's score label, "Score: 0", in white at about (990, 690), left of the player's portrait.
        Assert.True(Brightest(settled, 990, 685, 20) > 600, "the score label is not drawn on top");
    }

    [WindowTheory]
    [InlineData("1")]
    [InlineData("3")]
    public void Every_texture_of_the_battle_goes_to_the_gpu_when_the_scene_loads_none_while_it_plays_and_none_keeps_its_pixels(string level)
    {
        var (code, output, errors) = GameProcess.Run(_home, ["--scene", "level1", "--level", level, "--seconds", "4"], underXvfb: true);
        Assert.True(code == 0, errors);
        var lines = output.Split('\n');
        var line = lines.Single(l => l.StartsWith("textures sent to the GPU: ", StringComparison.Ordinal));
        Assert.EndsWith(", 0 while drawing", line.TrimEnd(), StringComparison.Ordinal);
        // Every picture of the battle is on the GPU by now: a copy still in memory would be held twice.
        Assert.Contains("textures whose pixels stayed in memory after going to the GPU: 0", lines.Select(l => l.TrimEnd()));
    }

    [Fact]
    public void The_battle_stacks_lanes_under_popups_under_the_keys_under_the_readouts_under_the_dialogue_and_the_start_image_over_all()
    {
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultDirectory, "scenes", "level1.json")));
        int Order(string name) => scene.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("name").GetString() == name)
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Canvas")
            .TryGetProperty("order", out var order) ? order.GetInt32() : 0;

        Assert.True(Order("Lanes") < Order("Popups"));
        Assert.True(Order("Popups") < Order("Canvas_Buttons"));
        Assert.True(Order("Canvas_Buttons") < Order("Canvas"));
        Assert.True(Order("Canvas") < Order("Canvas_Talk"));

        // The black start image, inside the readouts' canvas, is a canvas of its own above every other, menu buttons too, while it fades.
        var startImage = scene.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("name").GetString() == "Canvas")
            .GetProperty("children").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Canvas_Camera")
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Canvas")
            .GetProperty("order").GetInt32();
        Assert.All(["Lanes", "Popups", "Canvas_Buttons", "Canvas", "Canvas_Talk", "Canvas_Menu"], name => Assert.True(Order(name) < startImage, name));
    }
}
