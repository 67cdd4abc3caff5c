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

    /// <summary>Takes a decoded image and its size (the desktop backend's decoder reads encoded ones).</summary>
    public void SetImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for a {width}x{height} image, got {rgba.Length}", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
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
