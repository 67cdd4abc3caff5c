namespace Arrowsong.Platform.Assets;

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

    /// <summary>
    /// Rows from the top, four bytes (R, G, B, A) a pixel; transparent until set (allocated on first
    /// use). Gone once a GPU copy has taken them (<see cref="ReleasePixels"/>): reading them then is a fault.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_released)
            {
                throw new InvalidOperationException($"the {Width}x{Height} texture's pixels went to the GPU and are no longer held");
            }

            if (_mapped is { } mapped)
            {
                // Someone wants an array of them: from here on they are the texture's own.
                _pixels = mapped.Span.ToArray();
                mapped.Dispose();
                _mapped = null;
            }

            return _pixels ??= new byte[Width * Height * 4];
        }

        private set
        {
            _mapped?.Dispose();
            _mapped = null;
            _pixels = value;
            _released = false;
        }
    }

    /// <summary>The pixels to read, where they are: mapped from the cache, or in memory.</summary>
    public ReadOnlySpan<byte> PixelSpan => _mapped is { } mapped ? mapped.Span : Pixels;

    private byte[]? _pixels;
    private MappedPixels? _mapped;
    private bool _released;

    /// <summary>True while the pixels are held (set, drawn into or mapped), false once they went to the GPU.</summary>
    public bool HoldsPixels => _pixels is not null || _mapped is not null;

    /// <summary>
    /// Lets go of the pixels once the GPU holds its copy, so a picture is not kept twice; the texture
    /// keeps its size and <see cref="Version"/>, and new pixels (<see cref="SetPixels"/>) make it whole again.
    /// </summary>
    public void ReleasePixels()
    {
        _mapped?.Dispose();
        _mapped = null;
        _pixels = null;
        _released = true;
    }

    /// <summary>Takes pixels mapped from a cache file, which it then owns (and lets go with <see cref="ReleasePixels"/>).</summary>
    public void MapPixels(MappedPixels mapped)
    {
        ArgumentNullException.ThrowIfNull(mapped);
        if (mapped.Length != Width * Height * 4)
        {
            throw new ArgumentException($"expected {Width * Height * 4} bytes for a {Width}x{Height} texture, got {mapped.Length}", nameof(mapped));
        }

        _mapped?.Dispose();
        _pixels = null;
        _released = false;
        _mapped = mapped;
        Version++;
    }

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
