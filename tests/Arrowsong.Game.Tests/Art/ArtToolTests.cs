using Arrowsong.Art;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Art;

public sealed class ArtToolTests
{
    [Fact]
    public void Render_writes_every_generated_sprite_as_a_png_a_designer_can_start_from()
    {
        var dir = Directory.CreateTempSubdirectory("arrowsong-art-tool-").FullName;
        try
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            Assert.Equal(0, Arrowsong.ArtTool.ArtTool.Run(["render", "--out", dir], output, error));

            foreach (var name in Artwork.Names)
            {
                Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(Path.Combine(dir, name + ".png")), out var width, out var height, out _), name);
                Assert.Equal(Artwork.TextureSize(name), (width, height));
            }

            Assert.Equal(Artwork.Names.Count(), Directory.GetFiles(dir).Length);
            Assert.EndsWith(" ms", output.ToString().TrimEnd(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("draw")]
    [InlineData("render --out")]
    [InlineData("render --out a b")]
    public void A_bad_command_line_is_exit_code_2_with_the_usage(string line)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(2, Arrowsong.ArtTool.ArtTool.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error));
        Assert.Contains("usage: arrowsong-art", error.ToString(), StringComparison.Ordinal);
    }
}
