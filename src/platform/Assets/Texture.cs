using Arrowsong.Platform.Services;

namespace Arrowsong.Platform;

/// <summary>An RGBA image in memory; the desktop backend uploads it to the GPU when it is first drawn.</summary>
public sealed class Texture
{
    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Rows from the top, four bytes (R, G, B, A) a pixel; transparent until set (allocated on first use).</summary>
    public byte[] Pixels
    {
        get => _pixels ??= new byte[Width * Height * 4];
        private set => _pixels = value;
    }

    private byte[]? _pixels;

    /// <summary>Bumped whenever the pixels change, so that a GPU copy knows it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes an encoded image (PNG) into this texture, which takes the image's size; false leaves it as it was.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        if (!ImageDecoder.TryDecode(encoded, out var width, out var height, out var rgba))
        {
            return false;
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
        return true;
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"expected {Width * Height * 4} bytes for a {Width}x{Height} texture, got {rgba.Length}", nameof(rgba));
        }

        Pixels = rgba;
        Version++;
    }
}
