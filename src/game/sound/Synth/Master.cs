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
        // It and the shaper's buffers are not zeroed first: each is written through, from the
        // first sample to the last, by a stage of the pass that first uses it (not the slowest),
        // before anything reads it, so its pages are first touched by a write beside the filters.
        var scratch = GC.AllocateUninitializedArray<double>(stems[0].Length);
        // A single stem is measured as it is: its first loudness is read as its tone is settled.
        var (left, right, cut, air, loudness, spare) = ControlTone(Sum(stems), profile, scratch, measure: stems.Count == 1);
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
        Limiter? limit = null;
        var peak = Math.Max(Sections.Peak(left), Sections.Peak(right));
        for (var pass = 0; pass < 3; pass++)
        {
            var measured = pass == 0 && loudness is { } first ? first : Measure(left, right, gain, limit, scratch);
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
                limit = null;
                break;
            }

            // The last pass's gains are measured already: their buffer takes the new ones (the
            // first, the cleaned mix that the shelves no longer need).
            limit = new Limiter(left, right, gain, profile.Ceiling, limit?.Gains ?? spare);
        }

        var gains = limit?.Smoothed() ?? [];
        var length = left.Length;
        var rise = Math.Min(length, Pitch.Samples(0.001));
        var tail = Math.Min(length, Math.Max(1, Pitch.Samples(profile.TailSeconds)));
        var pcm = new short[sides.Length][];
        for (var s = 0; s < sides.Length; s++)
        {
            var (l, r) = sides[s];
            // Every sample is written below: no zeroing first.
            var stem = pcm[s] = GC.AllocateUninitializedArray<short>(length * 2);
            Sections.Each(length, (_, from, to) => Finish(l, r, stem, from, to, gain, gains, rise, tail, profile.Ceiling));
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

    /// <summary>
    /// The loudness of both sides at <paramref name="gain"/> under the limiter's gain (none yet when
    /// there is no <paramref name="limit"/>), a stretch at a time: the limiter's gains are smoothed
    /// as the meter goes, a stage ahead of it.
    /// </summary>
    private static double Measure(float[] left, float[] right, double gain, Limiter? limit, double[] scratch)
    {
        var centred = ReferenceEquals(left, right);
        var meter = new Loudness.Meter(left.Length, centred, scratch);
        var gains = limit?.Gains ?? [];
        IEnumerable<FilterChain.Stage> Side(bool isRight)
        {
            var side = isRight ? right : left;
            yield return (start, into) =>
            {
                for (var k = 0; k < into.Length; k++)
                {
                    var i = start + k;
                    var g = gain * (gains.Length > 0 ? gains[i] : 1);
                    into[k] = (float)(side[i] * g);
                }
            };

            foreach (var stage in meter.Weigh(isRight))
            {
                yield return stage;
            }
        }

        var stages = new List<FilterChain.Stage>();
        if (limit is not null)
        {
            stages.Add((start, chunk) => limit.Smooth(start + chunk.Length));
        }

        stages.AddRange(Side(false));
        if (!centred)
        {
            stages.AddRange(Side(true));
        }

        FilterChain.Run(left.Length, [.. stages]);
        return meter.Read();
    }

    /// <summary>
    /// Both sides shaped. For a profile that cuts bass, the cut deepens until no more than
    /// <see cref="MaxLowShare"/> of the power lies below 150 Hz; for one that adds air, the air
    /// rises until the power's mean frequency reaches <see cref="MinCentroidHz"/> — whatever the
    /// piece's own mix left there, so a dark or boomy song is mastered like the others. With
    /// <paramref name="measure"/>, also the loudness of the shaping kept, at no gain; and a buffer
    /// of the mix's length that is no longer needed.
    /// </summary>
    private static (float[] Left, float[] Right, double Cut, double Air, double? Loudness, double[] Spare) ControlTone(Stereo mix, MasterProfile profile, double[] scratch, bool measure)
    {
        var cut = profile.BassCut;
        var air = profile.Air;
        // Each shaping is measured as it comes out: for its low share while the cut may still
        // deepen, else for what comes after (the octave bands for the air, the loudness), as it is
        // then the shaping kept unless the air must rise.
        Shaper.Wanted After(bool lowShare) => lowShare ? new(LowShare: true) : new(Bands: air > 0, Loudness: measure);
        var shaper = new Shaper(mix, keepCleaned: true);
        var shaped = shaper.Pass(cut, air, After(cut < 0), scratch);
        for (var pass = 0; pass < 3 && cut < 0; pass++)
        {
            var share = shaped.LowShare!.Value;
            if (share <= MaxLowShare + 0.01)
            {
                break;
            }

            // The low power that would leave the target share, against the low power there is.
            var wanted = MaxLowShare / (1 - MaxLowShare) * (1 - share) / share;
            cut = Math.Max(-24, cut + (10 * Math.Log10(wanted)));
            shaped = shaper.Pass(cut, air, After(pass + 1 < 3 && cut < 0), scratch);
        }

        var (bands, loudness) = (shaped.Bands, shaped.Loudness);
        if ((air > 0 && bands is null) || (measure && loudness is null))
        {
            // The low share settled on the last shaping: what comes after is read from it as it is.
            var kept = shaper.Pass(cut, air, After(false), scratch, reshape: false);
            (bands, loudness) = (kept.Bands, kept.Loudness);
        }

        if (air > 0)
        {
            // What more air would make of the octave bands is known from the shelf's own response:
            // find the least that lifts the centroid far enough, then shape once with it.
            var now = Biquad.HighShelf(3000, 0.707, air);
            var extra = 0.0;
            while (extra < 8 && Centroid(bands!, hz => Biquad.HighShelf(3000, 0.707, air + extra).PowerGain(hz) / now.PowerGain(hz)) < MinCentroidHz)
            {
                extra += 0.5;
            }

            if (extra > 0)
            {
                air += extra;
                loudness = shaper.Pass(cut, air, new(Loudness: measure), scratch).Loudness;
            }
        }

        var (left, right) = shaper.Output;
        return (left, right, cut, air, loudness, shaper.Cleaned);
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
    public static double Centroid(float[] left, float[] right)
    {
        var powers = new double[Bands];
        Parallel.For(0, Bands, Sections.Options, band => powers[band] = BandFilter(band).AddBandPower(left, 0));
        AddRightBands(left, right, powers);
        return Centroid(powers);
    }

    private const int Bands = 10;

    private static Filter BandFilter(int band) => new(31.25 * Math.Pow(2, band), 1.41);

    /// <summary>The right side's power added to each band's left (a mono clip's sides are one: its band's power is the one side's twice).</summary>
    private static void AddRightBands(float[] left, float[] right, double[] powers)
    {
        var centred = IsCentred(left, right);
        Parallel.For(0, Bands, Sections.Options, band => powers[band] = centred ? 2 * powers[band] : BandFilter(band).AddBandPower(right, powers[band]));
    }

    /// <summary>The centroid of band powers, each changed by <paramref name="change"/> of its centre frequency (a power ratio) if given.</summary>
    private static double Centroid(double[] bands, Func<double, double>? change = null)
    {
        double weighted = 0, total = 0;
        for (var band = 0; band < bands.Length; band++)
        {
            var hz = 31.25 * Math.Pow(2, band);
            var power = bands[band] * (change?.Invoke(hz) ?? 1);
            weighted += hz * power;
            total += power;
        }

        return total > 0 ? weighted / total : 0;
    }

    private static short Quantise(double value, double ceiling)
        => (short)Math.Round(Math.Clamp(value, -ceiling, ceiling) * 32767);

    /// <summary>Both sides of one stem shaped with the shelves the piece settled on.</summary>
    private static (float[] Left, float[] Right) ShapeBoth(Stereo mix, double bassCut, double airDb)
    {
        var shaper = new Shaper(mix, keepCleaned: false);
        shaper.Pass(bassCut, airDb, default, []);
        return shaper.Output;
    }

    /// <summary>Whether the two sides are one (the same buffer, or the same samples): a mono clip placed in the middle.</summary>
    internal static bool IsCentred(float[] left, float[] right)
        => ReferenceEquals(left, right) || left.AsSpan().SequenceEqual(right);

    /// <summary>
    /// The DC blocker, the high-pass at 30 Hz and the two shelves of a profile, on both sides of a
    /// mix: the first two once, in full precision, the shelves for each setting asked for, and what
    /// is measured of a shaping (the low share, the octave bands, the loudness) in the same pass,
    /// each a stage of it (<see cref="FilterChain"/>). Each side runs beside the other (a mono
    /// clip's sides once, as they come out the same).
    /// </summary>
    private sealed class Shaper
    {
        private readonly float[] _inLeft;
        private readonly float[] _inRight;
        private readonly bool _keepCleaned;
        private double[]? _left;
        private double[]? _right;
        private float[]? _outLeft;
        private float[]? _outRight;

        public Shaper(Stereo mix, bool keepCleaned)
        {
            (_inLeft, _inRight) = (mix.Left.Samples, mix.Right.Samples);
            Centred = IsCentred(_inLeft, _inRight);
            _keepCleaned = keepCleaned;
        }

        /// <summary>What a pass measures of the shaping it makes.</summary>
        public readonly record struct Wanted(bool LowShare = false, bool Bands = false, bool Loudness = false);

        /// <summary>What a pass measured: the power's share below 150 Hz, the octave bands' powers, the loudness at no gain.</summary>
        public readonly record struct Measured(double? LowShare, double[]? Bands, double? Loudness);

        private bool Centred { get; }

        /// <summary>The left side cleaned (the mix's only side when it is mono): the caller's once it shapes no more.</summary>
        public double[] Cleaned => _left!;

        /// <summary>The last shaping, each side (a mono clip's sides one buffer).</summary>
        public (float[] Left, float[] Right) Output => (_outLeft!, _outRight!);

        /// <summary>
        /// Both sides through the shelves (into the buffers of the last shaping, which is no longer
        /// wanted), or with <paramref name="reshape"/> false the last shaping as it is, measured
        /// for <paramref name="wanted"/>: a low share and the other measures never in one pass.
        /// </summary>
        public Measured Pass(double bassCut, double airDb, Wanted wanted, double[] scratch, bool reshape = true)
        {
            var length = _inLeft.Length;
            if (_outLeft is null)
            {
                _outLeft = GC.AllocateUninitializedArray<float>(length);
                _outRight = Centred ? _outLeft : GC.AllocateUninitializedArray<float>(length);
            }

            double power = 0, all = 0;
            var bands = wanted.Bands ? new double[Bands] : null;
            var meter = wanted.Loudness ? new Loudness.Meter(length, Centred, scratch) : null;
            if (Centred)
            {
                FilterChain.Run(length, Side(false));
            }
            else
            {
                Parallel.Invoke(Sections.Options, () => FilterChain.Run(length, Side(false)), () => FilterChain.Run(length, Side(true)));
            }

            double? share = null;
            if (wanted.LowShare)
            {
                // The right side's sums go on from the left's, in sample order (a mono clip's one side twice).
                var right = _outRight!;
                var low = scratch.AsSpan(0, right.Length);
                double p = power, a = all;
                for (var i = 0; i < right.Length; i++)
                {
                    var x = right[i];
                    p += low[i] * low[i];
                    a += x * (double)x;
                }

                share = a > 0 ? p / a : 0;
            }

            if (bands is not null)
            {
                AddRightBands(_outLeft, _outRight!, bands);
            }

            return new(share, bands, meter?.Read());

            FilterChain.Stage[] Side(bool isRight)
            {
                var output = isRight ? _outRight! : _outLeft!;
                var stages = new List<FilterChain.Stage>();
                if (reshape)
                {
                    stages.AddRange(Shaping(isRight, output, bassCut, airDb));
                }
                else
                {
                    stages.Add((start, chunk) => Load(output, start, chunk));
                }

                if (wanted.LowShare)
                {
                    var lows = FilterChain.Filters(new BiquadStage(Biquad.LowPass(150, 0.5412)), new BiquadStage(Biquad.LowPass(150, 1.3066)));
                    // The left side summed as it comes out of the filters, the right kept for its
                    // sums to follow the left's (a mono clip's one side both).
                    stages.Add(lows);
                    stages.Add(isRight
                        ? (start, low) => low.CopyTo(scratch.AsSpan(start))
                        : (start, low) =>
                        {
                            double p = power, a = all;
                            for (var k = 0; k < low.Length; k++)
                            {
                                var x = output[start + k];
                                p += low[k] * low[k];
                                a += x * (double)x;
                            }

                            (power, all) = (p, a);
                            if (Centred)
                            {
                                low.CopyTo(scratch.AsSpan(start));
                            }
                        });
                }

                // The octave bands of the left side, two to a stage (the right's follow on from
                // them once it is through); the chunk holds the side as stored.
                for (var band = 0; bands is not null && !isRight && band < Bands; band += 2)
                {
                    var (b, first, second) = (band, BandFilter(band), BandFilter(band + 1));
                    stages.Add((_, chunk) => Filter.AddBandPowers(ref first, ref second, chunk, ref bands[b], ref bands[b + 1]));
                }

                if (meter is not null)
                {
                    stages.AddRange(meter.Weigh(isRight));
                }

                return [.. stages];
            }
        }

        /// <summary>A side, cleaned (once, kept for the shapings after) and through the shelves, into <paramref name="output"/>; the chunk holds it as stored.</summary>
        private IEnumerable<FilterChain.Stage> Shaping(bool isRight, float[] output, double bassCut, double airDb)
        {
            var cleaned = isRight ? _right : _left;
            if (cleaned is null)
            {
                var input = isRight ? _inRight : _inLeft;
                var keep = _keepCleaned ? GC.AllocateUninitializedArray<double>(input.Length) : null;
                if (keep is not null)
                {
                    (isRight ? ref _right : ref _left) = keep;
                }

                yield return (start, chunk) => Load(input, start, chunk);
                yield return FilterChain.Filters(new DcBlocker(5), new BiquadStage(Biquad.HighPass(30, 0.707)));
                if (keep is not null)
                {
                    yield return (start, chunk) => chunk.CopyTo(keep.AsSpan(start));
                }
            }
            else
            {
                yield return (start, chunk) => cleaned.AsSpan(start, chunk.Length).CopyTo(chunk);
            }

            var shelves = new List<FilterStage>();
            if (bassCut != 0)
            {
                shelves.Add(new BiquadStage(Biquad.LowShelf(150, 0.707, bassCut)));
            }

            if (airDb != 0)
            {
                shelves.Add(new BiquadStage(Biquad.HighShelf(3000, 0.707, airDb)));
            }

            if (shelves.Count > 0)
            {
                yield return FilterChain.Filters([.. shelves]);
            }

            yield return (start, chunk) =>
            {
                for (var k = 0; k < chunk.Length; k++)
                {
                    var stored = output[start + k] = (float)chunk[k];
                    chunk[k] = stored;
                }
            };
        }

        private static void Load(float[] side, int start, Span<double> into)
        {
            for (var k = 0; k < into.Length; k++)
            {
                into[k] = side[start + k];
            }
        }
    }

    /// <summary>
    /// The gain, sample by sample, that keeps both sides under <paramref name="ceiling"/> after
    /// <paramref name="gain"/>: for each sample the least gain needed anywhere in the next 2 ms,
    /// averaged over the 2 ms before (so the gain bends down smoothly before a peak arrives and
    /// every sample of the peak is still covered), then let back up over 80 ms. The least needs
    /// are found when it is made, section by section; the mean and the release carry from sample
    /// to sample, so they run in order, as far as asked (<see cref="Smooth"/>): a meter can read
    /// the gains just behind them.
    /// </summary>
    private sealed class Limiter
    {
        private readonly int _look = Pitch.Samples(0.002);
        private readonly double _release = 1 / (0.08 * Pitch.SampleRate);
        private readonly double[] _least;
        private double _sum;
        private double _current = 1;
        private int _next;

        public Limiter(float[] left, float[] right, double gain, double ceiling, double[]? into)
        {
            var n = left.Length;
            var look = _look;
            _least = new double[look + 2];
            var gains = Gains = into ?? GC.AllocateUninitializedArray<double>(n);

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
        }

        /// <summary>The least needs, then, up to where <see cref="Smooth"/> has gone, the gains.</summary>
        public double[] Gains { get; }

        /// <summary>The gains of every sample.</summary>
        public double[] Smoothed()
        {
            Smooth(Gains.Length);
            return Gains;
        }

        /// <summary>Turns the least needs before <paramref name="end"/> into gains: the mean of the last `look` and the release.</summary>
        public void Smooth(int end)
        {
            var (gains, least, look, release) = (Gains, _least, _look, _release);
            var (sum, current) = (_sum, _current);
            // Where sample i and sample i - look sit in the ring of the last needs.
            var i = _next;
            var slot = i % least.Length;
            for (; i < end; i++)
            {
                var lowest = gains[i];
                sum += lowest;
                if (i >= look)
                {
                    var gone = slot + 2;
                    sum -= least[gone >= least.Length ? gone - least.Length : gone];
                }

                least[slot] = lowest;
                slot = slot + 1 == least.Length ? 0 : slot + 1;
                current = Math.Min(sum / Math.Min(i + 1, look), current + release);
                gains[i] = current;
            }

            (_sum, _current, _next) = (sum, current, i);
        }
    }
}
