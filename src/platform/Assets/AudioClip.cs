namespace Arrowsong.Platform.Assets;

/// <summary>
/// A sound: 16-bit samples at <see cref="SampleRate"/>, one channel or two (left and right
/// interleaved), or only a length where nothing is to be heard (tests, headless runs). A mono
/// clip plays in the middle of the stereo field. A long clip may be a mapped file instead
/// (<see cref="Wave"/>): a stream plays it from there, and its samples are read only if asked for.
/// </summary>
public sealed class AudioClip
{
    private short[]? _samples;

    public AudioClip(string name, float lengthSeconds, short[]? samples = null, int sampleRate = 44100, int channels = 1)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one channel or two");
        }

        Name = name;
        Length = lengthSeconds;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip whose sound stays in <paramref name="wave"/>, a mapped file that it keeps for its life.</summary>
    public AudioClip(string name, float lengthSeconds, MappedWave wave)
        : this(name, lengthSeconds, null, (wave ?? throw new ArgumentNullException(nameof(wave))).SampleRate, wave.Channels)
    {
        Wave = wave;
    }

    public string Name { get; }

    /// <summary>Playing time in seconds of real time.</summary>
    public float Length { get; }

    /// <summary>The samples; with two channels, left and right in turn. A mapped clip reads them from its file on first use.</summary>
    public short[]? Samples => _samples ?? (Wave is { } wave ? LazyInitializer.EnsureInitialized(ref _samples, wave.CopySamples) : null);

    /// <summary>The mapped file the sound is in, or null for a clip held in memory (or a silent one).</summary>
    public MappedWave? Wave { get; }

    /// <summary>True when the clip has a sound to play (in memory or mapped), without reading a mapped one.</summary>
    public bool HasSound => _samples is not null || Wave is not null;

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Moments of sound held: samples per channel.</summary>
    public int Frames => (int)((_samples?.Length ?? Wave?.SampleCount ?? 0) / Channels);

    public override string ToString() => Name;
}
