namespace Arrowsong.Sound.Synth;

/// <summary>The drum kit, all made of sine sweeps and filtered noise.</summary>
public static class Drums
{
    /// <summary>Fades the last 5 ms of a hit, so cutting its decay short never clicks.</summary>
    private static double Tail(int i, int length)
    {
        var left = length - i;
        const int fade = 220;
        return left >= fade ? 1 : left / (double)fade;
    }

    /// <summary>A sine that falls from a knock to a low boom (<paramref name="low"/> Hz), with a short click on top.</summary>
    public static void Kick(Track track, int at, double velocity, double decay = 0.32, double low = 46)
    {
        var length = Pitch.Samples(decay * 1.6);
        double phase = 0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            var hz = low + (110 * Math.Exp(-t / 0.035));
            phase += hz / Pitch.SampleRate;
            var body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / decay);
            var click = t < 0.004 ? (1 - (t / 0.004)) * 0.35 : 0;
            // A gentle saturation makes the kick sound fuller without raising its peak.
            track.Add(at + i, Math.Tanh(1.6 * (body + click)) * Tail(i, length) * velocity);
        }
    }

    /// <summary>A tuned body and a burst of band-passed noise.</summary>
    public static void Snare(Track track, int at, double velocity, uint seed, double decay = 0.16)
    {
        var length = Pitch.Samples(decay * 2.5);
        var noise = new Noise(seed);
        var filter = new Filter(3200, 0.8);
        var body = new Oscillator(Wave.Triangle);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            var n = filter.Band(noise.Next()) * 1.6 * Math.Exp(-t / decay);
            var b = body.Next(190 * (1 + (0.4 * Math.Exp(-t / 0.02)))) * 0.55 * Math.Exp(-t / 0.05);
            track.Add(at + i, (n + b) * Tail(i, length) * velocity);
        }
    }

    /// <summary>Three quick noise slaps and a short tail, like hands.</summary>
    public static void Clap(Track track, int at, double velocity, uint seed)
    {
        var length = Pitch.Samples(0.25);
        var noise = new Noise(seed);
        var filter = new Filter(1400, 1.2);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            var slap = t % 0.011;
            var env = t < 0.033 ? Math.Exp(-slap / 0.003) : Math.Exp(-(t - 0.033) / 0.06);
            track.Add(at + i, filter.Band(noise.Next()) * 2.2 * env * velocity);
        }
    }

    /// <summary>A tuned drum: a sine that drops a fifth into <paramref name="hz"/>, with a little skin noise.</summary>
    public static void Tom(Track track, int at, double velocity, double hz, uint seed)
    {
        var length = Pitch.Samples(0.35);
        var noise = new Noise(seed);
        var skin = new Filter(hz * 6, 1.2);
        double phase = 0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            phase += hz * (1 + (0.5 * Math.Exp(-t / 0.03))) / Pitch.SampleRate;
            var body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.14);
            var hit = skin.Band(noise.Next()) * 0.5 * Math.Exp(-t / 0.02);
            track.Add(at + i, Math.Tanh(1.4 * (body + hit)) * Tail(i, length) * velocity);
        }
    }

    /// <summary>High-passed noise: closed when short, open when long.</summary>
    public static void HiHat(Track track, int at, double velocity, uint seed, double decay = 0.035)
    {
        var length = Pitch.Samples(decay * 5);
        var noise = new Noise(seed);
        var filter = new Filter(7500, 0.9);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            track.Add(at + i, filter.High(noise.Next()) * Math.Exp(-t / decay) * velocity);
        }
    }

    /// <summary>A long, bright wash of noise for section starts.</summary>
    public static void Crash(Track track, int at, double velocity, uint seed, double decay = 0.9)
    {
        var length = Pitch.Samples(decay * 3);
        var noise = new Noise(seed);
        var filter = new Filter(5000, 0.6);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            var attack = Math.Min(1, t / 0.002);
            // The last third fades to nothing, so a crash that rings to its end never stops on a step.
            var fade = Math.Min(1, (length - i) / (length / 3.0));
            track.Add(at + i, filter.High(noise.Next()) * attack * fade * Math.Exp(-t / decay) * velocity);
        }
    }

    /// <summary>A click of a stick on the rim: a short high tone with a little noise.</summary>
    public static void Rim(Track track, int at, double velocity, uint seed)
    {
        var length = Pitch.Samples(0.06);
        var noise = new Noise(seed);
        var tone = new Oscillator(Wave.Sine);
        var filter = new Filter(2500, 2);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            var s = (tone.Next(820) * 0.6) + (filter.Band(noise.Next()) * 0.8);
            track.Add(at + i, s * Math.Exp(-t / 0.012) * velocity);
        }
    }

    /// <summary>Noise whose filter opens over <paramref name="seconds"/>, leading into a section.</summary>
    public static void Riser(Track track, int at, double seconds, double velocity, uint seed)
    {
        var length = Pitch.Samples(seconds);
        var noise = new Noise(seed);
        var filter = new Filter(300, 1.5);
        for (var i = 0; i < length; i++)
        {
            var k = i / (double)length;
            if ((i & 63) == 0)
            {
                filter.Tune(300 + (7000 * k * k), 1.5);
            }

            track.Add(at + i, filter.Band(noise.Next()) * k * k * velocity);
        }
    }
}
