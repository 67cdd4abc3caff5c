using System.Buffers.Binary;

namespace Arrowsong.Platform.Assets;

/// <summary>
/// RIFF WAVE files: writes 16-bit PCM of one or two channels; reads PCM of 8, 16, 24 or 32 bits and
/// 32-bit float with any number of channels, as 16-bit mono or stereo (more channels than two are
/// mixed down to mono). A file that is not such a WAVE is an <see cref="InvalidDataException"/>
/// saying what is wrong.
/// </summary>
public static class WaveFile
{
    private const int HeaderBytes = 44;

    /// <param name="samples">with two channels, left and right in turn</param>
    public static byte[] Write(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        var data = samples.Length * 2;
        var bytes = new byte[HeaderBytes + data];
        var span = bytes.AsSpan();
        WavHeader.Write(span, sampleRate, channels, data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + (i * 2))..], samples[i]);
        }

        return bytes;
    }

    /// <summary>The file's sound folded to one channel.</summary>
    public static (short[] Samples, int SampleRate) Read(ReadOnlySpan<byte> file) => Read(file, note: null);

    /// <summary>The file's sound folded to one channel.</summary>
    /// <param name="file">The whole file.</param>
    /// <param name="note">Hears what was odd but could be read all the same (a data chunk longer than the file).</param>
    public static (short[] Samples, int SampleRate) Read(ReadOnlySpan<byte> file, Action<string>? note)
    {
        var (samples, rate, channels) = ReadChannels(file, note);
        return (channels == 1 ? samples : ToMono(samples), rate);
    }

    /// <summary>The file's sound as it stands: one channel, or two interleaved (left first).</summary>
    /// <param name="file">The whole file.</param>
    /// <param name="note">Hears what was odd but could be read all the same (a data chunk longer than the file).</param>
    public static (short[] Samples, int SampleRate, int Channels) ReadChannels(ReadOnlySpan<byte> file, Action<string>? note = null)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file[(pos + 4)..]);
            var body = pos + 8;
            if (size < 0 || body + (long)size > file.Length)
            {
                // A writer that stopped early leaves a data chunk longer than the file: take what is there.
                if (id.SequenceEqual("data"u8) && format != 0)
                {
                    note?.Invoke($"its data chunk claims {(uint)BinaryPrimitives.ReadInt32LittleEndian(file[(pos + 4)..]):N0} bytes but the file holds {file.Length - body:N0}; playing what is there");
                    size = file.Length - body;
                }
                else
                {
                    throw new InvalidDataException("a chunk runs past the end of the file");
                }
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                if (format == 0xFFFE && size >= 26)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format == 0)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }

                var kept = channels == 2 ? 2 : 1;
                return (Decode(file.Slice(body, size), format, channels, bits, kept), CheckedRate(rate), kept);
            }

            pos = body + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static int CheckedRate(int rate) => rate is >= 1000 and <= 384_000 ? rate : throw new InvalidDataException($"sample rate {rate} is out of range");

    /// <summary>Left and right in turn, averaged into one channel.</summary>
    public static short[] ToMono(ReadOnlySpan<short> stereo)
    {
        var mono = new short[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = (short)((stereo[2 * i] + stereo[(2 * i) + 1]) >> 1);
        }

        return mono;
    }

    private static short[] Decode(ReadOnlySpan<byte> data, int format, int channels, int bits, int kept)
    {
        var pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        var ieee = format == 3 && bits == 32;
        if (!pcm && !ieee)
        {
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits (PCM or 32-bit float expected)");
        }

        if (channels is < 1 or > 16)
        {
            throw new InvalidDataException($"{channels} channels");
        }

        if (format == 1 && bits == 16 && channels == kept)
        {
            var direct = new short[data.Length / (2 * kept) * kept];
            for (var i = 0; i < direct.Length; i++)
            {
                direct[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
            }

            return direct;
        }

        var width = bits / 8;
        var frame = width * channels;
        var frames = data.Length / frame;
        var samples = new short[frames * kept];
        for (var f = 0; f < frames; f++)
        {
            if (kept == 2)
            {
                samples[2 * f] = ToPcm(Value(data.Slice(f * frame, width), ieee));
                samples[(2 * f) + 1] = ToPcm(Value(data.Slice((f * frame) + width, width), ieee));
                continue;
            }

            double sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += Value(data.Slice((f * frame) + (c * width), width), ieee);
            }

            samples[f] = ToPcm(sum / channels);
        }

        return samples;
    }

    private static double Value(ReadOnlySpan<byte> s, bool ieee)
    {
        return ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : s.Length switch
        {
            1 => (s[0] - 128) / 128.0,
            2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768.0,
            3 => ((s[0] << 8) | (s[1] << 16) | (s[2] << 24)) / 2147483648.0,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0,
        };
    }

    /// <summary>A sample of full scale ±1 as 16 bits; beyond full scale it is clipped.</summary>
    public static short ToPcm(double value)
    {
        var v = double.IsFinite(value) ? Math.Round(value * 32768) : 0;
        return (short)Math.Clamp(v, short.MinValue, short.MaxValue);
    }
}
