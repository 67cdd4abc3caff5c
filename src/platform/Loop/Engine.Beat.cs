namespace Arrowsong.Platform.Loop;

/// <summary>Where the music's beat stands, in real seconds: a beat's length and the time until the next one from the music's place.</summary>
public readonly record struct MusicBeat(double BeatSeconds, double UntilNextBeat);

public sealed partial class Engine
{
    /// <summary>
    /// The beat of the music now playing, for hosts that count the player back in after a pause; a
    /// scene with a song sets it (and answers null once it is gone), null where nothing keeps a beat.
    /// </summary>
    public Func<MusicBeat?>? MusicBeat { get; set; }
}
