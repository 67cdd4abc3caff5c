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

    /// <summary>
    /// The player's hit and miss: heard over every level's song, yet a little below it (they come
    /// with every arrow and would tire the ear above the music), and held well under the song's peaks.
    /// </summary>
    public static readonly MasterProfile Judgement = new("judgement", GameLoudness - 3, Linear(-8), 0, 0.01);

    /// <summary>Most of a song's power that may lie below 150 Hz before the bass is cut further.</summary>
    public const double MaxLowShare = 0.35;

    public static short[] Apply(Stereo mix, MasterProfile profile) => ApplyStems([mix], profile)[0];

    /// <summary>
    /// Stems of one piece, which the game plays together (a song's backing and its lead), mastered
    /// as one: the tone, the loudness and the limiter are worked out on their sum, and every stem
    /// gets the same shelves and the same gain, sample by sample, so that the stems played together
    /// are the sum mastered and each keeps its level against the others.
    /// </summary>
    public static short[][] ApplyStems(IReadOnlyList<Stereo> stems, MasterProfile profile)
    {
        if (stems.Count == 0 || stems.Any(s => s.Length != stems[0].Length))
        {
            throw new ArgumentException("stems of one piece, of one length", nameof(stems));
        }

        // One buffer of the clip's length for the measures below, which run one after the other.
        var scratch = Sections.Fresh<double>(stems[0].Length);
        var (left, right, cut, air) = ControlTone(Sum(stems), profile, scratch);
        var sides = new (float[] Left, float[] Right)[stems.Count];
        if (stems.Count == 1)
        {
            sides[0] = (left, right);
        }
        else
        {
            // The shelves are linear: each stem shaped alike, and the measures below taken on the
            // sum of the shaped stems, which is what the player hears of them together.
            Parallel.For(0, stems.Count, Sections.Options, s => sides[s] = ShapeBoth(stems[s], cut, air));
            var (sumLeft, sumRight) = (left = Track.Silent(left.Length), right = Track.Silent(right.Length));
            Sections.Each(left.Length, (_, from, to) =>
            {
                foreach (var (l, r) in sides)
                {
                    for (var i = from; i < to; i++)
                    {
                        sumLeft[i] += l[i];
                        sumRight[i] += r[i];
                    }
                }
            });
        }

        // The limiter takes a little off the loudness where it works: measure again and make it up.
        var gain = 1.0;
        var limit = Array.Empty<double>();
        var peak = Math.Max(Sections.Peak(left), Sections.Peak(right));
        for (var pass = 0; pass < 3; pass++)
        {
            var measured = Measure(left, right, gain, limit, scratch);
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

            // The last pass's gains are measured already: their buffer takes the new ones.
            limit = Limiter(left, right, gain, profile.Ceiling, limit.Length > 0 ? limit : null);
        }

        var length = left.Length;
        var rise = Math.Min(length, Pitch.Samples(0.001));
        var tail = Math.Min(length, Math.Max(1, Pitch.Samples(profile.TailSeconds)));
        var pcm = new short[sides.Length][];
        for (var s = 0; s < sides.Length; s++)
        {
            var (l, r) = sides[s];
            var stem = pcm[s] = new short[length * 2];
            Sections.Each(length, (_, from, to) => Finish(l, r, stem, from, to, gain, limit, rise, tail, profile.Ceiling));
        }

        return pcm;
    }

    /// <summary>Samples [from, to) of a stem at their gain, faded in and out, as 16-bit stereo.</summary>
    private static void Finish(float[] l, float[] r, short[] stem, int from, int to, double gain, double[] limit, int rise, int tail, double ceiling)
    {
        var length = l.Length;
        for (var i = from; i < to; i++)
        {
            var head = i < rise ? i / (double)rise : 1;
            var remaining = length - i - 1;
            // A raised cosine down to exactly 0 on the last sample: no step for the ear to hear as a click.
            var end = remaining < tail ? 0.5 - (0.5 * Math.Cos(Math.PI * remaining / tail)) : 1;
            var g = gain * (limit.Length > 0 ? limit[i] : 1) * head * end;
            stem[2 * i] = Quantise(l[i] * g, ceiling);
            stem[(2 * i) + 1] = Quantise(r[i] * g, ceiling);
        }
    }

    private static Stereo Sum(IReadOnlyList<Stereo> stems)
    {
        if (stems.Count == 1)
        {
            return stems[0];
        }

        var sum = new Stereo(stems[0].Length);
        if (stems.Any(s => s.Offset != 0))
        {
            foreach (var stem in stems)
            {
                sum.Add(stem);
            }

            return sum;
        }

        // Sample by sample the stems in their order, as adding one whole stem after the other would.
        var (left, right) = (sum.Left.Samples, sum.Right.Samples);
        Sections.Each(left.Length, (_, from, to) =>
        {
            foreach (var stem in stems)
            {
                var (l, r) = (stem.Left.Samples, stem.Right.Samples);
                for (var i = from; i < to; i++)
                {
                    left[i] += l[i];
                    right[i] += r[i];
                }
            }
        });

        return sum;
    }

    /// <summary>The loudness of both sides at <paramref name="gain"/> under the limiter's gain (none yet when it is empty), a stretch at a time.</summary>
    private static double Measure(float[] left, float[] right, double gain, double[] limit, double[] scratch)
    {
        var centred = ReferenceEquals(left, right);
        return Loudness.Integrated(left.Length, centred, isRight => (start, into) =>
        {
            var side = isRight ? right : left;
            for (var k = 0; k < into.Length; k++)
            {
                var i = start + k;
                var g = gain * (limit.Length > 0 ? limit[i] : 1);
                into[k] = (float)(side[i] * g);
            }
        }, scratch);
    }

    /// <summary>
    /// Both sides shaped. For a profile that cuts bass, the cut deepens until no more than
    /// <see cref="MaxLowShare"/> of the power lies below 150 Hz; for one that adds air, the air
    /// rises until the power's mean frequency reaches <see cref="MinCentroidHz"/> — whatever the
    /// piece's own mix left there, so a dark or boomy song is mastered like the others.
    /// </summary>
    private static (float[] Left, float[] Right, double Cut, double Air) ControlTone(Stereo mix, MasterProfile profile, double[] scratch)
    {
        var cut = profile.BassCut;
        var air = profile.Air;
        // The blocker and the high-pass come first and never change: run once, then only the
        // shelves again for each new setting.
        var shaper = new Shaper(mix);
        var (left, right) = shaper.Shape(cut, air);
        for (var pass = 0; pass < 3 && cut < 0; pass++)
        {
            var share = LowShare(left, right, scratch);
            if (share <= MaxLowShare + 0.01)
            {
                break;
            }

            // The low power that would leave the target share, against the low power there is.
            var wanted = MaxLowShare / (1 - MaxLowShare) * (1 - share) / share;
            cut = Math.Max(-24, cut + (10 * Math.Log10(wanted)));
            (left, right) = shaper.Shape(cut, air, (left, right));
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
                (left, right) = shaper.Shape(cut, air, (left, right));
            }
        }

        return (left, right, cut, air);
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
        var centred = IsCentred(left, right);
        Parallel.For(0, powers.Length, Sections.Options, band =>
        {
            // A mono clip's sides are one: its band's power is the one side's twice.
            var power = new Filter(BandHz(band), 1.41).AddBandPower(left, 0);
            powers[band] = centred ? 2 * power : new Filter(BandHz(band), 1.41).AddBandPower(right, power);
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
    private static double LowShare(float[] left, float[] right, double[] low)
    {
        static FilterStage[] Lows() => [new BiquadStage(Biquad.LowPass(150, 0.5412)), new BiquadStage(Biquad.LowPass(150, 1.3066))];
        double power = 0, all = 0;
        var centred = ReferenceEquals(left, right);

        // Each side through both sections from rest, the sums in sample order, the left side's
        // first: summed as it comes out of the filters while the right is filtered beside it
        // (a mono clip's sides are one: filtered once, summed twice).
        void Left() => FilterChain.Run(left.Length, Lows(), Loader(left), (start, into) =>
        {
            double p = power, a = all;
            for (var k = 0; k < into.Length; k++)
            {
                var x = left[start + k];
                p += into[k] * into[k];
                a += x * (double)x;
            }

            (power, all) = (p, a);
            if (centred)
            {
                into.CopyTo(low.AsSpan(start));
            }
        });

        if (centred)
        {
            Left();
        }
        else
        {
            Parallel.Invoke(Sections.Options, Left, () => FilterChain.Run(right.Length, Lows(), Loader(right), (start, into) => into.CopyTo(low.AsSpan(start))));
        }

        for (var i = 0; i < right.Length; i++)
        {
            var x = right[i];
            power += low[i] * low[i];
            all += x * (double)x;
        }

        return all > 0 ? power / all : 0;
    }

    private static FilterChain.Load Loader(float[] side) => (start, into) =>
    {
        for (var k = 0; k < into.Length; k++)
        {
            into[k] = side[start + k];
        }
    };

    private static FilterChain.Load Loader(double[] side) => (start, into) => side.AsSpan(start, into.Length).CopyTo(into);

    private static short Quantise(double value, double ceiling)
        => (short)Math.Round(Math.Clamp(value, -ceiling, ceiling) * 32767);

    /// <summary>Both sides shaped at once: each side's filters run on their own, so this is the same to the bit as one after the other.</summary>
    private static (float[] Left, float[] Right) ShapeBoth(Stereo mix, double bassCut, double airDb)
        => new Shaper(mix).Shape(bassCut, airDb);

    /// <summary>Whether the two sides are one (the same buffer, or the same samples): a mono clip placed in the middle.</summary>
    internal static bool IsCentred(float[] left, float[] right)
        => ReferenceEquals(left, right) || left.AsSpan().SequenceEqual(right);

    /// <summary>
    /// The DC blocker, the high-pass at 30 Hz and the two shelves of a profile, on both sides of a
    /// mix: the first two once, in full precision, the shelves for each setting asked for. Each
    /// side runs beside the other (a mono clip's sides once, as they come out the same); stage by
    /// stage over the whole side gives the same samples to the bit as sample by sample through all.
    /// </summary>
    private sealed class Shaper
    {
        private readonly double[] _left;
        private readonly double[] _right;

        public Shaper(Stereo mix)
        {
            var (left, right) = (mix.Left.Samples, mix.Right.Samples);
            if (IsCentred(left, right))
            {
                _left = _right = Clean(left);
                return;
            }

            double[]? l = null, r = null;
            Parallel.Invoke(Sections.Options, () => l = Clean(left), () => r = Clean(right));
            (_left, _right) = (l!, r!);
        }

        /// <summary>Both sides through the shelves, into <paramref name="reuse"/> (a shaping no longer wanted) when given.</summary>
        public (float[] Left, float[] Right) Shape(double bassCut, double airDb, (float[] Left, float[] Right)? reuse = null)
        {
            if (ReferenceEquals(_left, _right))
            {
                var both = Shelve(_left, bassCut, airDb, reuse?.Left);
                return (both, both);
            }

            float[]? l = null, r = null;
            Parallel.Invoke(Sections.Options, () => l = Shelve(_left, bassCut, airDb, reuse?.Left), () => r = Shelve(_right, bassCut, airDb, reuse?.Right));
            return (l!, r!);
        }

        private static double[] Clean(float[] side)
        {
            var work = Sections.Fresh<double>(side.Length);
            FilterChain.Run(side.Length, [new DcBlocker(5), new BiquadStage(Biquad.HighPass(30, 0.707))], Loader(side), (start, from) => from.CopyTo(work.AsSpan(start)));
            return work;
        }

        private static float[] Shelve(double[] cleaned, double bassCut, double airDb, float[]? into = null)
        {
            var output = into ?? Sections.Fresh<float>(cleaned.Length);
            FilterStage[] Shelves()
            {
                var stages = new List<FilterStage>();
                if (bassCut != 0)
                {
                    stages.Add(new BiquadStage(Biquad.LowShelf(150, 0.707, bassCut)));
                }

                if (airDb != 0)
                {
                    stages.Add(new BiquadStage(Biquad.HighShelf(3000, 0.707, airDb)));
                }

                return [.. stages];
            }

            FilterChain.Run(cleaned.Length, Shelves(), Loader(cleaned), (start, from) =>
            {
                for (var k = 0; k < from.Length; k++)
                {
                    output[start + k] = (float)from[k];
                }
            });

            return output;
        }
    }

    /// <summary>
    /// The gain, sample by sample, that keeps both sides under <paramref name="ceiling"/> after
    /// <paramref name="gain"/>: for each sample the least gain needed anywhere in the next 2 ms,
    /// averaged over the 2 ms before (so the gain bends down smoothly before a peak arrives and
    /// every sample of the peak is still covered), then let back up over 80 ms.
    /// </summary>
    private static double[] Limiter(float[] left, float[] right, double gain, double ceiling, double[]? into)
    {
        var n = left.Length;
        var look = Pitch.Samples(0.002);
        var release = 1 / (0.08 * Pitch.SampleRate);
        var gains = into ?? GC.AllocateUninitializedArray<double>(n);

        // The least need over each sample's next `look` depends on those samples alone: found
        // section by section (each with a deque of candidates, oldest first), into the gains.
        Sections.Each(n, (_, from, to) =>
        {
            var end = Math.Min(n, to + look);
            var need = new double[end - from];
            var window = new int[need.Length];
            int first = 0, last = 0;
            for (var j = from; j < end; j++)
            {
                var peak = Math.Max(Math.Abs(left[j]), Math.Abs(right[j])) * gain;
                var here = need[j - from] = peak > ceiling ? ceiling / peak : 1;
                while (last > first && need[window[last - 1]] >= here)
                {
                    last--;
                }

                window[last++] = j - from;
                var i = j - look;
                if (i >= from)
                {
                    while (window[first] < i - from)
                    {
                        first++;
                    }

                    gains[i] = need[window[first]];
                }
            }

            // The last `look` samples of the clip see fewer ahead: what is left of the window.
            for (var i = Math.Max(from, end - look); i < to; i++)
            {
                while (window[first] < i - from)
                {
                    first++;
                }

                gains[i] = need[window[first]];
            }
        });

        // Then the mean of the last `look` of those and the release, in one pass, as the sums carry.
        var least = new double[look + 2];
        double sum = 0, current = 1;
        for (var i = 0; i < n; i++)
        {
            var lowest = gains[i];
            sum += lowest;
            if (i >= look)
            {
                sum -= least[(i - look) % least.Length];
            }

            least[i % least.Length] = lowest;
            current = Math.Min(sum / Math.Min(i + 1, look), current + release);
            gains[i] = current;
        }

        return gains;
    }
}
