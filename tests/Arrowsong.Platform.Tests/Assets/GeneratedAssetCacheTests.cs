/*
 * Checks how generated assets are kept on disk and found again, by calling the cache on throwaway
 * folders and looking at the bytes returned, the files left behind and the log lines. Make counts
 * its calls, so _made tells a cached answer from a newly made one, and the byte values tell where
 * an answer came from. The outer class covers the data folder's cache and the overrides under
 * assets. The nested Shipped has its own fields and adds a second cache in the game's folder,
 * which is read but not written; there the order is data folder, shipped folder, making.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Platform.Tests.Services;

namespace Arrowsong.Platform.Tests.Assets;

public sealed class GeneratedAssetCacheTests : IDisposable
{
    private readonly TempDirectory _data = new();
    private readonly GameLog _log = new(null, echoToConsole: false);
    private int _made;

    public void Dispose()
    {
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Builds a new instance at each use, so calls made through it share only what is on disk. A
    /// test that checks something said or remembered once holds one instance in a local.
    /// </summary>
    private GeneratedAssetCache Cache => new(_data.Root, _log);

    private byte[] Make(byte value)
    {
        _made++;
        return [value, value, value];
    }

    [Fact]
    public void An_asset_is_made_once_and_read_back_while_its_stamp_holds()
    {
        Assert.Equal([1, 1, 1], Cache.GetOrGenerate("sounds", "Beep", "v1 abc", "wav", () => Make(1)));
        // A second instance stands for the next start. Its maker would return 2s, so the 1s prove
        // the bytes came from the file.
        Assert.Equal([1, 1, 1], new GeneratedAssetCache(_data.Root, _log).GetOrGenerate("sounds", "Beep", "v1 abc", "wav", () => Make(2)));

        Assert.Equal(1, _made);
        Assert.Equal(["cache/sounds/Beep.wav", "cache/sounds/Beep.wav.stamp"], _data.Files());
    }

    [Theory]
    [InlineData("stamp")] // the generator or its inputs changed
    [InlineData("asset")] // the cached file went missing
    [InlineData("forget")] // the caller found the file damaged
    public void A_changed_stamp_or_a_missing_file_makes_the_asset_again(string change)
    {
        // Each case starts from a good entry made under v1 and spoils one thing: the stamp asked
        // for, the file itself, or the entry through Forget, which works from a new instance too.
        Cache.GetOrGenerate("sprites", "Arrow", "v1", "png", () => Make(1));
        var stamp = "v1";
        switch (change)
        {
            case "stamp":
                stamp = "v2";
                break;
            case "asset":
                File.Delete(_data.PathOf("cache", "sprites", "Arrow.png"));
                break;
            default:
                Cache.Forget("sprites", "Arrow", "png");
                break;
        }

        Assert.Equal([2, 2, 2], Cache.GetOrGenerate("sprites", "Arrow", stamp, "png", () => Make(2)));
        Assert.Equal([2, 2, 2], File.ReadAllBytes(_data.PathOf("cache", "sprites", "Arrow.png")));
        Assert.Equal(2, _made);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_asset_with_a_warning()
    {
        // A file where the cache folder should be.
        Directory.CreateDirectory(_data.PathOf("cache"));
        // The file takes the place of the sounds folder, so that folder can't be created, whatever
        // rights the test runs with.
        AtomicFile.WriteAllText(_data.PathOf("cache", "sounds"), "in the way");

        var cache = Cache;
        Assert.Equal([1, 1, 1], cache.GetOrGenerate("sounds", "Beep", "v1", "wav", () => Make(1)));
        // Said once for the folder, not once for each of the hundred-odd pieces of a start.
        Assert.Equal([2, 2, 2], cache.GetOrGenerate("sounds", "Boop", "v1", "wav", () => Make(2)));
        // Stage has no bytes to hand back as GetOrGenerate does, so it answers null when it cannot
        // store; the one warning covers this call as well.
        Assert.Null(cache.Stage("sounds", "Bip", "v1", "wav", [3, 3, 3]));
        var warning = Assert.Single(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.StartsWith($"warning: the cache in {_data.PathOf("cache")} cannot be written", warning, StringComparison.Ordinal);
    }

    /// <summary>The art tool's way to store: written at once, made safe and put in place later, on another thread.</summary>
    [Fact]
    public void A_staged_asset_is_there_only_once_completed_and_then_read_back_as_made()
    {
        var cache = Cache;
        // Only the first three bytes are staged, and the buffer is changed straight after, so the
        // 7s read back below show that Stage had taken its bytes before it returned.
        byte[] buffer = [7, 7, 7, 9];
        var store = cache.Stage("sprites", "Map_2", "v1", "rgba", buffer.AsSpan(0, 3));
        Assert.NotNull(store);
        buffer[0] = 0;
        Assert.False(cache.IsCached("sprites", "Map_2", "v1", "rgba"));

        store.Complete();

        Assert.Equal([7, 7, 7], new GeneratedAssetCache(_data.Root, _log).GetOrGenerate("sprites", "Map_2", "v1", "rgba", () => Make(1)));
        Assert.Equal(0, _made);
        Assert.Equal(["cache/sprites/Map_2.rgba", "cache/sprites/Map_2.rgba.stamp"], _data.Files());
        Assert.Equal($"sprites: making what is missing into {cache.CacheDirectory("sprites")}", _log.Lines[0]);

        // Filled ahead while the asset is made, its bytes written when they are there.
        var ahead = cache.Reserve("sprites", "Map_1", "v1", "rgba", 4);
        Assert.NotNull(ahead);
        // The length was given to Reserve before the bytes were, and all four are written before
        // Complete puts the entry in place.
        Assert.True(ahead.Write([5, 6, 7, 8]));
        ahead.Complete();
        Assert.Equal([5, 6, 7, 8], cache.GetOrGenerate("sprites", "Map_1", "v1", "rgba", () => Make(1)));
        Assert.Equal(0, _made);
    }

    [Fact]
    public void An_override_is_found_by_name_in_the_order_of_the_extensions()
    {
        // The order of the arguments decides, not that of the files' creation: Beep.ogg is found
        // while alone, and loses to the later Beep.wav because wav is named first. Empty files are
        // enough, as the contents are not looked at.
        Assert.Null(Cache.FindOverride("sounds", "Beep", "wav", "ogg"));
        Directory.CreateDirectory(_data.PathOf("assets", "sounds"));
        AtomicFile.WriteAllText(_data.PathOf("assets", "sounds", "Beep.ogg"), "");
        Assert.Equal(_data.PathOf("assets", "sounds", "Beep.ogg"), Cache.FindOverride("sounds", "Beep", "wav", "ogg"));
        AtomicFile.WriteAllText(_data.PathOf("assets", "sounds", "Beep.wav"), "");
        Assert.Equal(_data.PathOf("assets", "sounds", "Beep.wav"), Cache.FindOverride("sounds", "Beep", "wav", "ogg"));
    }

    [Theory]
    [InlineData("../Beep")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_name_cannot_reach_outside_its_folder(string name)
    {
        // Both ways in refuse the name with an exception: one that climbs out, one that goes into
        // a subfolder, and an empty one.
        Assert.Throws<ArgumentException>(() => Cache.GetOrGenerate("sounds", name, "v1", "wav", () => Make(1)));
        Assert.Throws<ArgumentException>(() => Cache.FindOverride("sounds", name, "wav"));
    }

    [Fact]
    public void A_rejected_override_is_passed_over_after_one_warning()
    {
        var cache = Cache;
        Directory.CreateDirectory(_data.PathOf("assets", "sprites"));
        AtomicFile.WriteAllText(_data.PathOf("assets", "sprites", "So_1.png"), "not a picture");
        // Found although it is no picture: the lookup does not judge the contents, and a caller
        // that cannot read the file reports it through RejectOverride.
        Assert.NotNull(cache.FindOverride("sprites", "So_1", "png"));

        cache.RejectOverride(_data.PathOf("assets", "sprites", "So_1.png"), "not a PNG");
        cache.RejectOverride(_data.PathOf("assets", "sprites", "So_1.png"), "not a PNG");

        Assert.Null(cache.FindOverride("sprites", "So_1", "png"));
        Assert.Single(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("So_1.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Is_cached_agrees_with_what_get_or_generate_would_do()
    {
        Assert.False(Cache.IsCached("sprites", "Map_1", "v1", "rgba"));
        Cache.GetOrGenerate("sprites", "Map_1", "v1", "rgba", () => Make(1));
        Assert.True(Cache.IsCached("sprites", "Map_1", "v1", "rgba"));
        Assert.False(Cache.IsCached("sprites", "Map_1", "v2", "rgba"));
        Cache.Forget("sprites", "Map_1", "rgba");
        Assert.False(Cache.IsCached("sprites", "Map_1", "v1", "rgba"));
    }

    /// <summary>A download's own cache, read in place below the data folder's and above making the asset.</summary>
    public sealed class Shipped : IDisposable
    {
        private readonly TempDirectory _data = new();
        private readonly TempDirectory _game = new();
        private readonly GameLog _log = new(null, echoToConsole: false);
        private int _made;

        public void Dispose()
        {
            _log.Dispose();
            _data.Dispose();
            _game.Dispose();
        }

        /// <summary>
        /// Each call is like a new start of the game, with nothing remembered; the third argument
        /// is the shipped cache's path, where nothing exists until a test puts it there.
        /// </summary>
        private GeneratedAssetCache Cache() => new(_data.Root, _log, _game.PathOf("cache"));

        private IEnumerable<string> Warnings => _log.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal));

        /// <summary>
        /// Writes the asset and its stamp straight to disk, without the cache, so a test can give a
        /// length or stamp that does not match.
        /// </summary>
        private void Ship(string name, byte[] bytes, string stamp)
        {
            Directory.CreateDirectory(_game.PathOf("cache", "sprites"));
            AtomicFile.WriteAllBytes(_game.PathOf("cache", "sprites", name + ".rgba"), bytes);
            AtomicFile.WriteAllText(_game.PathOf("cache", "sprites", name + ".rgba.stamp"), stamp);
        }

        private byte[] Make()
        {
            _made++;
            return [9, 9, 9, 9];
        }

        // Every file of the game's folder with its size and time: what "never written" means.
        private string[] GameFolder() => [.. _game.Files().Select(f => $"{f} {new FileInfo(_game.PathOf(f)).Length} {File.GetLastWriteTimeUtc(_game.PathOf(f)).Ticks}")];

        [Fact]
        public void The_data_folders_cache_comes_first_then_the_shipped_one_then_making()
        {
            Ship("Arrow", [2, 2, 2, 2], "v1");
            var cache = Cache();

            // Shipped only: read where it lies, nothing copied into the data folder.
            Assert.Equal([2, 2, 2, 2], cache.GetOrGenerate("sprites", "Arrow", "v1", "rgba", Make, bytes: 4));
            Assert.Equal(_game.PathOf("cache", "sprites", "Arrow.rgba"), cache.CachedPath("sprites", "Arrow", "v1", "rgba", bytes: 4));
            Assert.True(cache.IsCached("sprites", "Arrow", "v1", "rgba", bytes: 4));
            Assert.Empty(_data.Files());

            // The data folder's own file, under the same stamp, wins over the shipped one.
            Directory.CreateDirectory(_data.PathOf("cache", "sprites"));
            // Put there behind the back of the same instance, which has just answered with the
            // shipped file; the 1s show that it looks in the data folder again.
            AtomicFile.WriteAllBytes(_data.PathOf("cache", "sprites", "Arrow.rgba"), [1, 1, 1, 1]);
            AtomicFile.WriteAllText(_data.PathOf("cache", "sprites", "Arrow.rgba.stamp"), "v1");
            Assert.Equal([1, 1, 1, 1], cache.GetOrGenerate("sprites", "Arrow", "v1", "rgba", Make, bytes: 4));

            // Neither holds it: made into the data folder.
            Assert.Equal([9, 9, 9, 9], cache.GetOrGenerate("sprites", "Other", "v1", "rgba", Make, bytes: 4));
            Assert.Equal(1, _made);
            Assert.Empty(Warnings);
            Assert.Single(_log.Lines, l => l.EndsWith("Other.rgba is missing; making it into the data folder's cache instead", StringComparison.Ordinal));
            Assert.Contains(_log.Lines, l => l == $"sprites: read from the game's own cache in {_game.PathOf("cache", "sprites")}");
            Assert.Contains(_log.Lines, l => l == $"sprites: read from the cache in {_data.PathOf("cache", "sprites")}");
            Assert.Contains(_log.Lines, l => l == $"sprites: making what is missing into {_data.PathOf("cache", "sprites")}");
        }

        [Theory]
        [InlineData("stale", "is stale (made under 'v0', this game makes it under 'v1')")]
        [InlineData("short", "is 3 bytes, not 4")]
        [InlineData("no stamp", "has no stamp")]
        [InlineData("damaged", "is damaged")]
        [InlineData("damaged beside an older home file", "is damaged")] // the home's stale stamp is not the file the caller read
        public void A_shipped_file_that_will_not_do_is_made_into_the_data_folder_with_one_warning(string fault, string why)
        {
            // Three bytes break the length asked for, v0 the stamp. The damaged cases ship a file
            // that is right in both, since only its reader can tell.
            Ship("Arrow", fault == "short" ? [2, 2, 2] : [2, 2, 2, 2], fault == "stale" ? "v0" : "v1");
            if (fault == "no stamp")
            {
                File.Delete(_game.PathOf("cache", "sprites", "Arrow.rgba.stamp"));
            }

            // The data folder's v0 entry does not match v1 and is passed over, so the bytes read
            // still come from the shipped file, and Forget must blame that one.
            if (fault == "damaged beside an older home file")
            {
                Directory.CreateDirectory(_data.PathOf("cache", "sprites"));
                AtomicFile.WriteAllBytes(_data.PathOf("cache", "sprites", "Arrow.rgba"), [1, 1, 1, 1]);
                AtomicFile.WriteAllText(_data.PathOf("cache", "sprites", "Arrow.rgba.stamp"), "v0");
            }

            // Taken after the faults are in place, so the comparison at the end sees only what the
            // cache itself did to the game's folder.
            var before = GameFolder();
            var cache = Cache();
            if (fault.StartsWith("damaged", StringComparison.Ordinal))
            {
                // The caller read it and found it wrong inside.
                Assert.Equal([2, 2, 2, 2], cache.GetOrGenerate("sprites", "Arrow", "v1", "rgba", Make, bytes: 4));
                // The shipped file stays where it is, so the instance has to remember that it was
                // found bad; the calls below no longer accept it.
                cache.Forget("sprites", "Arrow", "rgba");
            }

            // Asked again and again (the loading bar asks every frame), it is said once.
            Assert.False(cache.IsCached("sprites", "Arrow", "v1", "rgba", bytes: 4));
            Assert.Null(cache.CachedPath("sprites", "Arrow", "v1", "rgba", bytes: 4));
            Assert.Equal([9, 9, 9, 9], cache.GetOrGenerate("sprites", "Arrow", "v1", "rgba", Make, bytes: 4));

            var warning = Assert.Single(Warnings);
            Assert.Equal($"warning: the game's own cached {_game.PathOf("cache", "sprites", "Arrow.rgba")} {why}; making it into the data folder's cache instead", warning);
            Assert.Equal([9, 9, 9, 9], File.ReadAllBytes(_data.PathOf("cache", "sprites", "Arrow.rgba")));
            Assert.Equal(before, GameFolder());

            // The next start finds it made.
            Assert.Equal(_data.PathOf("cache", "sprites", "Arrow.rgba"), Cache().CachedPath("sprites", "Arrow", "v1", "rgba", bytes: 4));
            // The last look was through a new instance, which finds the data folder's entry first
            // and does not make it again.
            Assert.Equal(1, _made);
        }

        [Theory]
        [InlineData(false)] // a developer's build, which ships none
        [InlineData(true)] // a file where the folder should be
        public void A_shipped_folder_that_is_not_there_is_one_line_and_every_asset_is_made(bool fileInItsPlace)
        {
            if (fileInItsPlace)
            {
                AtomicFile.WriteAllText(_game.PathOf("cache"), "in the way");
            }

            var cache = Cache();
            // Three names, so a line or warning for each asset would show up against the single
            // line expected for the folder.
            foreach (var name in new[] { "A", "B", "C" })
            {
                Assert.False(cache.IsCached("sprites", name, "v1", "rgba"));
                Assert.Equal([9, 9, 9, 9], cache.GetOrGenerate("sprites", name, "v1", "rgba", Make));
            }

            Assert.Equal(3, _made);
            Assert.Empty(Warnings);
            Assert.Single(_log.Lines, l => l.StartsWith($"the game's own cache {_game.PathOf("cache")} is not there", StringComparison.Ordinal));
        }

        /// <summary>
        /// The answer is worked out from the path alone; none of these program folders exist. A
        /// trailing slash makes no difference: it is trimmed before the path is built and put back
        /// for the call. MacOS inside the bundle's Contents leads to Resources, while a MacOS
        /// folder under somewhere gets its cache inside it.
        /// </summary>
        [Theory]
        [InlineData("games/arrowsong", "games/arrowsong/cache")]
        [InlineData("games/arrowsong/", "games/arrowsong/cache")]
        [InlineData("Arrowsong.app/Contents/MacOS", "Arrowsong.app/Contents/Resources/cache")]
        [InlineData("somewhere/MacOS", "somewhere/MacOS/cache")]
        public void The_shipped_cache_sits_beside_the_program_or_in_a_bundles_resources(string program, string cache)
            => Assert.Equal(_game.PathOf(cache.Split('/')), GeneratedAssetCache.ShippedBeside(_game.PathOf(program.TrimEnd('/').Split('/')) + (program.EndsWith('/') ? "/" : "")));
    }
}
