using System.Globalization;
using Arrowsong.Match;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>Whose turn a beat of a song belongs to: the opponent's call, the player's answer, or both at once.</summary>
public enum Side
{
    Opponent,
    Player,
    Duet,
}

/// <summary>
/// The grid a battle song is written on. Its first sample is beat 0 of the level's chart, the step
/// of the battle start that starts it; a beat is 48 fixed steps (0.64 s, 93.75 a minute), as on
/// level 1. The turns come from the battle clock's own table, so that the song changes hands where
/// the camera does; a clock second is 50 fixed steps.
/// </summary>
public sealed record SongGrid(int Level, int StartSecond, int FirstTurn, IReadOnlyList<(int Second, int Turn)> Switches, int EndBeat, int EndingBeats)
{
    public const int BeatSamples = Huongdan.BeatSamples;
    public const double BeatSeconds = Huongdan.BeatSeconds;

    /// <summary>Level 2, against Ciang: beat 0 at clock 0:07; the last switch (2:59) is beat 179.2, the last arrow beat 189.</summary>
    public static readonly SongGrid Level2 = new(2, 7, 1, [.. ControlLight.TurnsLevel2.Select(t => (t.Second, t.Turn))], 192, 4);

    /// <summary>Level 3, against Bacherer: beat 0 at clock 0:09 after the dialogue; the last switch (4:45) is beat 287.5, his last note beat 302.</summary>
    public static readonly SongGrid Level3 = new(3, 9, 2, ControlLight.TurnsLevel3, 304, 4);

    public int TotalBeats => EndBeat + EndingBeats;

    public double Seconds => TotalBeats * BeatSeconds;

    public int Length => TotalBeats * BeatSamples;

    /// <summary>The beat at which the clock shows <paramref name="clockSecond"/>.</summary>
    public double BeatOf(int clockSecond) => (clockSecond - StartSecond) * 50 / 48.0;

    /// <summary>The turn phase at <paramref name="beat"/>: the last switch at or before it.</summary>
    public int TurnAt(double beat)
    {
        var turn = FirstTurn;
        foreach (var (second, value) in Switches)
        {
            if (BeatOf(second) <= beat + 1e-9)
            {
                turn = value;
            }
        }

        return turn;
    }

    public Side SideAt(double beat) => TurnAt(beat) switch
    {
        1 => Side.Opponent,
        2 => Side.Player,
        _ => Side.Duet,
    };

    public static int At(double beat) => (int)Math.Round(beat * BeatSamples);

    /// <summary>Where a beat stands in the turn table: whose turn it is, its place in the bar, and whether it opens or closes a turn.</summary>
    public readonly record struct Place(Side Side, int InBar, bool SectionStart, bool SectionEnd);

    public Place PlaceOf(int beat)
    {
        var side = SideAt(beat);
        return new Place(side, beat % 4, beat == 0 || SideAt(beat - 1) != side, beat + 1 >= EndBeat || SideAt(beat + 1) != side);
    }

    /// <summary>A stretch's tracks at their gains, as one track that starts where the stretch starts.</summary>
    public static Track MixStretch(int length, int offset, params (Track Track, double Gain)[] tracks)
    {
        // The mono mixer's sums, straight into the stretch's track.
        var mixed = new Track(length, offset);
        var mix = mixed.Samples;
        foreach (var (track, gain) in tracks)
        {
            var n = Math.Min(length, track.Length);
            for (var i = 0; i < n; i++)
            {
                mix[i] += (float)(track.Samples[i] * gain);
            }
        }

        return mixed;
    }

    public string Inputs(IReadOnlyList<ChartNotes.Note> chart)
        => string.Create(CultureInfo.InvariantCulture, $"level {Level}; beat {BeatSamples}; start {StartSecond}; first {FirstTurn}; ")
           + string.Join(',', Switches.Select(s => $"{s.Second}:{s.Turn}"))
           + string.Create(CultureInfo.InvariantCulture, $"; end {EndBeat}+{EndingBeats}; ")
           + string.Join(' ', chart.Select(n => FormattableString.Invariant($"{n.Beat}:{n.Direction}:{(n.Player ? 'p' : 'e')}")));

    /// <summary>
    /// Renders a song in stretches of a few bars side by side (the longest song's first, see
    /// <see cref="StretchQueue"/>), each into tracks of its own that reach far enough for its
    /// longest ringing note, and sums them in order: the result is the same to the bit however the threads ran. <paramref name="open"/> makes a stretch from its first sample and
    /// length, which is then written beat by beat.
    /// </summary>
    public float[] RenderStretches(double ringSeconds, Func<int, int, IStretch> open)
        => RenderStretches(ringSeconds, (offset, length, _) => open(offset, length));

    /// <summary>
    /// As <see cref="RenderStretches(double, Func{int, int, IStretch})"/>, the stretches' tracks
    /// from <c>pool</c>: a stretch that is <see cref="IDisposable"/> is disposed once mixed, and gives
    /// its tracks back for the next.
    /// </summary>
    public float[] RenderStretches(double ringSeconds, Func<int, int, TrackPool, IStretch> open)
    {
        var pool = new TrackPool();
        const int chunkBeats = 8;
        var chunks = (TotalBeats + chunkBeats - 1) / chunkBeats;
        var stretches = new Track[chunks];
        StretchQueue.Render(Length, chunks, c =>
        {
            var from = c * chunkBeats;
            var window = (chunkBeats * BeatSamples) + Pitch.Samples(ringSeconds);
            var stretch = open(from * BeatSamples, window, pool);
            for (var beat = from; beat < Math.Min(TotalBeats, from + chunkBeats); beat++)
            {
                stretch.Beat(beat);
            }

            stretches[c] = stretch.Mixed();
            (stretch as IDisposable)?.Dispose();
        });

        return Track.Sum(Length, stretches).Samples;
    }

    /// <summary>A stretch of a song being written beat by beat.</summary>
    public interface IStretch
    {
        void Beat(int beat);

        Track Mixed();
    }
}
