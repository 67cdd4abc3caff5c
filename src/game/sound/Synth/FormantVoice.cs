namespace Arrowsong.Sound.Synth;

/// <summary>The first three resonances of the vocal tract for one vowel, in Hz.</summary>
public readonly record struct Vowel(double F1, double F2, double F3)
{
    // Women's and men's formants differ mostly by scale; these are averages of published measurements.
    public static readonly Vowel A = new(850, 1220, 2810);
    public static readonly Vowel O = new(560, 920, 2700);
    public static readonly Vowel E = new(610, 2330, 2990);
    public static readonly Vowel I = new(310, 2790, 3310);
    public static readonly Vowel U = new(330, 870, 2240);
    public static readonly Vowel Uh = new(640, 1190, 2390);
    public static readonly Vowel N = new(250, 1700, 2600);

    public Vowel Scaled(double k) => new(F1 * k, F2 * k, F3 * k);

    public static Vowel Lerp(Vowel a, Vowel b, double t)
        => new(a.F1 + ((b.F1 - a.F1) * t), a.F2 + ((b.F2 - a.F2) * t), a.F3 + ((b.F3 - a.F3) * t));
}

/// <summary>One point of a sung or spoken sound: at <see cref="Time"/> seconds the voice has these settings; between points they glide.</summary>
/// <param name="Voiced">loudness of the voice (the buzzing folds)</param>
/// <param name="Breath">loudness of breath noise through the same resonances (consonants, whisper)</param>
public readonly record struct VoicePoint(double Time, double Note, Vowel Vowel, double Voiced, double Breath = 0);

/// <summary>
/// A voice made the way a throat makes one: a buzz at the sung pitch (band-limited saw, softened)
/// and breath noise, both through three resonant band-pass filters at the vowel's formants.
/// </summary>
public static class FormantVoice
{
    private const double Q1 = 9;
    private const double Q2 = 12;
    private const double Q3 = 16;

    /// <summary>Time the resonances get to die away after the last point.</summary>
    private const double RingOut = 0.05;

    public static void Sing(Track track, int start, IReadOnlyList<VoicePoint> points, double gain, uint seed, double vibratoCents = 25)
    {
        // Past the last point the folds are still (it ends at zero voice in every use) while the
        // resonances ring down: cut at the point itself, the ring would end on a step.
        var length = Pitch.Samples(points[^1].Time + RingOut);
        var buzz = new Oscillator(Wave.Saw);
        var noise = new Noise(seed);
        var drift = new Noise(seed ^ 0x5bd1e995u);
        var tilt = new Filter(2400, 0.6);
        var f1 = new Filter(points[0].Vowel.F1, Q1);
        var f2 = new Filter(points[0].Vowel.F2, Q2);
        var f3 = new Filter(points[0].Vowel.F3, Q3);
        var wobble = 0.0;
        var segment = 0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            while (segment < points.Count - 2 && t >= points[segment + 1].Time)
            {
                segment++;
            }

            var a = points[segment];
            var b = points[Math.Min(segment + 1, points.Count - 1)];
            var k = b.Time > a.Time ? Math.Clamp((t - a.Time) / (b.Time - a.Time), 0, 1) : 1;
            var vowel = Vowel.Lerp(a.Vowel, b.Vowel, k);
            if ((i & 15) == 0)
            {
                f1.Tune(vowel.F1, Q1);
                f2.Tune(vowel.F2, Q2);
                f3.Tune(vowel.F3, Q3);
            }

            // A slow random drift and a vibrato that sets in after the onset keep the voice from sounding like an organ.
            wobble += (drift.Next() - wobble) * 0.0005;
            var vib = vibratoCents * Math.Min(1, Math.Max(0, t - 0.12) / 0.2) * Math.Sin(2 * Math.PI * 5.4 * t);
            var note = a.Note + ((b.Note - a.Note) * k);
            var hz = Pitch.Hz(note) * Math.Pow(2, (vib + (wobble * 60)) / 1200.0);
            var voiced = a.Voiced + ((b.Voiced - a.Voiced) * k);
            var breath = a.Breath + ((b.Breath - a.Breath) * k);
            var source = (tilt.Low(buzz.Next(hz)) * voiced) + (noise.Next() * breath * 0.5);
            var s = (f1.Band(source) / Q1 * 1.0) + (f2.Band(source) / Q2 * 0.55) + (f3.Band(source) / Q3 * 0.3);
            track.Add(start + i, s * gain);
        }
    }
}
