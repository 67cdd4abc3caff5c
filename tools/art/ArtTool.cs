using System.Diagnostics;
using System.Globalization;
using Arrowsong.Art;
using Arrowsong.Content;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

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
        string? outDir = null;
        if (args.Count == 3 && args[0] == "render" && args[1] == "--out")
        {
            outDir = args[2];
        }
        else if (!(args.Count == 1 && args[0] == "render"))
        {
            error.WriteLine("error: expected 'render' or 'render --out DIR'");
            error.WriteLine(Usage);
            return 2;
        }

        var clock = Stopwatch.StartNew();
        try
        {
            var count = outDir is null ? IntoCache(output) : IntoFolder(outDir, output);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} sprites in {clock.ElapsedMilliseconds} ms"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int IntoCache(TextWriter output)
    {
        var paths = AppPaths.FromEnvironment();
        using var log = new GameLog(null, echoToConsole: false);
        var cache = new GeneratedAssetCache(paths.DataDir, log);
        var artwork = Artwork.For(ContentLibrary.Load(ContentLibrary.DefaultDirectory, textureSize: Artwork.TextureSize), cache, log);
        artwork.Run();
        foreach (var line in log.Lines)
        {
            output.WriteLine(line);
        }

        output.WriteLine($"into {cache.CacheDirectory(Artwork.Family)}");
        return artwork.Count;
    }

    private static int IntoFolder(string dir, TextWriter output)
    {
        var names = Artwork.Names.Order(StringComparer.Ordinal).ToArray();
        var files = new byte[names.Length][];
        Parallel.For(0, names.Length, i => files[i] = Artwork.Png(names[i]));
        Directory.CreateDirectory(dir);
        for (var i = 0; i < names.Length; i++)
        {
            var path = Path.Combine(dir, names[i] + ".png");
            AtomicFile.WriteAllBytes(path, files[i]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}  {files[i].Length / 1024} KiB"));
        }

        return names.Length;
    }
}
