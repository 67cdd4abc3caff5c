using NVorbis;

namespace Arrowsong.Platform.Assets;

/// <summary>Reads a sound file (WAV or Ogg Vorbis, by its extension) into a 16-bit clip, mono or stereo as the file is (more channels are folded to mono).</summary>
public static class SoundFile
{
    /// <summary>Longest sound a file may hold; more is taken as a broken or hostile file.</summary>
    public const double MaxSeconds = 15 * 60;

    /// <summary>Largest file read: fifteen minutes of 24-bit stereo at 96 kHz is under this.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>The clip in <paramref name="path"/>; a file that cannot be decoded is an <see cref="InvalidDataException"/>.</summary>
    /// <param name="note">Hears what was odd about the file but could be read all the same.</param>
    public static AudioClip Read(string name, string path, Action<string>? note = null)
    {
        byte[] bytes;
        try
        {
            bytes = Services.InputFiles.ReadAllBytes(path, MaxBytes);
        }
        catch (Services.InputFileException e)
        {
            throw new InvalidDataException(e.Message[(path.Length + 1)..], e);
        }

        return Decode(name, bytes, Path.GetExtension(path), note);
    }

    /// <summary>The clip in <paramref name="bytes"/>, a file's whole contents read already, its format by <paramref name="extension"/> (".wav" or ".ogg").</summary>
    public static AudioClip Decode(string name, byte[] bytes, string extension, Action<string>? note = null)
    {
        ArgumentNullException.ThrowIfNull(extension);
        var (samples, rate, channels) = extension.ToLowerInvariant() switch
        {
            ".wav" => WaveFile.ReadChannels(bytes, note),
            ".ogg" => ReadOgg(bytes),
            var other => throw new InvalidDataException($"'{other}' is not a sound format the game reads (.wav or .ogg)"),
        };

        if (samples.Length == 0)
        {
            throw new InvalidDataException("the file holds no sound");
        }

        var frames = samples.Length / channels;
        if (frames > MaxSeconds * rate)
        {
            throw new InvalidDataException($"longer than {MaxSeconds} s");
        }

        return new AudioClip(name, (float)((double)frames / rate), samples, rate, channels);
    }

    private static (short[] Samples, int SampleRate, int Channels) ReadOgg(byte[] bytes)
    {
        try
        {
            // A damaged stream can fail anywhere inside the decoder, in any way: all of it means "not readable".
            using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || rate is < 1000 or > 384_000)
            {
                throw new InvalidDataException($"{channels} channels at {rate} Hz");
            }

            var kept = channels == 2 ? 2 : 1;
            var pcm = new List<short>();
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i + channels <= read; i += channels)
                {
                    if (kept == 2)
                    {
                        pcm.Add(WaveFile.ToPcm(buffer[i]));
                        pcm.Add(WaveFile.ToPcm(buffer[i + 1]));
                        continue;
                    }

                    double sum = 0;
                    for (var c = 0; c < channels; c++)
                    {
                        sum += buffer[i + c];
                    }

                    pcm.Add(WaveFile.ToPcm(sum / channels));
                }

                if (pcm.Count > MaxSeconds * rate * kept)
                {
                    break;
                }
            }

            return ([.. pcm], rate, kept);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
