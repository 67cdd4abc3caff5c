using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// What the player hears of their own taps. A hit is a short, bright wooden tick that sits above
/// the band without masking the lead; a miss is a dull, falling "thup", plainly
/// different from anything the song plays and pitched in the middle, above the band's bass, so a
/// miss is heard even while the music is loud.
/// </summary>
public static class JudgementCues
{
    public const double HitSeconds = 0.07;

    public const double MissSeconds = 0.22;

    /// <summary>Loudest sample, of full scale: a tick needs little level to cut through.</summary>
    public const double HitPeak = 0.35;

    public const double MissPeak = 0.6;

    public static short[] Hit()
    {
        var length = Pitch.Samples(HitSeconds);
        var track = new Track(length);
        var tone = new Oscillator(Wave.Triangle);
        var overtone = new Oscillator(Wave.Sine);
        var noise = new Noise(71);
        var air = new Filter(5200, 1.5);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            // A struck block: a pitch that drops a little as it rings, two inharmonic partials and a breath of noise on the strike.
            var body = (tone.Next(1850 * (1 + (0.08 * Math.Exp(-t / 0.004))))) + (0.4 * overtone.Next(4700));
            var strike = air.Band(noise.Next()) * Math.Exp(-t / 0.003);
            var env = Math.Min(1, t / 0.0008) * Math.Exp(-t / 0.016);
            track.Add(i, (body * env) + (strike * 1.2));
        }

        return Mixer.Master(track.Samples, HitPeak);
    }

    public static short[] Miss()
    {
        var length = Pitch.Samples(MissSeconds);
        var track = new Track(length);
        var buzz = new Oscillator(Wave.Saw);
        var low = new Filter(900, 2.2);
        var noise = new Noise(72);
        var thud = new Filter(300, 1.0);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            // A buzz that sags a fifth through a closing filter: the sound of a wrong note let go.
            var hz = 262 * Math.Pow(2, -7 / 12.0 * Math.Min(1, t / MissSeconds));
            low.Tune((1800 * Math.Exp(-t / 0.06)) + 250, 2.2);
            var tone = low.Low(buzz.Next(hz));
            var hit = thud.Low(noise.Next()) * Math.Exp(-t / 0.02) * 1.5;
            var env = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.07);
            // The last 10 ms fade to nothing, so the clip ends in silence.
            var tail = Math.Min(1, (MissSeconds - t) / 0.01);
            track.Add(i, ((tone * env) + hit) * tail);
        }

        return Mixer.Master(track.Samples, MissPeak);
    }
}
