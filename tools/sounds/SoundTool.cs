using System.Diagnostics;
using System.Globalization;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Sound;
using Arrowsong.Sound.Synth;

namespace Arrowsong.SoundTool;

/// <summary>
/// Makes the game's generated sounds outside the game: into its cache, so that the first start
/// finds them made, or as plain WAV files for a designer to listen to, edit and drop back in as
/// overrides.
/// </summary>
public static class SoundTool
{
    public const string Usage = """
        usage: arrowsong-sounds render [--out DIR]
          render            make every generated sound into the game's cache in its data folder
                            (ARROWSONG_HOME moves it), as the first start would
          render --out DIR  write them as WAV files NAME.wav into DIR instead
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
            var written = outDir is null ? IntoCache(output) : IntoFolder(outDir, output);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{SoundCatalog.All.Count} sounds, {written / 1024} KiB, in {clock.ElapsedMilliseconds} ms"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static long IntoCache(TextWriter output)
    {
        var paths = AppPaths.FromEnvironment();
        using var log = new GameLog(null, echoToConsole: false);
        var cache = new GeneratedAssetCache(paths.DataDir, log);
        var library = new SoundLibrary(cache, log, withSamples: true);
        var clips = library.Load([.. SoundCatalog.All.Keys.Select(n => new SoundLibrary.Entry(n, 1))]);
        foreach (var line in log.Lines)
        {
            output.WriteLine(line);
        }

        output.WriteLine($"into {cache.CacheDirectory(SoundLibrary.Family)}");
        return clips.Sum(c => 44L + ((c.Samples?.Length ?? 0) * 2L));
    }

    private static long IntoFolder(string dir, TextWriter output)
    {
        var files = new (string Name, byte[] Bytes)[SoundCatalog.All.Count];
        var definitions = SoundCatalog.All.Values.OrderBy(d => d.Name, StringComparer.Ordinal).ToArray();
        Parallel.For(0, definitions.Length, i => files[i] = (definitions[i].Name, WaveFile.Write(definitions[i].Render(), Pitch.SampleRate)));
        Directory.CreateDirectory(dir);
        long total = 0;
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(dir, name + ".wav");
            AtomicFile.WriteAllBytes(path, bytes);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}  {bytes.Length / 1024} KiB"));
            total += bytes.Length;
        }

        return total;
    }
}
