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
        AtomicFile.WriteAllText(_data.PathOf("cache", "sounds"), "in the way");

        var cache = Cache;
        Assert.Equal([1, 1, 1], cache.GetOrGenerate("sounds", "Beep", "v1", "wav", () => Make(1)));
        // Said once for the folder, not once for each of the hundred-odd pieces of a start.
        Assert.Equal([2, 2, 2], cache.GetOrGenerate("sounds", "Boop", "v1", "wav", () => Make(2)));
        var warning = Assert.Single(_log.Lines);
        Assert.StartsWith($"warning: the cache in {_data.PathOf("cache")} cannot be written", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void An_override_is_found_by_name_in_the_order_of_the_extensions()
    {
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
        Assert.Throws<ArgumentException>(() => Cache.GetOrGenerate("sounds", name, "v1", "wav", () => Make(1)));
        Assert.Throws<ArgumentException>(() => Cache.FindOverride("sounds", name, "wav"));
    }

    [Fact]
    public void A_rejected_override_is_passed_over_after_one_warning()
    {
        var cache = Cache;
        Directory.CreateDirectory(_data.PathOf("assets", "sprites"));
        AtomicFile.WriteAllText(_data.PathOf("assets", "sprites", "So_1.png"), "not a picture");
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
}
