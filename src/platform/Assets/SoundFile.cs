using NVorbis;

namespace Arrowsong.Platform.Assets;

/// <summary>Reads a sound file (WAV or Ogg Vorbis, by its extension) into a mono 16-bit clip.</summary>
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
        var (samples, rate) = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => WaveFile.Read(bytes, note),
            ".ogg" => ReadOgg(bytes),
            var other => throw new InvalidDataException($"'{other}' is not a sound format the game reads (.wav or .ogg)"),
        };

        if (samples.Length == 0)
        {
            throw new InvalidDataException("the file holds no sound");
        }

        if (samples.Length > MaxSeconds * rate)
        {
            throw new InvalidDataException($"longer than {MaxSeconds} s");
        }

        return new AudioClip(name, (float)((double)samples.Length / rate), samples, rate);
    }

    private static (short[] Samples, int SampleRate) ReadOgg(byte[] bytes)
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

            var mono = new List<short>();
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i + channels <= read; i += channels)
                {
                    double sum = 0;
                    for (var c = 0; c < channels; c++)
                    {
                        sum += buffer[i + c];
                    }

                    mono.Add(WaveFile.ToPcm(sum / channels));
                }

                if (mono.Count > MaxSeconds * rate)
                {
                    break;
                }
            }

            return ([.. mono], rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
