using System.Buffers.Binary;
using Raylib_cs;

namespace Arrowsong.Platform.Services;

/// <summary>
/// Decodes PNG, QOI, BMP and GIF (first frame) images into RGBA8 pixels, top row first. Works
/// without a window: raylib's CPU-side image loading needs no graphics context.
/// </summary>
public static class ImageDecoder
{
    /// <summary>
    /// The largest image accepted, in pixels (and per side). Images arrive from downloads, and a
    /// few kilobytes of compressed data can declare gigabytes of pixels.
    /// </summary>
    public const int MaxPixels = 4096 * 4096;

    public const int MaxSide = 16384;

    // Raylib reports every decoded image on standard output; a downloaded picture is not news.
    static ImageDecoder() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Decodes <paramref name="encoded"/>; false (and empty outputs) when it is not an image we can read.</summary>
    public static unsafe bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
    {
        width = 0;
        height = 0;
        rgba = [];

        if (!TrySniff(encoded, out string? extension, out long declaredWidth, out long declaredHeight)
            || !Fits(declaredWidth, declaredHeight))
        {
            return false;
        }

        Image image;
        fixed (byte* data = encoded)
        {
            // The file type is a NUL-terminated ASCII string.
            Span<byte> fileType = stackalloc byte[8];
            int n = System.Text.Encoding.ASCII.GetBytes(extension, fileType);
            fileType[n] = 0;
            fixed (byte* type = fileType)
            {
                image = Raylib.LoadImageFromMemory((sbyte*)type, data, encoded.Length);
            }
        }

        try
        {
            if (image.Data == null || !Fits(image.Width, image.Height) || image.Width <= 0 || image.Height <= 0)
            {
                return false;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    return false;
                }
            }

            int size = image.Width * image.Height * 4;
            byte[] pixels = new byte[size];
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(pixels);
            width = image.Width;
            height = image.Height;
            rgba = pixels;
            return true;
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    private static bool Fits(long w, long h) =>
        w > 0 && h > 0 && w <= MaxSide && h <= MaxSide && w * h <= MaxPixels;

    // Tells the format from its signature and reads the declared size before anything is
    // decoded, so that an oversized image is refused without allocating for it.
    private static bool TrySniff(ReadOnlySpan<byte> d, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? extension, out long width, out long height)
    {
        extension = null;
        width = 0;
        height = 0;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (d.Length >= 24 && d.StartsWith(png) && d.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            extension = ".png";
            width = BinaryPrimitives.ReadUInt32BigEndian(d[16..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(d[20..]);
            return true;
        }
        if (d.Length >= 14 && d.StartsWith("qoif"u8))
        {
            extension = ".qoi";
            width = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(d[8..]);
            return true;
        }
        if (d.Length >= 26 && d.StartsWith("BM"u8))
        {
            extension = ".bmp";
            width = BinaryPrimitives.ReadInt32LittleEndian(d[18..]);
            // Negative height means top-down rows.
            height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d[22..]));
            return true;
        }
        if (d.Length >= 10 && (d.StartsWith("GIF87a"u8) || d.StartsWith("GIF89a"u8)))
        {
            extension = ".gif";
            width = BinaryPrimitives.ReadUInt16LittleEndian(d[6..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(d[8..]);
            return true;
        }
        return false;
    }
}
