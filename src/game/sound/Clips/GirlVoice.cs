using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// The girl's four sung notes, one per arrow direction: a syllable like "la" on a note of the
/// song's A minor chord tones (left lowest, then down, up, right), so whatever she sings fits the
/// bar it falls in.
/// </summary>
public static class GirlVoice
{
    public const double Seconds = 0.42;

    /// <summary>Loudest sample, of full scale, before the master stage evens her notes' loudness.</summary>
    public const double Peak = 0.5;

    public static readonly (string Name, int Note, Vowel Vowel)[] Notes =
    [
        ("BichTien_Vocal_L", NoteOf("left"), Vowel.A),
        ("BichTien_Vocal_D", NoteOf("down"), Vowel.O),
        ("BichTien_Vocal_U", NoteOf("up"), Vowel.E),
        ("BichTien_Vocal_R", NoteOf("right"), Vowel.I),
    ];

    /// <summary>The note she sings for an arrow direction ("left", "down", "up", "right").</summary>
    public static int NoteOf(string direction) => direction switch
    {
        "left" => 69,
        "down" => 72,
        "up" => 76,
        _ => 79,
    };

    public static short[] Render(int note, Vowel vowel, uint seed) => Render(note, vowel, seed, vibratoCents: 30);

    /// <summary>A note sung this way by a voice of its own vibrato (the opponents' lower voices).</summary>
    internal static short[] Render(int note, Vowel vowel, uint seed, int vibratoCents)
    {
        var track = new Track(Pitch.Samples(Seconds));
        // "l": the tongue lifts off, so the vowel blooms out of a nasal-like start, and the note scoops up into pitch.
        VoicePoint[] points =
        [
            new(0, note - 0.8, Vowel.N, 0, 0.02),
            new(0.015, note - 0.5, Vowel.N, 0.8, 0.02),
            new(0.06, note, vowel, 1, 0.03),
            new(0.3, note, vowel, 0.85, 0.03),
            new(Seconds, note - 0.3, vowel, 0, 0),
        ];
        FormantVoice.Sing(track, 0, points, 1, seed, vibratoCents: vibratoCents);
        return Mixer.Master(track.Samples, Peak);
    }
}
