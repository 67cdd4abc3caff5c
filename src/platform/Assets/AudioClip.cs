namespace Arrowsong.Platform;

/// <summary>A sound: mono 16-bit samples at <see cref="SampleRate"/>, or only a length where nothing is to be heard (tests, headless runs).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, short[]? samples = null, int sampleRate = 44100)
    {
        Name = name;
        Length = lengthSeconds;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Playing time in seconds of real time.</summary>
    public float Length { get; }

    public short[]? Samples { get; }

    public int SampleRate { get; }

    public override string ToString() => Name;
}
