using Arrowsong.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;
using Xunit.Abstractions;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>
/// Every press measured: the signed time from the moment the first left arrow's centre meets its
/// receptor's centre to the press, with presses made at known moments (whole and half steps).
/// </summary>
public sealed class TimingTests(ITestOutputHelper output) : IDisposable
{
    private const double StepMs = 1000 * Match.Battle.OneStep;

    private readonly LaneBattle _battle = new();

    public void Dispose() => _battle.Dispose();

    private HitFeedback Feedback => _battle.Part<HitFeedback>("HitFeedback");

    /// <summary>Steps until the first left arrow opens its window; how many steps (fractional) it still has to go until its centre meets the receptor's.</summary>
    private double UntilWindowOpens()
    {
        _battle.StepUntil(() => _battle.Left.ChoPhepDo);
        var note = _battle.Notes("Arrow_Left_2")[0].Transform.Position.Y;
        var receptor = _battle.Object("Arrow_Lr").Transform.Position.Y;
        return (receptor - note) / 0.08;
    }

    public static TheoryData<int, double> Presses => new()
    {
        // whole steps after the window opened, then a part of a step more; the press comes after them
        { 0, 0 },
        { 9, 0 },
        { 10, 0.5 },
        { 18, 0 },
        { 14, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_hit_is_measured_from_the_centres_meeting_to_the_press_to_within_a_step(int steps, double part)
    {
        var toCentre = UntilWindowOpens();
        _battle.Steps(steps);
        if (part > 0)
        {
            // A frame shorter than a step runs no step: the press comes that much later than the last one.
            _battle.Engine.Tick(Match.Battle.OneStep * part);
        }

        _battle.Key(Key.Left, down: true);
        _battle.Key(Key.Left, down: false);
        _battle.Engine.Tick(0);

        var expected = (steps + part - toCentre) * StepMs;
        var record = Feedback.Record;
        Assert.Equal(850f, _battle.Control.Diem_Player);
        Assert.Equal(1, record.Hits);
        Assert.InRange(record.Offsets[0], expected - StepMs, expected + StepMs);
        Assert.InRange(record.Offsets[0], expected - 0.5, expected + 0.5);
        Assert.Equal(Math.Sign(Math.Round(expected)), Math.Sign(Math.Round(record.Offsets[0])));
        var (offset, mark) = Feedback.LastHit!.Value;
        Assert.Equal(record.Offsets[0], offset);
        var tier = PressTiming.Tier(offset);
        Assert.StartsWith(tier switch { TimingTier.Perfect => "PERFECT", TimingTier.Good => "GOOD", _ => "OK" }, mark, StringComparison.Ordinal);
        Assert.Contains(tier == TimingTier.Perfect ? " ms" : offset < 0 ? "EARLY" : "LATE", mark, StringComparison.Ordinal);
    }

    /// <summary>
    /// All 50 arrows of level 1, each pressed at a known moment from 120 ms early to 120 ms late of
    /// its centre meeting the receptor's (frames end exactly at the press, between the fixed steps):
    /// every mark must give that moment's offset.
    /// </summary>
    [Fact]
    public void Fifty_scripted_hits_are_marked_with_the_offset_they_were_made_at()
    {
        double[] offsets = [-120, -85, -44, -20, -6, 0, 7, 19, 46, 88, 120];
        Key[] keys = [Key.Left, Key.Down, Key.Up, Key.Right];
        string[] receptors = ["Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr"];
        var lanes = new[] { "Arrow_Left_2", "Arrow_Down_2", "Arrow_Up_2", "Arrow_Right_2" }
            .Select((tag, d) => (Notes: _battle.Notes(tag), Receptor: _battle.Object(receptors[d]).Transform))
            .ToArray();
        var wanted = new List<double>();
        var next = new int[4];
        var step = Match.Battle.OneStep;
        while (wanted.Count < 50 && _battle.StepCount < 20_000)
        {
            // The lanes rise 0.08 a step: an arrow close to its receptor meets it when its distance says.
            var now = _battle.Engine.Time.RealSeconds;
            var due = new List<(double At, int Lane, double Offset)>();
            for (var d = 0; d < 4; d++)
            {
                if (next[d] >= lanes[d].Notes.Length)
                {
                    continue;
                }

                var distance = lanes[d].Receptor.Position.Y - lanes[d].Notes[next[d]].Transform.Position.Y;
                if (Math.Abs(distance) > 2)
                {
                    continue;
                }

                var offset = offsets[((d * 7) + next[d]) % offsets.Length];
                var at = now + (distance / 0.08 * step) + (offset / 1000);
                if (at <= now + step)
                {
                    due.Add((at, d, offset));
                }
            }

            // Frames that end exactly at each press, then at the next step.
            var t = now;
            foreach (var (at, lane, offset) in due.OrderBy(p => p.At))
            {
                _battle.Key(keys[lane], down: true);
                _battle.Key(keys[lane], down: false);
                _battle.Engine.Tick(Math.Max(0, at - t));
                t = Math.Max(t, at);
                next[lane]++;
                wanted.Add(offset);
            }

            _battle.Engine.Tick(now + step - t);
        }

        var marks = Feedback.Record.Offsets;
        Assert.Equal(50, wanted.Count);
        Assert.Equal(50, marks.Count);
        var errors = wanted.Select((w, i) => marks[i] - w).ToArray();
        output.WriteLine($"50 hits: mark minus press offset, mean {errors.Average():0.0000} ms, largest {errors.Max(Math.Abs):0.0000} ms");
        Assert.All(errors, e => Assert.InRange(e, -1, 1));
    }

    [Fact]
    public void Presses_without_an_arrow_are_stray_but_a_held_finger_repeating_is_not()
    {
        UntilWindowOpens();

        // Right and up have no arrow in their windows now.
        _battle.Key(Key.Right, down: true);
        _battle.Key(Key.Right, down: false);
        _battle.Key(Key.Up, down: true);
        _battle.Key(Key.Up, down: false);
        _battle.Step();
        _battle.Touch("Button_Right");
        _battle.Steps(6);
        _battle.Lift("Button_Right");
        _battle.Step();

        Assert.Equal(3, Feedback.Record.Strays);
        Assert.Equal(0, Feedback.Record.Hits);
        Assert.True(_battle.Left.ChoPhepDo);
    }

    [Fact]
    public void A_hit_arrow_is_hidden_while_it_runs_on_through_its_receptor_and_a_missed_one_dims()
    {
        UntilWindowOpens();
        _battle.Steps(9);
        _battle.Key(Key.Left, down: true);
        _battle.Step();
        var hit = _battle.Notes("Arrow_Left_2")[0];

        // Still inside the receptor, still moving, not drawn.
        var y = hit.Transform.Position.Y;
        _battle.Steps(3);
        Assert.True(hit.ActiveInHierarchy);
        Assert.True(hit.Transform.Position.Y > y);
        Assert.Equal(0f, hit.GetComponent<SpriteRenderer>().Colour.A);
        Assert.True(Feedback.WasHit(hit));

        // It leaves the receptor without a miss; the next arrow of the lane, left alone, is missed and dimmed.
        _battle.Key(Key.Left, down: false);
        _battle.Steps(40);
        Assert.Equal(0, _battle.Control.Miss);
        Assert.Equal(0f, hit.GetComponent<SpriteRenderer>().Colour.A);

        var next = _battle.Notes("Arrow_Down_2")[0];
        _battle.StepUntil(() => _battle.Control.Miss == 1);
        _battle.Steps(30);
        Assert.InRange(next.GetComponent<SpriteRenderer>().Colour.A, 0.05f, 0.5f);
    }
}
