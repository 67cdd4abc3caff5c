using Arrowsong.Match;

namespace Arrowsong.Lanes;

/// <summary>
/// The rules that both lanes' receptors and the direction buttons apply alike: which popup slot a
/// judged arrow takes, the slot request, and the flash timer. Nothing in this class holds state.
/// </summary>
internal static class LaneRules
{
    /// <summary>
    /// The popup slot for the next judged arrow: the one above the highest busy slot among 1 to 10,
    /// slot 1 when none of them is busy, and none (0) while slot 11 is busy. Free slots below a busy
    /// one wait until every slot above them has been released.
    /// </summary>
    public static int ChooseSlot(ControlLight ct)
    {
        if (ct.Chay_10)
        {
            return 0;
        }

        for (var slot = 10; slot >= 1; slot--)
        {
            if (IsBusy(ct, slot))
            {
                return slot + 1;
            }
        }

        return 1;
    }

    /// <summary>Restarts slot <paramref name="slot"/> (1 to 11) with <paramref name="text"/>: its timer, then the request, then its busy flag.</summary>
    public static void Request(ControlLight ct, int slot, string text)
    {
        switch (slot)
        {
            case 1: ct.BienDem_1 = 0; ct.Chay_Status = text; ct.Chay_0 = true; break;
            case 2: ct.BienDem_2 = 0; ct.Chay_Status = text; ct.Chay_1 = true; break;
            case 3: ct.BienDem_3 = 0; ct.Chay_Status = text; ct.Chay_2 = true; break;
            case 4: ct.BienDem_4 = 0; ct.Chay_Status = text; ct.Chay_3 = true; break;
            case 5: ct.BienDem_5 = 0; ct.Chay_Status = text; ct.Chay_4 = true; break;
            case 6: ct.BienDem_6 = 0; ct.Chay_Status = text; ct.Chay_5 = true; break;
            case 7: ct.BienDem_7 = 0; ct.Chay_Status = text; ct.Chay_6 = true; break;
            case 8: ct.BienDem_8 = 0; ct.Chay_Status = text; ct.Chay_7 = true; break;
            case 9: ct.BienDem_9 = 0; ct.Chay_Status = text; ct.Chay_8 = true; break;
            case 10: ct.BienDem_10 = 0; ct.Chay_Status = text; ct.Chay_9 = true; break;
            case 11: ct.BienDem_11 = 0; ct.Chay_Status = text; ct.Chay_10 = true; break;
        }
    }

    private static bool IsBusy(ControlLight ct, int slot) => slot switch
    {
        1 => ct.Chay_0,
        2 => ct.Chay_1,
        3 => ct.Chay_2,
        4 => ct.Chay_3,
        5 => ct.Chay_4,
        6 => ct.Chay_5,
        7 => ct.Chay_6,
        8 => ct.Chay_7,
        9 => ct.Chay_8,
        10 => ct.Chay_9,
        _ => ct.Chay_10,
    };

    // Slot texts made once: a hit or a miss must not build a string.
    private static readonly string[] HitTexts = ["", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11"];
    private static readonly string[] MissTexts = ["", "1b", "2b", "3b", "4b", "5b", "6b", "7b", "8b", "9b", "10b", "11b"];

    public static string HitText(int slot) => HitTexts[slot];

    public static string MissText(int slot) => MissTexts[slot];

    /// <summary>
    /// One fixed step of a receptor's flash: while lit, the timer grows by 20 up to the level's limit
    /// and the step after that puts the unlit sprite back. The growing step and the ending step are never the same one.
    /// </summary>
    public static bool FlashStep(int level, ref bool lit, ref int timer)
    {
        if (!lit)
        {
            return false;
        }

        var limit = level switch
        {
            1 => 400,
            2 => 150,
            3 => 100,
            _ => -1,
        };
        if (limit < 0)
        {
            return false;
        }

        if (timer <= limit - 1)
        {
            timer += 20;
            return false;
        }

        timer = 0;
        lit = false;
        return true;
    }
}
