using Arrowsong.Lanes;
using Arrowsong.Platform;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>
/// Every press measured: the signed time from the moment the first left arrow's centre meets its
/// receptor's centre to the press, with presses made at known moments (whole and half steps).
/// </summary>
public sealed class TimingTests : IDisposable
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
