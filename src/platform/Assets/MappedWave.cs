using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Arrowsong.Platform.Assets;

/// <summary>
/// A 16-bit PCM WAV file of the game's own cache (the plain 44-byte header that
/// <see cref="WaveFile.Write"/> writes), mapped into memory rather than read: a long song is streamed
/// by the sound device straight from the mapping, so only the pages it has played are ever resident,
/// and the operating system may drop them again under pressure. Nothing is copied unless a caller
/// asks for the samples as an array (<see cref="CopySamples"/>).
/// </summary>
public sealed unsafe class MappedWave : IDisposable
{
    private readonly FileView _view;

    private MappedWave(FileView view, long length, int sampleRate, int channels)
    {
        _view = view;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>The whole file: header and samples.</summary>
    public long Length { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>16-bit values after the header (with two channels, left and right in turn).</summary>
    public long SampleCount => (Length - WavHeader.Size) / 2;

    /// <summary>The file's first byte, valid until this is disposed: what a sound device decodes from.</summary>
    public nint File => (nint)_view.Pointer;

    /// <summary>
    /// Maps <paramref name="path"/> when it is a plain 16-bit PCM WAV whose data runs to the end of the
    /// file; null when it is anything else (the caller reads it the ordinary way, and finds out what is wrong).
    /// </summary>
    public static MappedWave? TryOpen(string path)
    {
        // Shared for deletion too: the cache replaces its files by renaming over them.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var length = stream.Length;
            Span<byte> header = stackalloc byte[WavHeader.Size];
            if (length <= WavHeader.Size || length > int.MaxValue || stream.Read(header) != WavHeader.Size || !IsPlain(header, length, out var rate, out var channels))
            {
                stream.Dispose();
                return null;
            }

            return new MappedWave(FileView.Map(stream, 0, length), length, rate, channels);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The samples as an array of their own (for a sound that is played whole rather than streamed).</summary>
    public short[] CopySamples()
    {
        var samples = GC.AllocateUninitializedArray<short>((int)SampleCount);
        var data = new ReadOnlySpan<byte>(_view.Pointer + WavHeader.Size, (int)(Length - WavHeader.Size));
        if (BitConverter.IsLittleEndian)
        {
            data.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        }
        else
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
            }
        }

        return samples;
    }

    /// <summary>
    /// Keeps the mapping valid for a reader on another thread (the sound device's) until it calls
    /// <see cref="Release"/>, even if this is disposed meanwhile; false when it is gone already.
    /// </summary>
    public bool Acquire() => _view.Acquire();

    /// <summary>Lets go of what <see cref="Acquire"/> kept.</summary>
    public void Release() => _view.Release();

    public void Dispose() => _view.Dispose();

    // The header as WavHeader writes it: PCM, 16 bits, one or two channels, a data chunk to the end of the file.
    private static bool IsPlain(ReadOnlySpan<byte> h, long length, out int rate, out int channels)
    {
        rate = BinaryPrimitives.ReadInt32LittleEndian(h[24..]);
        channels = BinaryPrimitives.ReadInt16LittleEndian(h[22..]);
        return h[..4].SequenceEqual("RIFF"u8) && h[8..12].SequenceEqual("WAVE"u8) && h[12..16].SequenceEqual("fmt "u8)
               && BinaryPrimitives.ReadInt32LittleEndian(h[16..]) == 16 && BinaryPrimitives.ReadInt16LittleEndian(h[20..]) == 1
               && channels is 1 or 2 && BinaryPrimitives.ReadInt16LittleEndian(h[34..]) == 16 && rate is >= 1000 and <= 384_000
               && h[36..40].SequenceEqual("data"u8) && BinaryPrimitives.ReadInt32LittleEndian(h[40..]) == length - WavHeader.Size
               && (length - WavHeader.Size) % (2 * channels) == 0;
    }
}
