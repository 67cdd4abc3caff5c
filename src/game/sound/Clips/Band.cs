using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>The instruments the game's pieces share, so the songs sound like one band.</summary>
public static class Band
{
    public static readonly Instrument Bass = new(
        Wave.Saw, new Envelope(0.003, 0.2, 0.7, 0.06), Cutoff: 380, Resonance: 1.0, FilterAmount: 900, FilterDecay: 0.12,
        Second: Wave.Pulse, SecondOctave: -1, SecondLevel: 0.6);

    public static readonly Instrument Pad = new(
        Wave.Saw, new Envelope(0.08, 0.3, 0.8, 0.35), Cutoff: 1300, Resonance: 0.6, Second: Wave.Saw, SecondCents: 9, SecondLevel: 0.9);

    public static readonly Instrument BrightPad = Pad with { Cutoff = 2600 };

    public static readonly Instrument Lead = new(
        Wave.Pulse, new Envelope(0.005, 0.15, 0.65, 0.08), Cutoff: 2400, Resonance: 1.1, FilterAmount: 2000, FilterDecay: 0.15,
        Second: Wave.Saw, SecondCents: 7, SecondLevel: 0.5, PulseWidth: 0.35, VibratoCents: 18);

    public static readonly Instrument Bell = new(
        Wave.Triangle, Envelope.Pluck(0.55, 0.1), Cutoff: 6000, Second: Wave.Sine, SecondOctave: 2, SecondLevel: 0.25);

    public static readonly Instrument Arp = new(
        Wave.Saw, Envelope.Pluck(0.14, 0.04), Cutoff: 700, Resonance: 1.3, FilterAmount: 3000, FilterDecay: 0.05);

    /// <summary>Note numbers of a chord as the pads voice it, and its root for the bass (whose second oscillator adds the octave below).</summary>
    public readonly record struct Chord(int Root, int[] Tones);

    /// <summary>A minor: i - VI - III - VII, a bar each.</summary>
    public static readonly Chord[] Progression =
    [
        new(45, [57, 60, 64]), // A minor
        new(41, [57, 60, 65]), // F major
        new(48, [55, 60, 64]), // C major
        new(43, [55, 59, 62]), // G major
    ];
}
