using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>
/// A receptor of the player's lane as the direction buttons reach it: its hit window and its
/// flash. The four receptor classes hand out their own public fields, so the buttons and the
/// receptors work on the same fields the scene snapshot shows.
/// </summary>
internal interface IPlayerReceptor
{
    ref bool Window { get; }

    ref bool Lit { get; }

    ref int FlashTimer { get; }

    UIImage Image { get; }

    Sprite LitSprite { get; }
}

/// <summary>What the four receptors of the player's lane do alike: open the window, judge a miss, flash.</summary>
internal static class PlayerLane
{
    /// <summary>An arrow left while the window was still open: nobody hit it.</summary>
    public static void JudgeExit(ControlLight ct, Arrow_DOWN_2 holder, ref bool window)
    {
        if (!window)
        {
            return;
        }

        var slot = LaneRules.ChooseSlot(ct);
        if (slot != 0)
        {
            LaneRules.Request(ct, slot, LaneRules.MissText(slot));
        }

        ct.TongPhimBam_0 = 0;
        ct.ChayNao();
        holder.VS_Status = 5;
        holder.BienDem = 0;

        // The player's voice drops out on a miss, except in level 2's duet turns (3 and 4).
        if (ct.Level == 3 || (ct.Level == 2 && ct.Luot_Di != 3 && ct.Luot_Di != 4))
        {
            ct.Audio_BichTien_1.Volume = 0;
        }

        ct.Diem_Enemy += 350;
        ct.Miss += 1;
        window = false;
    }

    public static void FixedStep(ControlLight ct, ref bool lit, ref int timer, UIImage image, Sprite unlitSprite)
    {
        if (LaneRules.FlashStep(ct.Level, ref lit, ref timer))
        {
            image.Sprite = unlitSprite;
        }
    }
}
