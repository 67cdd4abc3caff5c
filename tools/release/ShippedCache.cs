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
    /// as the game's data folder holds them). Returns the number of assets.
    /// </summary>
    public static int Write(string contentDir, string home, string target, TextWriter progress)
    {
        lock (Making)
        {
            if (_madeIn is null || !Directory.Exists(_madeIn))
            {
                if (Directory.Exists(home))
                {
                    Directory.Delete(home, recursive: true);
                }

                _madeIn = home;
            }

            return MakeAndCopy(contentDir, _madeIn, target, progress);
        }
    }

    private static int MakeAndCopy(string contentDir, string home, string target, TextWriter progress)
    {
        using var log = new GameLog(null, echoToConsole: false);
        var cache = new GeneratedAssetCache(home, log);
        var files = Fill(contentDir, cache, log);
        var made = Path.Combine(home, "cache");
        var missing = files.Where(f => !File.Exists(Path.Combine(made, f)) || !File.Exists(Path.Combine(made, f + ".stamp"))).ToList();
        if (missing.Count > 0)
        {
            // Without the generators (the drawing library did not load, say) the download would carry holes.
            throw new InvalidOperationException($"the cache was not made whole ({string.Join(", ", missing.Take(5))} missing):\n{string.Join('\n', log.Lines)}");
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
        return files.Count;
    }

    /// <summary>
    /// Reads or makes, as a start in a window does, everything the game would look for in its cache;
    /// returns those files by their paths in the cache folder.
    /// </summary>
    private static List<string> Fill(string contentDir, GeneratedAssetCache cache, GameLog log)
    {
        var loaded = ContentLibrary.Load(contentDir, sounds: null, Artwork.TextureSize);
        var catalog = SoundCatalog.For(contentDir);
        var artwork = Artwork.For(loaded, cache, log);
        var painting = Task.Run(artwork.Run);
        Icon.WindowPixels(cache);
        var entries = loaded.Clips.Values.Select(c => new SoundLibrary.Entry(c.Name, c.Length)).ToList();
        foreach (var clip in new SoundLibrary(cache, log, withSamples: true, catalog).Load(entries))
        {
            clip.Wave?.Dispose();
        }

        painting.GetAwaiter().GetResult();
        return
        [
            .. loaded.Sprites.Keys.Where(n => Artwork.TextureSize(n) is not null).Order(StringComparer.Ordinal).Select(n => $"{Artwork.Family}/{n}.rgba"),
            "icons/Window.rgba",
            .. entries.Select(e => e.Name).Where(catalog.ContainsKey).Order(StringComparer.Ordinal).Select(n => $"{SoundLibrary.Family}/{n}.wav"),
        ];
    }
}
