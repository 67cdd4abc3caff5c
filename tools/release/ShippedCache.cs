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
    // One folder for the whole run of the tool: the platforms' builds share their content, so the
    // second and later read what the first made (the stamps say when they may). A fresh folder for
    // each run, so that a release never carries what an older build of the generators made.
    private static readonly Lazy<string> Home = new(() =>
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-release-cache-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return home;
    });

    /// <summary>
    /// Makes the cache of the game whose content is in <paramref name="contentDir"/> and copies it
    /// into <paramref name="target"/> (FAMILY/NAME.EXT with stamps, as the game's data folder holds
    /// them). Returns the number of assets.
    /// </summary>
    public static int Write(string contentDir, string target, TextWriter progress)
    {
        using var log = new GameLog(null, echoToConsole: false);
        var cache = new GeneratedAssetCache(Home.Value, log);
        var files = Fill(contentDir, cache, log);
        var missing = files.Where(f => !File.Exists(Path.Combine(Home.Value, "cache", f)) || !File.Exists(Path.Combine(Home.Value, "cache", f + ".stamp"))).ToList();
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
                File.Copy(Path.Combine(Home.Value, "cache", part), to, overwrite: true);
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
