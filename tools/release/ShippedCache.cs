using Arrowsong.Art;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Sound;

namespace Arrowsong.ReleaseTool;

/// <summary>
/// The generated art, window icon and sounds that a first start of the game would make, made by
/// the game's own code at release time and laid into the download, so that a player's first start
/// reads them instead of spending many seconds of every core on them.
/// </summary>
public static class ShippedCache
{
    // The platforms' builds share their content, so within one run of the tool (or of the release
    // tests) the first build makes the cache and the later ones read it back from the same folder;
    // the stamps say when they may. The first build of a run starts from an empty folder, so that a
    // release never carries what an older build of the generators made under the same stamp.
    private static readonly Lock Making = new();
    private static string? _madeIn;

    /// <summary>
    /// Makes the cache of the game whose content is in <paramref name="contentDir"/> (in
    /// <paramref name="home"/>, a data folder of the tool's own, unless an earlier build of this run
    /// made it elsewhere) and copies it into <paramref name="target"/> (FAMILY/NAME.EXT with stamps,
    /// as the game's data folder holds them).
    /// </summary>
    public static void Write(string contentDir, string home, string target, TextWriter progress)
    {
        lock (Making)
        {
            if (_madeIn is not null && Directory.Exists(_madeIn))
            {
                try
                {
                    MakeAndCopy(contentDir, _madeIn, target, progress);
                    return;
                }
                catch (Exception e) when (e is IOException or InvalidOperationException)
                {
                    // The earlier build's folder went away or was spoilt under us (its caller cleaned up after a failure): make it afresh.
                    progress.WriteLine($"the cache of the earlier build is gone ({e.Message}); making it again");
                }
            }

            _madeIn = null;
            if (Directory.Exists(home))
            {
                Directory.Delete(home, recursive: true);
            }

            // Only a folder made whole is one a later build may read back.
            MakeAndCopy(contentDir, home, target, progress);
            _madeIn = home;
        }
    }

    /// <summary>The command line of the tool's own process that makes the cache (<see cref="Make"/>).</summary>
    public const string MakeCommand = "--make-cache";

    private static void MakeAndCopy(string contentDir, string home, string target, TextWriter progress)
    {
        MakeInAProcessOfItsOwn(contentDir, home);
        var files = Files(contentDir);
        var made = Path.Combine(home, "cache");
        var missing = files.Where(f => !File.Exists(Path.Combine(made, f)) || !File.Exists(Path.Combine(made, f + ".stamp"))).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException($"the cache was not made whole ({string.Join(", ", missing.Take(5))} missing)");
        }

        foreach (var file in files)
        {
            foreach (var part in new[] { file, file + ".stamp" })
            {
                var to = Path.Combine(target, part);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(made, part), to, overwrite: true);
            }
        }

        progress.WriteLine($"the cache: {files.Count} pictures, icons and sounds into {target}");
    }

    // Synthesising the songs on every core peaks at about 2 GB for a few seconds; in a process of its
    // own that memory goes back when it ends, not into the heap of the tool (or of the test run) for good.
    private static void MakeInAProcessOfItsOwn(string contentDir, string home) =>
        DotnetHost.Run("making the cache", ["exec", typeof(ShippedCache).Assembly.Location, MakeCommand, contentDir, home]);

    /// <summary>
    /// Reads or makes into the data folder <paramref name="home"/>, as a start in a window does,
    /// everything the game whose content is in <paramref name="contentDir"/> would look for in its
    /// cache. Exit code 1, with the log, when any of it could not be made (the drawing library did
    /// not load, say): the download would carry holes.
    /// </summary>
    public static int Make(string contentDir, string home, TextWriter output)
    {
        using var log = new GameLog(null, echoToConsole: false);
        var cache = new GeneratedAssetCache(home, log);
        var loaded = ContentLibrary.Load(contentDir, sounds: null, Artwork.TextureSize);
        var catalog = SoundCatalog.For(contentDir);
        var artwork = Artwork.For(loaded, cache, log);
        var painting = Task.Run(artwork.Run);
        Icon.WindowPixels(cache);
        foreach (var clip in new SoundLibrary(cache, log, withSamples: true, catalog).Load([.. loaded.Clips.Values.Select(c => new SoundLibrary.Entry(c.Name, c.Length))]))
        {
            clip.Wave?.Dispose();
        }

        painting.GetAwaiter().GetResult();
        var made = Path.Combine(home, "cache");
        var whole = Files(contentDir).All(f => File.Exists(Path.Combine(made, f)) && File.Exists(Path.Combine(made, f + ".stamp")));
        foreach (var line in log.Lines)
        {
            output.WriteLine(line);
        }

        return whole ? 0 : 1;
    }

    /// <summary>Everything the game with this content looks for in its cache, by its path in the cache folder.</summary>
    private static List<string> Files(string contentDir)
    {
        var loaded = ContentLibrary.Load(contentDir, sounds: null, Artwork.TextureSize);
        var catalog = SoundCatalog.For(contentDir);
        return
        [
            .. loaded.Sprites.Keys.Where(n => Artwork.TextureSize(n) is not null).Order(StringComparer.Ordinal).Select(Artwork.CachePath),
            Icon.CachePath,
            .. loaded.Clips.Keys.Where(catalog.ContainsKey).Order(StringComparer.Ordinal).Select(SoundLibrary.CachePath),
        ];
    }
}
