/*
 * Drives the player's lanes one fixed step at a time and checks what a hit, a miss and a stray
 * press do to the scores, the combo and the status fields. Most cases step until the left
 * receptor's ChoPhepDo turns true, act through queued touches, then step on and read ControlLight.
 * Both scores start at 500: a hit adds 350 to the player's and a miss adds 350 to the opponent's,
 * hence the recurring 850.
 */
using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>Hits and misses on the player's lane of the real level-1 chart, its first left arrow arriving on beat 21.</summary>
public sealed class JudgingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts with a freshly loaded battle.
    /// </summary>
    private readonly LaneBattle _battle = new();

    public void Dispose() => _battle.Dispose();

    private void UntilLeftWindowOpens() => _battle.StepUntil(() => _battle.Left.ChoPhepDo);

    /// <summary>
    /// Call this only after the window has opened. ChoPhepDo is false beforehand too, so it would
    /// otherwise return after a single step.
    /// </summary>
    private void UntilLeftWindowShuts() => _battle.StepUntil(() => _battle.Left.ChoPhepDo == false);

    [Fact]
    public void A_tap_inside_the_window_scores_350_and_a_second_tap_on_the_same_arrow_nothing()
    {
        UntilLeftWindowOpens();

        _battle.Tap("Button_Left");

        var control = _battle.Control;
        Assert.Equal(850f, control.Diem_Player);
        Assert.Equal(1, control.TongPhimBam_0);
        Assert.Equal(1, _battle.Down.VS_Status);
        Assert.Equal("1", control.Chay_Status);
        Assert.False(_battle.Left.ChoPhepDo);
        Assert.True(_battle.Left.BienDeml);
        Assert.Equal("MuiTen_Blue_LeftS", _battle.Part<UIImage>("Arrow_Lr").Sprite?.Name);

        // The first hit already closed the window, so this tap finds nothing to judge. The 30
        // steps then carry the arrow out of the receptor, where a wrongly counted miss would show.
        _battle.Tap("Button_Left");
        _battle.Steps(30);

        // The arrow has left its receptor without counting a miss.
        Assert.Equal(850f, control.Diem_Player);
        Assert.Equal(1, control.TongPhimBam_0);
        Assert.Equal(0, control.Miss);
        Assert.Equal(500f, control.Diem_Enemy);
    }

    [Fact]
    public void An_untouched_arrow_is_a_miss()
    {
        UntilLeftWindowOpens();
        // The combo is raised to 4 by hand so that the miss can be seen to reset it; from 0 the
        // check below would prove nothing.
        _battle.Control.TongPhimBam_0 = 4;

        UntilLeftWindowShuts();

        var control = _battle.Control;
        Assert.Equal(850f, control.Diem_Enemy);
        Assert.Equal(1, control.Miss);
        Assert.Equal(0, control.TongPhimBam_0);
        Assert.Equal(5, _battle.Down.VS_Status);
        Assert.Equal("1b", control.Chay_Status);
        Assert.Equal(500f, control.Diem_Player);
    }

    [Theory]
    [InlineData(true, 0, 850f)]
    [InlineData(false, 1, 500f)]
    public void Two_arrows_inside_one_receptor_share_its_window(bool hit, int misses, float playerScore)
    {
        // The second left arrow of the chart, moved to follow the first a few steps behind.
        var notes = _battle.Notes("Arrow_Left_2");
        var first = notes[0].Transform.LocalPosition;
        // Notes arrive in descending order of Y, so a Y that is 0.3 lower makes the second arrow
        // follow closely behind the first.
        notes[1].Transform.LocalPosition = first with { Y = first.Y - 0.3f };
        UntilLeftWindowOpens();
        _battle.Steps(4);

        if (hit)
        {
            _battle.Tap("Button_Left");
        }

        // Long enough for both arrows to leave. They are judged as one: a tap gives 850 and no
        // miss, and no tap gives one miss, not two.
        _battle.Steps(40);

        Assert.Equal(misses, _battle.Control.Miss);
        Assert.Equal(playerScore, _battle.Control.Diem_Player);
    }

    public static TheoryData<int[], string, int> Slots => new()
    {
        // The slot above the highest busy one, however many free ones lie below it.
        { [3, 6], "7", 1 },
        { [1, 2, 3, 4], "5", 1 },
        // Slot 11 busy: no popup and no combo, but the hit still scores.
        { [11], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_hit_takes_the_slot_above_the_highest_busy_one(int[] busy, string status, int combo)
    {
        UntilLeftWindowOpens();
        foreach (var slot in busy)
        {
            // Slot numbers start at 1 and the field names at 0, so slot 3 is Chay_2 and slot 11 is
            // Chay_10. A name that does not exist fails here on the null field.
            typeof(Arrowsong.Match.ControlLight).GetField($"Chay_{slot - 1}")!.SetValue(_battle.Control, true);
        }

        _battle.Tap("Button_Left");

        Assert.Equal(status, _battle.Control.Chay_Status);
        Assert.Equal(combo, _battle.Control.TongPhimBam_0);
        Assert.Equal(850f, _battle.Control.Diem_Player);
        Assert.True(_battle.Left.BienDeml);
    }

    [Fact]
    public void A_press_on_another_lane_scores_nothing_and_only_moves_its_key()
    {
        UntilLeftWindowOpens();

        _battle.Touch("Button_Right");
        _battle.Step();

        Assert.Equal(500f, _battle.Control.Diem_Player);
        Assert.True(_battle.Left.ChoPhepDo);
        // The pressed key sits 0.05 below its rest height of -0.5 and turns blue; the lift further
        // down undoes both.
        Assert.Equal(new Vector3(1.8f, -0.55f, 0), _battle.Object("Key_Right").Transform.LocalPosition);
        Assert.Equal(new Colour(0, 0.7f, 1, 0.5f), _battle.Part<UIImage>("Key_Right").Colour);

        _battle.Lift("Button_Right");
        _battle.Step();

        Assert.Equal(new Vector3(1.8f, -0.5f, 0), _battle.Object("Key_Right").Transform.LocalPosition);
        Assert.Equal(new Colour(1, 1, 1, 0.5f), _battle.Part<UIImage>("Key_Right").Colour);
    }

    [Fact]
    public void A_held_finger_hits_every_arrow_that_opens_its_lane_until_it_lifts()
    {
        // The first phrase has left arrows on beats 21, 26.5 and 27, among seven of other directions.
        _battle.StepUntil(() => _battle.Control.Luot_Di == 2);
        _battle.Touch("Button_Left");
        _battle.Step();

        // Three hits and seven misses account for the ten arrows of the phrase, so the seventh
        // miss shows that the other directions have gone by. The lower limit makes a wrong count
        // fail sooner.
        _battle.StepUntil(() => _battle.Control.Miss == 7, limit: 1000);
        _battle.Lift("Button_Left");
        _battle.Steps(40);

        // Three hits from one touch give 1,550. A held key behaves differently and hits only once.
        Assert.Equal(500f + (3 * 350), _battle.Control.Diem_Player);
        Assert.Equal(7, _battle.Control.Miss);
    }
}
