using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// The sung notes of the opponents a song folder can choose in the girl's place, one per arrow
/// direction like hers and on the same chord tones, so they fit any bar hers fit: Ciang an octave
/// under her, on rounder vowels with a wider vibrato; Bacherer two octaves under, darker still and
/// almost straight.
/// </summary>
public static class OpponentVoice
{
    /// <summary>Each opponent's four notes, by the opponent's name in a song description: left, down, up, right.</summary>
    public static readonly IReadOnlyDictionary<string, (string Name, int Note, Vowel Vowel)[]> Notes = new Dictionary<string, (string, int, Vowel)[]>(StringComparer.Ordinal)
    {
        ["ciang"] =
        [
            ("Ciang_Vocal_L", GirlVoice.NoteOf("left") - 12, Vowel.O),
            ("Ciang_Vocal_D", GirlVoice.NoteOf("down") - 12, Vowel.A),
            ("Ciang_Vocal_U", GirlVoice.NoteOf("up") - 12, Vowel.O),
            ("Ciang_Vocal_R", GirlVoice.NoteOf("right") - 12, Vowel.E),
        ],
        ["bacherer"] =
        [
            ("Bacherer_Vocal_L", GirlVoice.NoteOf("left") - 24, Vowel.O),
            ("Bacherer_Vocal_D", GirlVoice.NoteOf("down") - 24, Vowel.O),
            ("Bacherer_Vocal_U", GirlVoice.NoteOf("up") - 24, Vowel.A),
            ("Bacherer_Vocal_R", GirlVoice.NoteOf("right") - 24, Vowel.A),
        ],
    };

    /// <summary>Cents of vibrato: Ciang's showy, Bacherer's held nearly still.</summary>
    public static int VibratoOf(string opponent) => opponent == "ciang" ? 45 : 12;

    /// <summary>Every opponent's note with its opponent, for the sound catalog.</summary>
    public static IEnumerable<(string Opponent, string Name, int Note, Vowel Vowel)> All
        => Notes.SelectMany(o => o.Value.Select(n => (o.Key, n.Name, n.Note, n.Vowel)));

    public static short[] Render(string opponent, int note, Vowel vowel, uint seed)
        => GirlVoice.Render(note, vowel, seed, VibratoOf(opponent));
}
