using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Platform.Tests.Services;
using Xunit;

namespace Arrowsong.Platform.Tests.Assets;

public sealed class GeneratedAssetCacheTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly GameLog _log = new(null, echoToConsole: false);
    private int _generated;

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private GeneratedAssetCache NewCache() => new(_dir.Root, _log);

    private Func<byte[]> Generator(byte value) => () =>
    {
        _generated++;
        return [value, value, value];
    };

    [Fact]
    public void A_second_cache_on_the_same_folder_reads_what_the_first_generated()
    {
        Assert.Equal([1, 1, 1], NewCache().GetOrGenerate("sounds", "Audio_3", "v1", "wav", Generator(1)));
        Assert.Equal([1, 1, 1], NewCache().GetOrGenerate("sounds", "Audio_3", "v1", "wav", Generator(2)));
        Assert.Equal(1, _generated);
        Assert.True(NewCache().IsCached("sounds", "Audio_3", "v1", "wav"));
        Assert.Single(_dir.Files(), f => f.StartsWith(Path.Combine("cache", "sounds", "Audio_3."), StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_stamp_generates_again_and_removes_only_that_names_old_file()
    {
        var cache = NewCache();
        cache.GetOrGenerate("sprites", "Map_1", "v1", "png", Generator(1));
        cache.GetOrGenerate("sprites", "Map_1top", "v1", "png", Generator(1));
        Assert.Equal([2, 2, 2], cache.GetOrGenerate("sprites", "Map_1", "v2", "png", Generator(2)));

        Assert.Equal(3, _generated);
        Assert.False(cache.IsCached("sprites", "Map_1", "v1", "png"));
        Assert.True(cache.IsCached("sprites", "Map_1top", "v1", "png"));
        Assert.Equal(2, _dir.Files().Length);
    }

    [Fact]
    public void An_unwritable_cache_still_hands_back_the_bytes_with_one_warning()
    {
        // A file where the cache folder should be: every write fails.
        Directory.CreateDirectory(_dir.PathOf("cache"));
        File.WriteAllText(_dir.PathOf("cache", "sprites"), "in the way");
        var cache = NewCache();
        Assert.Equal([5, 5, 5], cache.GetOrGenerate("sprites", "So_1", "v1", "rgbz", Generator(5)));
        Assert.Equal([6, 6, 6], cache.GetOrGenerate("sprites", "So_2", "v1", "rgbz", Generator(6)));
        Assert.Single(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_override_is_found_by_name_and_extension_until_it_is_rejected()
    {
        var cache = NewCache();
        Assert.Null(cache.FindOverride("sounds", "Audio_GO", "wav", "ogg"));
        Directory.CreateDirectory(_dir.PathOf("assets", "sounds"));
        File.WriteAllText(_dir.PathOf("assets", "sounds", "Audio_GO.ogg"), "x");
        Assert.Equal(_dir.PathOf("assets", "sounds", "Audio_GO.ogg"), cache.FindOverride("sounds", "Audio_GO", ".wav", ".ogg"));

        cache.RejectOverride(_dir.PathOf("assets", "sounds", "Audio_GO.ogg"), "not a sound");
        cache.RejectOverride(_dir.PathOf("assets", "sounds", "Audio_GO.ogg"), "not a sound");
        Assert.Null(cache.FindOverride("sounds", "Audio_GO", "wav", "ogg"));
        Assert.Single(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("Audio_GO.ogg", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => NewCache().GetOrGenerate("sprites", name, "v1", "png", Generator(1)));
        Assert.Throws<ArgumentException>(() => NewCache().FindOverride("sprites", name, "png"));
        Assert.Equal(0, _generated);
    }
}
