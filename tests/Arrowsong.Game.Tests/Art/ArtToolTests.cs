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

    /// <summary>
    /// The tool as a designer or a build runs it, in a process of its own: an empty home gets every
    /// sprite and its stamp, no temporary file is left, and a designer's PNG stands in for its sprite
    /// unless it is no PNG, when the sprite is drawn after all (with the start's warning).
    /// </summary>
    [Fact]
    public void Render_fills_a_homes_cache_but_for_a_designers_good_file()
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-art-home-").FullName;
        try
        {
            var designs = Directory.CreateDirectory(Path.Combine(home, "data", "assets", "sprites")).FullName;
            AtomicFile.WriteAllBytes(Path.Combine(designs, "LoiKhen_Hay.png"), Artwork.Png("LoiKhen_Hay"));
            AtomicFile.WriteAllText(Path.Combine(designs, "So_5.png"), "not a picture");

            var (code, output, errors) = Runner.GameProcess.Run(home, ["render"], gameDll: Path.Combine(AppContext.BaseDirectory, "arrowsong-art.dll"));

            Assert.True(code == 0, errors);
            var cache = Path.Combine(home, "data", "cache", Artwork.Family);
            var expected = Artwork.Names.Where(n => n != "LoiKhen_Hay").SelectMany(n => new[] { n + ".rgba", n + ".rgba.stamp" }).Order(StringComparer.Ordinal);
            Assert.Equal(expected, Directory.GetFiles(cache, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Single(output.Split('\n'), l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("So_5.png", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// A broken install, the drawing library's native part unloadable: the render says so as a start
    /// does and leaves the cache empty. It once ended in an abort instead, when the finalizer of an
    /// object the library could not make failed again on the way out.
    /// </summary>
    [Fact]
    public void Render_without_the_drawing_library_says_so_and_writes_nothing()
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-art-home-").FullName;
        try
        {
            // The tool's own folder, the drawing library's native part no library. The native parts
            // (450 MB of them) are linked; the rest is copied, since the host takes a linked program
            // for the folder it links to.
            var from = AppContext.BaseDirectory;
            var install = Path.Combine(home, "install");
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(from, file);
                var target = Path.Combine(install, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (Path.GetFileName(file).StartsWith("libSkiaSharp.", StringComparison.Ordinal))
                {
                    AtomicFile.WriteAllText(target, "not a library");
                }
                else if (relative.StartsWith("runtimes", StringComparison.Ordinal))
                {
                    File.CreateSymbolicLink(target, file);
                }
                else
                {
                    File.Copy(file, target);
                }
            }

            // Small first-generation heaps: collections, and the finalizers after them, before the tool ends.
            var (code, output, errors) = Runner.GameProcess.Run(home, ["render"], gameDll: Path.Combine(install, "arrowsong-art.dll"), environment: new Dictionary<string, string> { ["DOTNET_GCgen0size"] = "0x100000" });

            Assert.True(code == 0, errors);
            Assert.Single(output.Split('\n'), l => l.StartsWith("error: the art generator cannot run (", StringComparison.Ordinal));
            var cache = Path.Combine(home, "data", "cache", Artwork.Family);
            Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache) : []);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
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
