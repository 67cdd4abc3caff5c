using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Assets;

/// <summary>A texture whose pixels are mapped from a cache file: read where they lie, copied only on request, let go with the upload.</summary>
public sealed class MappedPixelsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("arrowsong-mappedpixels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A 2 x 1 picture behind a 12-byte header, as the art cache writes it.
    private static readonly byte[] Header = [9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9];
    private static readonly byte[] Rgba = [1, 2, 3, 4, 250, 251, 252, 253];

    private MappedPixels Map()
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".rgba");
        AtomicFile.WriteAllBytes(path, [.. Header, .. Rgba]);
        return MappedPixels.Map(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete), Header.Length, Rgba.Length);
    }

    [Fact]
    public void A_mapped_texture_reads_the_files_pixels_and_lets_the_mapping_go_with_its_upload()
    {
        var texture = new Texture(2, 1);
        var version = texture.Version;
        texture.MapPixels(Map());

        Assert.True(texture.HoldsPixels);
        Assert.True(texture.Version > version);
        Assert.Equal(Rgba, texture.PixelSpan.ToArray());

        texture.ReleasePixels();
        Assert.False(texture.HoldsPixels);
        Assert.Throws<InvalidOperationException>(() => texture.PixelSpan.ToArray());
    }

    [Fact]
    public void Asking_for_an_array_copies_the_pixels_once_and_they_are_the_textures_own_from_then()
    {
        var texture = new Texture(2, 1);
        var mapped = Map();
        texture.MapPixels(mapped);

        var pixels = texture.Pixels;
        Assert.Equal(Rgba, pixels);
        // The mapping went with the copy: the array is what the texture holds now, and changes to it show.
        Assert.Throws<ObjectDisposedException>(() => mapped.Span.Length);
        pixels[0] = 77;
        Assert.Equal(77, texture.PixelSpan[0]);
    }

    [Fact]
    public void Pixels_of_the_wrong_size_are_refused_and_a_range_outside_the_file_does_not_map()
    {
        using var mapped = Map();
        Assert.Throws<ArgumentException>(() => new Texture(3, 1).MapPixels(mapped));

        var path = Path.Combine(_dir, "short.rgba");
        AtomicFile.WriteAllBytes(path, [.. Header, 1, 2, 3]);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        Assert.Throws<ArgumentOutOfRangeException>(() => MappedPixels.Map(stream, Header.Length, Rgba.Length));
    }
}
