namespace Arrowsong.Platform.Assets;

/// <summary>
/// A picture's pixels in a file of the game's own cache, mapped into memory rather than read: the
/// window copies them to the GPU straight from the mapping, so a picture read from the cache is
/// never held in the game's own memory as well (only the pages being copied are resident, and
/// they belong to the system's file cache). The mapping goes once the GPU has its copy.
/// </summary>
public sealed unsafe class MappedPixels : IDisposable
{
    private readonly FileView _view;

    private MappedPixels(FileView view, int length)
    {
        _view = view;
        Length = length;
    }

    public int Length { get; }

    /// <summary>The pixels, valid until this is disposed.</summary>
    public ReadOnlySpan<byte> Span => _view.Pointer == null ? throw new ObjectDisposedException(nameof(MappedPixels)) : new(_view.Pointer, Length);

    /// <summary>Maps <paramref name="length"/> bytes from <paramref name="offset"/> of an open file, which it then owns.</summary>
    public static MappedPixels Map(FileStream stream, long offset, int length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (offset < 0 || length <= 0 || offset + length > stream.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), $"{length} bytes from {offset} do not lie within the file's {stream.Length}");
        }

        return new MappedPixels(FileView.Map(stream, offset, length), length);
    }

    public void Dispose() => _view.Dispose();
}
