/*
 * Checks that ImageDecoder returns a PNG's exact pixels as RGBA and refuses other input with
 * false, a zero size and an empty array. TinyPng builds the images in memory, so no image files
 * are needed. The refusal tests take such a PNG and cut it, blank it or rewrite its header;
 * TinyPng.Crc32 is shared so that a rewritten header still carries a matching checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

public sealed class ImageDecoderTests
{
    // 3 x 2 pixels, RGBA, top row first; alpha 0, 128 and 255 all present.
    private static readonly byte[] Pixels =
    [
        255, 0, 0, 255,    0, 255, 0, 128,    0, 0, 255, 0,
        10, 20, 30, 40,    255, 255, 255, 255, 0, 0, 0, 255,
    ];

    [Fact]
    public void An_rgba_png_decodes_to_its_pixels()
    {
        byte[] png = TinyPng.Encode(3, 2, Pixels, hasAlpha: true);

        Assert.True(ImageDecoder.TryDecode(png, out int width, out int height, out byte[] rgba));

        Assert.Equal(3, width);
        Assert.Equal(2, height);
        // The blue pixel with alpha 0 must keep its 255: a decoder that multiplied colour by alpha
        // would return 0 there.
        Assert.Equal(Pixels, rgba);
    }

    [Fact]
    public void An_rgb_png_gets_opaque_alpha()
    {
        byte[] rgb = [1, 2, 3, 4, 5, 6];
        byte[] png = TinyPng.Encode(1, 2, rgb, hasAlpha: false);

        Assert.True(ImageDecoder.TryDecode(png, out int width, out int height, out byte[] rgba));

        Assert.Equal((1, 2), (width, height));
        Assert.Equal([1, 2, 3, 255, 4, 5, 6, 255], rgba);
    }

    /// <summary>
    /// The last case keeps 40 bytes: the 8-byte signature, the whole 25-byte header chunk, and the
    /// data chunk's length with the first three letters of its type. The header is therefore sound
    /// and the damage starts after it.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages()
    {
        byte[] png = TinyPng.Encode(3, 2, Pixels, hasAlpha: true);
        return new()
        {
            { "empty", [] },
            { "random bytes", Enumerable.Range(0, 200).Select(i => (byte)(i * 37 + 11)).ToArray() },
            { "text", "<html>Not found</html>"u8.ToArray() },
            { "signature only", png[..8] },
            { "truncated", png[..(png.Length / 2)] },
            { "corrupt data", [.. png[..40], .. new byte[png.Length - 40]] },
        };
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void What_is_not_an_image_is_refused(string what, byte[] data)
    {
        Assert.False(ImageDecoder.TryDecode(data, out int width, out int height, out byte[] rgba), what);

        Assert.Equal((0, 0), (width, height));
        Assert.Empty(rgba);
    }

    /// <summary>
    /// At four bytes a pixel the first size would need 40 billion bytes. The second is one past the
    /// limit on a single side, though its pixel count is small, and the third has no width.
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000)]
    [InlineData(ImageDecoder.MaxSide + 1, 1)]
    [InlineData(0, 5)]
    public void A_png_declaring_an_unreasonable_size_is_refused_before_decoding(int width, int height)
    {
        // A valid single row; only the header lies.
        byte[] png = TinyPng.Encode(1, 1, [1, 2, 3, 4], hasAlpha: true);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        // The checksum covers the type and the 13 header bytes, from 12 up to 29, and must be
        // computed after both sizes are written. With a stale one the file could be refused for
        // its checksum and not its size.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), TinyPng.Crc32(png.AsSpan(12, 17)));

        Assert.False(ImageDecoder.TryDecode(png, out _, out _, out _));
    }
}

/// <summary>The smallest PNG writer that will do: 8-bit RGB or RGBA, no filtering, one IDAT.</summary>
internal static class TinyPng
{
    /// <summary>
    /// Each entry is the CRC step for one byte value, worked out bit by bit from the lowest. Entry
    /// 128 shifts down to 1 in seven rounds, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    /// <summary>
    /// The register starts as all ones and is inverted at the end, as PNG chunks require; empty
    /// data gives 0.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// The pixels must hold width * height * channels bytes, top row first; with fewer, the row
    /// write throws.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] pixels, bool hasAlpha)
    {
        int channels = hasAlpha ? 4 : 3;
        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this block must end
        // before raw is copied into IDAT.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // filter: none
                zlib.Write(pixels, y * width * channels, width * channels);
            }
        }

        // Bytes 10 to 12 stay 0, which means standard compression, standard filtering and no
        // interlacing.
        byte[] header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8; // bit depth
        header[9] = (byte)(hasAlpha ? 6 : 2); // colour type: RGBA or RGB

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        // The checksum covers type and data together, while the length written first counts the
        // data alone.
        byte[] typeAndData = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, (uint)data.Length);
        output.Write(number);
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeAndData));
        output.Write(number);
    }
}
