namespace Arrowsong.Platform;

/// <summary>
/// A sound: 16-bit samples at <see cref="SampleRate"/>, one channel or two (left and right
/// interleaved), or only a length where nothing is to be heard (tests, headless runs). A mono
/// clip plays in the middle of the stereo field.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, short[]? samples = null, int sampleRate = 44100, int channels = 1)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one channel or two");
        }

        Name = name;
        Length = lengthSeconds;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Playing time in seconds of real time.</summary>
    public float Length { get; }

    /// <summary>The samples; with two channels, left and right in turn.</summary>
    public short[]? Samples { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Moments of sound held: samples per channel.</summary>
    public int Frames => (Samples?.Length ?? 0) / Channels;

    public override string ToString() => Name;
}
