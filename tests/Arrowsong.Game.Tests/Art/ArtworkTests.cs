/*
 * Checks the generated sprites against real files: drawing, caching on disk, and a designer's PNG
 * taking a sprite's place. Most tests load a registry with ArtRegistry, let Artwork fill it
 * through Run or fill only the cache through MakeMissing, then compare texture pixels, cache files
 * or log lines. A new registry plays the part of a new start of the game, while the data folder
 * under the temporary home carries the cache from one start to the next.
 */
using Arrowsong.Art;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Services;
using SkiaSharp;

namespace Arrowsong.Game.Tests.Art;

/// <summary>The generated art as the window gets it: drawn once, cached, replaced by a designer's file.</summary>
public sealed class ArtworkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each row of a theory, so a case begins with an
    /// empty home and an empty log, and counts of files or warnings cover that case alone.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-art-").FullName;
    private readonly GameLog _log = new(null, echoToConsole: false);

    private string DataDir => Path.Combine(_home, "data");

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    /// <summary>
    /// Passes the generator's texture sizes to the loader. Tests that need the assets file's own
    /// sizes load the library without this argument and compare the two.
    /// </summary>
    private static AssetRegistry ArtRegistry() => ContentLibrary.Load(ContentLibrary.DefaultDirectory, textureSize: Artwork.TextureSize);

    /// <summary>
    /// Plays one start: the cache object is new, so only the data folder links one call to the
    /// next. The pixels end up in the registry passed in, which the caller keeps in order to
    /// inspect them.
    /// </summary>
    private Artwork Run(AssetRegistry registry)
    {
        var artwork = Artwork.For(registry, new GeneratedAssetCache(DataDir, _log), _log);
        artwork.Run();
        return artwork;
    }

    [Theory]
    [InlineData("Map_1")]
    [InlineData("MuiTen_Blue_LeftS")]
    [InlineData("VS_miss")]
    [InlineData("LoiKhen_Hay")]
    [InlineData("Girl_Hand_up")]
    public void The_same_piece_is_drawn_to_the_same_pixels(string name)
    {
        var first = Artwork.Draw(name);
        var second = Artwork.Draw(name);
        Assert.Equal(first, second);
        // The fourth byte of each pixel is its alpha. Asking for at least one opaque pixel keeps
        // two blank drawings from passing as equal.
        Assert.Contains(first.Where((_, i) => i % 4 == 3), a => a == 255);
    }

    /// <summary>A glow that reaches its sprite's edge is cut off there and shows as a box against the sky behind it.</summary>
    [Theory]
    [InlineData("Logo")]
    public void A_glowing_piece_fades_out_before_its_edges(string name)
    {
        var pixels = Artwork.Draw(name);
        var (w, h) = Artwork.TextureSize(name)!.Value;
        var edge = 0;
        for (var x = 0; x < w; x++)
        {
            // Alpha of the top and bottom pixel in column x. With w = 4, h = 3 and x = 1, the top
            // pixel's alpha is byte 7, and the bottom one is pixel 9, alpha byte 39.
            edge = Math.Max(edge, Math.Max(pixels[(x * 4) + 3], pixels[((((h - 1) * w) + x) * 4) + 3]));
        }

        for (var y = 0; y < h; y++)
        {
            // The same for the first and last pixel of row y. With w = 4 and y = 1 these are
            // pixels 4 and 7, alpha bytes 19 and 31.
            edge = Math.Max(edge, Math.Max(pixels[(y * w * 4) + 3], pixels[((((y + 1) * w) - 1) * 4) + 3]));
        }

        Assert.True(edge <= 2, $"{name}: alpha {edge} at the edge");
    }

    [Fact]
    public void Every_sprite_of_the_assets_file_is_drawn_and_keeps_its_size_in_world_units()
    {
        var plain = ContentLibrary.Load(ContentLibrary.DefaultDirectory);
        var art = ArtRegistry();
        // Together with the reverse check at the end, this holds the assets file and the generator
        // to exactly the same set of names.
        Assert.Empty(plain.Sprites.Keys.Except(Artwork.Names));
        foreach (var (name, sprite) in art.Sprites)
        {
            var expected = plain.Sprites[name].WorldSize;
            // The width must agree almost exactly, while the height may be off by less than 2
            // percent: an expected height of 5 units accepts a difference below 0.1.
            Assert.True(MathF.Abs(sprite.WorldSize.X - expected.X) < 1e-4f && MathF.Abs(sprite.WorldSize.Y - expected.Y) < 0.02f * expected.Y, $"{name}: {sprite.WorldSize} instead of {expected}");
        }

        // A piece without an entry would be drawn and never shown.
        Assert.Empty(Artwork.Names.Except(plain.Sprites.Keys));
    }

    [Fact]
    public void Every_scene_loads_with_the_art_and_names_only_sprites_clips_and_controllers_that_exist()
    {
        using var engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(_home), _log, assets: ArtRegistry());
        // The scenes are taken from the folder, so a new scene file is covered without a change
        // here.
        foreach (var scene in Directory.GetFiles(Path.Combine(ContentLibrary.DefaultDirectory, "scenes"), "*.json"))
        {
            engine.LoadScene(Path.GetFileNameWithoutExtension(scene));
            // One step lets the loaded scene run as well, so errors logged on its first frame are
            // caught by the log check below.
            new HeadlessRunner(engine).Step();
        }

        // The menu's downloads fail without a server, as they may: that is not a scene or asset error.
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal)
            && !l.Contains("Vantelo: WWW error", StringComparison.Ordinal) && !l.Contains("community link was not downloaded", StringComparison.Ordinal));
        var registry = engine.Assets;
        foreach (var name in new[] { "PhuongHuong" })
        {
            foreach (var controller in new[] { "VS", "Enemy", "Ciang_Skin", "Bacherer_Skin", "Girl_Hand" })
            {
                Assert.Contains(registry.GetController(controller).States, s => s.Parameter == name);
            }
        }

        Assert.Equal(registry.GetController("Enemy"), registry.GetController("Ciang_Skin").BaseController);
        Assert.Equal(registry.GetController("Enemy"), registry.GetController("Bacherer_Skin").BaseController);
        Assert.Contains(registry.GetController("Smoke").States, s => s.Parameter == "Status_Smoke");
        Assert.Contains(registry.GetController("Popup").States, s => s.Parameter == "Chay" && s.Motion.Count > 0 && !s.Loop);
    }

    [Fact]
    public void A_second_start_reads_the_cache_and_a_new_version_draws_again()
    {
        var first = ArtRegistry();
        var cold = Artwork.For(first, new GeneratedAssetCache(DataDir, _log), _log);
        // Read before Run, because a finished run reports warm even when it began with an empty
        // cache, as the designer's PNG test shows.
        Assert.False(cold.IsWarm);
        cold.Run();
        Assert.Equal(1, cold.Progress);

        var second = ArtRegistry();
        var warm = Run(second);
        Assert.True(warm.IsWarm);
        Assert.Equal(first.GetSprite("Map_1").Texture.Pixels, second.GetSprite("Map_1").Texture.Pixels);
        Assert.Equal(first.GetSprite("So_7").Texture.Pixels, second.GetSprite("So_7").Texture.Pixels);

        // One file a sprite, whatever the number of starts.
        var files = Directory.GetFiles(Path.Combine(DataDir, "cache", Artwork.Family), "*.rgba");
        Assert.Equal(Artwork.Names.Count(), files.Length);
    }

    /// <summary>
    /// The art tool draws into buffers that each thread reuses, largest piece first, and writes them
    /// on other threads: whatever the number of threads, it must leave the very files a first start
    /// leaves, byte for byte.
    /// </summary>
    [Fact]
    public void Making_what_is_missing_leaves_the_files_a_first_start_leaves_for_one_drawer_or_several()
    {
        Run(ArtRegistry());
        var started = CacheFiles(DataDir);
        // Two files for each sprite: the pixels in .rgba and a .rgba.stamp beside them.
        Assert.Equal(2 * Artwork.Names.Count(), started.Count);
        foreach (var drawers in new[] { 1, 3 })
        {
            // Each count gets a data folder of its own; in a shared one the second pass would find
            // the sprites cached and draw nothing.
            var home = Path.Combine(_home, $"made by {drawers}");
            Artwork.MakeMissing(new GeneratedAssetCache(home, _log), drawers);
            var made = CacheFiles(home);
            Assert.Equal(started.Keys, made.Keys);
            Assert.All(started, file => Assert.True(file.Value.AsSpan().SequenceEqual(made[file.Key]), $"{file.Key} with {drawers} drawers"));
        }
    }

    [Fact]
    public void Making_what_is_missing_leaves_a_designers_piece_and_what_is_cached_alone()
    {
        var dir = Directory.CreateDirectory(Path.Combine(DataDir, "assets", "sprites")).FullName;
        AtomicFile.WriteAllBytes(Path.Combine(dir, "LoiKhen_Hay.png"), Png(64, 24, SKColors.Orange));
        var cache = new GeneratedAssetCache(DataDir, _log);
        Artwork.MakeMissing(cache);
        var map = Path.Combine(DataDir, "cache", Artwork.Family, "Map_2.rgba");
        // The write time is the evidence: if the second call drew this sprite again, its file
        // would be rewritten and the time would move.
        var drawn = File.GetLastWriteTimeUtc(map);

        Artwork.MakeMissing(cache);

        Assert.Equal(drawn, File.GetLastWriteTimeUtc(map));
        Assert.False(File.Exists(Path.Combine(DataDir, "cache", Artwork.Family, "LoiKhen_Hay.rgba")));
        // Asked without a run, on a new registry: the cached files and the designer's PNG together
        // must already cover what a start needs.
        Assert.True(Artwork.For(ArtRegistry(), cache, _log).IsWarm);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keys are paths relative to the cache folder, so the files of two different homes can be
    /// matched by name.
    /// </summary>
    private static Dictionary<string, byte[]> CacheFiles(string dataDir)
    {
        var dir = Path.Combine(dataDir, "cache", Artwork.Family);
        return Directory.GetFiles(dir).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);
    }

    [Fact]
    public void A_damaged_cache_file_is_drawn_again()
    {
        Run(ArtRegistry());
        var file = Path.Combine(DataDir, "cache", Artwork.Family, "So_3.rgba");
        // Only the pixel file is spoiled and its stamp stays as the first run left it. Three bytes
        // do not make even one four-byte pixel.
        AtomicFile.WriteAllBytes(file, [1, 2, 3]);

        var registry = ArtRegistry();
        Run(registry);
        Assert.Equal(Artwork.Draw("So_3"), registry.GetSprite("So_3").Texture.Pixels);
        Assert.Single(_log.Lines, l => l.Contains("So_3", StringComparison.Ordinal) && l.StartsWith("warning: ", StringComparison.Ordinal));
        // The redrawn sprite must also replace the damaged file, or the next start would meet the
        // same three bytes.
        Assert.True(File.ReadAllBytes(Path.Combine(DataDir, "cache", Artwork.Family, "So_3.rgba")).Length > 3);
    }

    [Fact]
    public void A_designers_png_replaces_the_generated_sprite_at_its_size_in_world_units()
    {
        var dir = Directory.CreateDirectory(Path.Combine(DataDir, "assets", "sprites")).FullName;
        AtomicFile.WriteAllBytes(Path.Combine(dir, "LoiKhen_Hay.png"), Png(64, 24, SKColors.Orange));
        var plain = ContentLibrary.Load(ContentLibrary.DefaultDirectory).GetSprite("LoiKhen_Hay");

        var registry = ArtRegistry();
        var artwork = Run(registry);
        var sprite = registry.GetSprite("LoiKhen_Hay");
        Assert.Equal((64, 24), (sprite.Texture.Width, sprite.Texture.Height));
        // Orange is FF A5 00 and opaque, so the first pixel also proves the byte order red, green,
        // blue, alpha.
        Assert.Equal([0xFF, 0xA5, 0x00, 0xFF], sprite.Texture.Pixels[..4]);
        // The picture is 64 pixels wide whatever the generated texture measures, yet the width in
        // the world must match the assets file to four decimals.
        Assert.Equal(plain.WorldSize.X, sprite.WorldSize.X, 4);
        Assert.True(artwork.IsWarm);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    // A GIF named .png was once taken without a word; a pipe in its place hung the loading screen.
    [Theory]
    [InlineData("half a PNG", "not a PNG image this game can read")]
    [InlineData("a GIF named .png", "not a PNG file")]
    [InlineData("a named pipe", "is a named pipe, not a regular file")]
    public void A_designers_file_that_is_no_png_is_skipped_with_one_warning_and_the_generated_sprite_is_used(string what, string why)
    {
        var dir = Directory.CreateDirectory(Path.Combine(DataDir, "assets", "sprites")).FullName;
        var path = Path.Combine(dir, "So_5.png");
        var png = Png(16, 16, SKColors.Red);
        switch (what)
        {
            case "half a PNG":
                // The first half still opens with the PNG signature, so it gets past a check of
                // the file type and fails only when decoded, hence a different message from the
                // GIF's.
                AtomicFile.WriteAllBytes(path, png[..(png.Length / 2)]);
                break;
            case "a GIF named .png":
                // GIF89a, 1 × 1, one black pixel: a picture the decoder reads.
                AtomicFile.WriteAllBytes(path, Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7"));
                break;
            default:
                // Opening a pipe for reading blocks until something opens it for writing, and
                // nothing here does, so the file's kind has to be found out before it is opened.
                Arrowsong.Platform.Tests.Services.SmallDisk.MakeFifo(path);
                break;
        }

        var cache = new GeneratedAssetCache(DataDir, _log);
        var registry = ArtRegistry();
        Artwork.For(registry, cache, _log).Run();
        // A second start with the same cache object. The single warning expected below therefore
        // covers both runs, and a repeated one would fail the test.
        Artwork.For(ArtRegistry(), cache, _log).Run();

        Assert.Equal(Artwork.Draw("So_5"), registry.GetSprite("So_5").Texture.Pixels);
        var warnings = _log.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("So_5.png", warnings[0], StringComparison.Ordinal);
        Assert.Contains(why, warnings[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes a picture of one flat colour. PNG is lossless, so a test can compare the decoded bytes
    /// with that colour exactly.
    /// </summary>
    private static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
