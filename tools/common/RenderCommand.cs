using System.Diagnostics;
using System.Globalization;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

namespace Arrowsong.Tools;

/// <summary>
/// The command line the asset tools share: <c>render</c> fills the game's cache of generated
/// assets, <c>render --out DIR</c> writes the assets as plain files for a designer instead.
/// Compiled into each tool (a linked file), so that no engine or game project knows the tools.
/// </summary>
internal static class RenderCommand
{
    /// <summary>
    /// Reads the command line and runs <paramref name="render"/> with the folder to write to (null for
    /// the cache); it returns the summary that the time taken is appended to. Exit code 2 for a bad
    /// command line (with <paramref name="usage"/>), 1 when a file cannot be written.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, string usage, TextWriter output, TextWriter error, Func<string?, string> render)
    {
        string? outDir = null;
        if (args.Count == 3 && args[0] == "render" && args[1] == "--out")
        {
            outDir = args[2];
        }
        else if (!(args.Count == 1 && args[0] == "render"))
        {
            error.WriteLine("error: expected 'render' or 'render --out DIR'");
            error.WriteLine(usage);
            return 2;
        }

        var clock = Stopwatch.StartNew();
        try
        {
            var summary = render(outDir);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{summary} in {clock.ElapsedMilliseconds} ms"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Runs <paramref name="fill"/> against the cache in the game's data folder (ARROWSONG_HOME moves
    /// it), then shows what it logged and where the <paramref name="family"/> went.
    /// </summary>
    public static T IntoCache<T>(string family, TextWriter output, Func<GeneratedAssetCache, GameLog, T> fill)
    {
        var paths = AppPaths.FromEnvironment();
        using var log = new GameLog(null, echoToConsole: false);
        var cache = new GeneratedAssetCache(paths.DataDir, log);
        var result = fill(cache, log);
        foreach (var line in log.Lines)
        {
            output.WriteLine(line);
        }

        output.WriteLine($"into {cache.CacheDirectory(family)}");
        return result;
    }

    /// <summary>
    /// Makes the files (in parallel: each is drawn or synthesised from nothing), then writes each
    /// atomically into <paramref name="dir"/> in name order and lists it. Returns the bytes written.
    /// </summary>
    public static long IntoFolder(string dir, IEnumerable<string> names, string extension, Func<string, byte[]> make, TextWriter output)
    {
        var ordered = names.Order(StringComparer.Ordinal).ToArray();
        var files = new byte[ordered.Length][];
        Parallel.For(0, ordered.Length, i => files[i] = make(ordered[i]));
        Directory.CreateDirectory(dir);
        long total = 0;
        for (var i = 0; i < ordered.Length; i++)
        {
            var path = Path.Combine(dir, ordered[i] + extension);
            AtomicFile.WriteAllBytes(path, files[i]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}  {files[i].Length / 1024} KiB"));
            total += files[i].Length;
        }

        return total;
    }
}
