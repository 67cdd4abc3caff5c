using System.Globalization;
using Arrowsong.Art;
using Arrowsong.Tools;

namespace Arrowsong.ArtTool;

/// <summary>
/// Draws the game's generated art outside the game: into its cache, so that the first start finds
/// it drawn, or as PNG files for a designer to start from and drop back in as overrides.
/// </summary>
public static class ArtTool
{
    public const string Usage = """
        usage: arrowsong-art render [--out DIR]
          render            draw every generated sprite into the game's cache in its data folder
                            (ARROWSONG_HOME moves it), as the first start in a window would
          render --out DIR  write them as PNG files NAME.png into DIR instead, at the size the game draws them
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // A render nearly always draws: the drawing library loads while the command line and the folders are read.
        Artwork.LoadDrawingLibraryAhead();
        return RenderCommand.Run(args, Usage, output, error, outDir =>
        {
            var count = outDir is null ? IntoCache(output) : IntoFolder(outDir, output);
            return string.Create(CultureInfo.InvariantCulture, $"{count} sprites");
        });
    }

    private static int IntoCache(TextWriter output) =>
        RenderCommand.IntoCache(Artwork.Family, output, (cache, log) =>
        {
            var drew = Artwork.MakeMissing(cache);
            // A designer's file is checked as a start would check it, and the piece that one found
            // unusable leaves to the generator is drawn then; a drawing library that cannot be loaded
            // is said as a start says it. Otherwise nothing needs the content.
            if (!drew || Artwork.Names.Any(name => cache.FindOverride(Artwork.Family, name, "png") is not null))
            {
                Artwork.For(ContentLibrary.Load(ContentLibrary.DefaultDirectory, textureSize: Artwork.TextureSize), cache, log).Run();
            }

            return Artwork.Names.Count();
        });

    private static int IntoFolder(string dir, TextWriter output)
    {
        RenderCommand.IntoFolder(dir, Artwork.Names, ".png", Artwork.Png, output);
        return Artwork.Names.Count();
    }
}
