namespace Arrowsong.Sound.Synth;

/// <summary>
/// How a clip sits in the game's mix: its loudness in LUFS, the ceiling its peaks are held under
/// (of full scale), the low shelf (dB below 150 Hz) that takes the boom out of its bass, how long
/// its end fades to silence, and the high shelf (dB above 3 kHz) that gives it air on small speakers.
/// </summary>
public sealed record MasterProfile(string Role, double Loudness, double Ceiling, double BassCut, double TailSeconds, double Air = 0);

/// <summary>
/// The last stage of every generated clip, whatever made it: a DC blocker and a high-pass below the
/// kick's fundamental, a low shelf against boom (deeper for a piece whose own mix left too
/// much power low), the clip brought to its role's loudness, a
/// look-ahead limiter that holds the peaks under the ceiling without clipping, a fade-in of a
/// millisecond (short enough to keep a drum's attack) and a fade of the tail to silence. The result
/// is 16-bit stereo, left and right in turn.
/// </summary>
public static class Master
{
    /// <summary>Raised whenever the stage changes what it makes.</summary>
    public const int Version = 1;

    /// <summary>The loudness the whole game is mixed to; each role sits relative to it.</summary>
    public const double GameLoudness = -16;

    /// <summary>dBFS to a fraction of full scale.</summary>
    public static double Linear(double decibels) => Math.Pow(10, decibels / 20);

    // Peaks of the clips that sound together (the song under the girl, under the announcer) add up:
    // each ceiling leaves room for the others so that the sum stays under -1 dBFS.

    /// <summary>A song that carries its own tune (the level-1 song with its lead).</summary>
    public static readonly MasterProfile Song = new("song", GameLoudness - 1.5, Linear(-1.2), -4.5, 0.25, 2);

    /// <summary>Music that a sung line plays over (levels 2 and 3): below the line, by the voice's 3 LU.</summary>
    public static readonly MasterProfile Backing = new("backing", GameLoudness - 4.8, Linear(-5), -4.5, 0.25, 4);

    /// <summary>A sung line over its backing, 3 LU above it.</summary>
    public static readonly MasterProfile SungLine = new("sung line", GameLoudness - 1.8, Linear(-4), 0, 0.05);

    /// <summary>One sung note of the girl over the song's half-time groove.</summary>
    public static readonly MasterProfile Note = new("note", GameLoudness - 2, Linear(-4), 0, 0.04);

    /// <summary>The announcer's words: as loud as the song they lead into.</summary>
    public static readonly MasterProfile Cue = new("cue", GameLoudness - 1, Linear(-3), 0, 0.06);

    /// <summary>The announcer's last word, which the band hits with: an accent above the others.</summary>
    public static readonly MasterProfile Accent = new("accent", GameLoudness + 1.5, Linear(-1.5), -2, 0.15);

    /// <summary>A short effect played over the music.</summary>
    public static readonly MasterProfile Effect = new("effect", GameLoudness - 2, Linear(-6), 0, 0.025);

    /// <summary>Most of a song's power that may lie below 150 Hz before the bass is cut further.</summary>
    public const double MaxLowShare = 0.35;

    public static short[] Apply(Stereo mix, MasterProfile profile)
    {
        var (left, right) = ControlTone(mix, profile);

        // The limiter takes a little off the loudness where it works: measure again and make it up.
        var gain = 1.0;
        var limit = Array.Empty<double>();
        var peak = Math.Max(Peak(left), Peak(right));
        for (var pass = 0; pass < 3; pass++)
        {
            var measured = Loudness.Integrated(Wrap(left, right, gain, limit));
            if (measured <= Loudness.Silence)
            {
                gain = 0;
                break;
            }

            if (pass > 0 && Math.Abs(profile.Loudness - measured) < 0.05)
            {
                break;
            }

            gain *= Linear(profile.Loudness - measured);
            if (peak * gain <= profile.Ceiling)
            {
                // Under the ceiling as it is: nothing for the limiter to do, and the loudness is exact.
                limit = [];
                break;
            }

            limit = Limiter(left, right, gain, profile.Ceiling);
        }

        var length = left.Length;
        var rise = Math.Min(length, Pitch.Samples(0.001));
        var tail = Math.Min(length, Math.Max(1, Pitch.Samples(profile.TailSeconds)));
        var pcm = new short[length * 2];
        for (var i = 0; i < length; i++)
        {
            var head = i < rise ? i / (double)rise : 1;
            var remaining = length - i - 1;
            // A raised cosine down to exactly 0 on the last sample: no step for the ear to hear as a click.
            var end = remaining < tail ? 0.5 - (0.5 * Math.Cos(Math.PI * remaining / tail)) : 1;
            var g = gain * (limit.Length > 0 ? limit[i] : 1) * head * end;
            pcm[2 * i] = Quantise(left[i] * g, profile.Ceiling);
            pcm[(2 * i) + 1] = Quantise(right[i] * g, profile.Ceiling);
        }

        return pcm;
    }

    /// <summary>Both sides at <paramref name="gain"/> under the limiter's gain (none yet when it is empty).</summary>
    private static Stereo Wrap(float[] left, float[] right, double gain, double[] limit)
    {
        var stereo = new Stereo(left.Length);
        for (var i = 0; i < left.Length; i++)
        {
            var g = gain * (limit.Length > 0 ? limit[i] : 1);
            stereo.Left.Samples[i] = (float)(left[i] * g);
            stereo.Right.Samples[i] = (float)(right[i] * g);
        }

        return stereo;
    }

    /// <summary>
    /// Both sides shaped. For a profile that cuts bass, the cut deepens until no more than
    /// <see cref="MaxLowShare"/> of the power lies below 150 Hz; for one that adds air, the air
    /// rises until the power's mean frequency reaches <see cref="MinCentroidHz"/> — whatever the
    /// piece's own mix left there, so a dark or boomy song is mastered like the others.
    /// </summary>
    private static (float[] Left, float[] Right) ControlTone(Stereo mix, MasterProfile profile)
    {
        var cut = profile.BassCut;
        var air = profile.Air;
        var left = Shape(mix.Left.Samples, cut, air);
        var right = Shape(mix.Right.Samples, cut, air);
        for (var pass = 0; pass < 3 && cut < 0; pass++)
        {
            var share = LowShare(left, right);
            if (share <= MaxLowShare + 0.01)
            {
                break;
            }

            // The low power that would leave the target share, against the low power there is.
            var wanted = MaxLowShare / (1 - MaxLowShare) * (1 - share) / share;
            cut = Math.Max(-24, cut + (10 * Math.Log10(wanted)));
            left = Shape(mix.Left.Samples, cut, air);
            right = Shape(mix.Right.Samples, cut, air);
        }

        if (air > 0)
        {
            // What more air would make of the octave bands is known from the shelf's own response:
            // find the least that lifts the centroid far enough, then shape once with it.
            var bands = BandPowers(left, right);
            var now = Biquad.HighShelf(3000, 0.707, air);
            var extra = 0.0;
            while (extra < 8 && Centroid(bands, hz => Biquad.HighShelf(3000, 0.707, air + extra).PowerGain(hz) / now.PowerGain(hz)) < MinCentroidHz)
            {
                extra += 0.5;
            }

            if (extra > 0)
            {
                air += extra;
                left = Shape(mix.Left.Samples, cut, air);
                right = Shape(mix.Right.Samples, cut, air);
            }
        }

        return (left, right);
    }

    /// <summary>
    /// The least mean frequency of a song's power, as the octave bands of <see cref="Centroid"/>
    /// read it (they read up to a quarter below the spectrum, so this stands for 0.9 to 1.2 kHz).
    /// </summary>
    public const double MinCentroidHz = 900;

    /// <summary>
    /// The power-weighted mean frequency, near enough: the power in ten octave bands (31 Hz to
    /// 16 kHz, each a band-pass at its centre) weighted by the bands' centres. It reads somewhat low
    /// against the spectrum's own centroid, but steadily so: enough to tell a dark mix from a bright one.
    /// </summary>
    public static double Centroid(float[] left, float[] right) => Centroid(BandPowers(left, right));

    private static double BandHz(int band) => 31.25 * Math.Pow(2, band);

    private static double[] BandPowers(float[] left, float[] right)
    {
        var powers = new double[10];
        Parallel.For(0, powers.Length, band =>
        {
            double power = 0;
            foreach (var side in new[] { left, right })
            {
                var filter = new Filter(BandHz(band), 1.41);
                foreach (var x in side)
                {
                    var y = filter.Band(x);
                    power += y * y;
                }
            }

            powers[band] = power;
        });

        return powers;
    }

    /// <summary>The centroid of band powers, each changed by <paramref name="change"/> of its centre frequency (a power ratio) if given.</summary>
    private static double Centroid(double[] bands, Func<double, double>? change = null)
    {
        double weighted = 0, total = 0;
        for (var band = 0; band < bands.Length; band++)
        {
            var hz = BandHz(band);
            var power = bands[band] * (change?.Invoke(hz) ?? 1);
            weighted += hz * power;
            total += power;
        }

        return total > 0 ? weighted / total : 0;
    }

    /// <summary>The share of the power below 150 Hz: what a fourth-order low-pass there lets through against the whole.</summary>
    private static double LowShare(float[] left, float[] right)
    {
        double low = 0, all = 0;
        foreach (var side in new[] { left, right })
        {
            var a = Biquad.LowPass(150, 0.5412);
            var b = Biquad.LowPass(150, 1.3066);
            foreach (var x in side)
            {
                var y = b.Next(a.Next(x));
                low += y * y;
                all += x * (double)x;
            }
        }

        return all > 0 ? low / all : 0;
    }

    private static double Peak(float[] side)
    {
        var peak = 0.0;
        foreach (var s in side)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    private static short Quantise(double value, double ceiling)
        => (short)Math.Round(Math.Clamp(value, -ceiling, ceiling) * 32767);

    /// <summary>DC blocker, high-pass at 30 Hz and the two shelves of the profile, on one side.</summary>
    private static float[] Shape(float[] side, double bassCut, double airDb)
    {
        var output = new float[side.Length];
        // A one-pole blocker at 5 Hz: an offset anywhere in the chain never reaches the speaker.
        var pole = Math.Exp(-2 * Math.PI * 5 / Pitch.SampleRate);
        double x1 = 0, y1 = 0;
        var rumble = Biquad.HighPass(30, 0.707);
        var shelf = Biquad.LowShelf(150, 0.707, bassCut);
        var air = Biquad.HighShelf(3000, 0.707, airDb);
        for (var i = 0; i < side.Length; i++)
        {
            var x = (double)side[i];
            var y = x - x1 + (pole * y1);
            x1 = x;
            y1 = y;
            var s = rumble.Next(y);
            s = bassCut != 0 ? shelf.Next(s) : s;
            output[i] = (float)(airDb != 0 ? air.Next(s) : s);
        }

        return output;
    }

    /// <summary>
    /// The gain, sample by sample, that keeps both sides under <paramref name="ceiling"/> after
    /// <paramref name="gain"/>: for each sample the least gain needed anywhere in the next 2 ms,
    /// averaged over the 2 ms before (so the gain bends down smoothly before a peak arrives and
    /// every sample of the peak is still covered), then let back up over 80 ms.
    /// </summary>
    private static double[] Limiter(float[] left, float[] right, double gain, double ceiling)
    {
        var n = left.Length;
        var look = Pitch.Samples(0.002);
        var need = new double[n];
        for (var i = 0; i < n; i++)
        {
            var peak = Math.Max(Math.Abs(left[i]), Math.Abs(right[i])) * gain;
            need[i] = peak > ceiling ? ceiling / peak : 1;
        }

        // The least of need[i .. i + look]: a window minimum with a deque of candidates.
        var least = new double[n];
        var window = new int[n];
        int first = 0, last = 0;
        for (var i = n - 1; i >= 0; i--)
        {
            while (last > first && need[window[last - 1]] >= need[i])
            {
                last--;
            }

            window[last++] = i;
            while (window[first] > i + look)
            {
                first++;
            }

            least[i] = need[window[first]];
        }

        var smooth = new double[n];
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            sum += least[i];
            if (i >= look)
            {
                sum -= least[i - look];
            }

            smooth[i] = sum / Math.Min(i + 1, look);
        }

        var release = 1 / (0.08 * Pitch.SampleRate);
        var current = 1.0;
        for (var i = 0; i < n; i++)
        {
            current = Math.Min(smooth[i], current + release);
            smooth[i] = current;
        }

        return smooth;
    }
}
