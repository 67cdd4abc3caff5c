using Arrowsong.Art;
using Arrowsong.Platform.Assets;
using Arrowsong.Sound;

namespace Arrowsong.Game.Tests.Release;

/// <summary>What a download's own cache must hold: every piece of art, the window icon and every sound a first start would make, each under the stamp this game makes it under.</summary>
public static class ShippedCacheFiles
{
    /// <summary>Each file of the cache by its path in the cache folder, with the stamp it must carry.</summary>
    public static IReadOnlyDictionary<string, string> Expected()
    {
        var registry = ContentLibrary.Load(ContentLibrary.DefaultDirectory, textureSize: Artwork.TextureSize);
        var expected = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["icons/Window.rgba"] = $"{Artwork.Version}:icon:{Icon.WindowSize}",
        };
        foreach (var name in registry.Sprites.Keys.Where(n => Artwork.TextureSize(n) is not null))
        {
            expected[$"{Artwork.Family}/{name}.rgba"] = Artwork.Stamp(name);
        }

        foreach (var name in registry.Clips.Keys.Where(SoundCatalog.All.ContainsKey))
        {
            expected[$"{SoundLibrary.Family}/{name}.wav"] = SoundCatalog.All[name].Stamp;
        }

        return expected;
    }

    /// <summary>The cache folder of an unpacked game (its program in <paramref name="programFolder"/>) holds exactly the expected files, stamped as this game stamps them.</summary>
    public static void AssertComplete(string programFolder)
    {
        var cache = GeneratedAssetCache.ShippedBeside(programFolder);
        var expected = Expected();
        Assert.True(expected.Count > 100, $"only {expected.Count} generated assets: the content was not found");
        var found = Directory.GetFiles(cache, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(cache, f).Replace('\\', '/')).Where(f => !f.EndsWith(".stamp", StringComparison.Ordinal));
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
        Assert.All(expected, e => Assert.Equal(e.Value, File.ReadAllText(Path.Combine(cache, e.Key + ".stamp"))));
    }
}
