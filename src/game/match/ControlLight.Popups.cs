/*
 * Shows the praise word and the four combo digits of a hit or miss in one of eleven popup slots.
 * FindPopupSlots has to run first, from OnStart, to fill the renderer and animator fields from the
 * scene. After that a caller puts a slot's text in Chay_Status and calls ChayNao, which picks the
 * word, stores the combo text and leaves the digits to ChayDi. OnFrame copies the busy flags to
 * the animators, while the fixed step counts the timers and clears the flags. The slot accessors
 * return references, so the same call can read or write a named field.
 */
using System.Globalization;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;

namespace Arrowsong.Match;

// The eleven popup slots. Each has its own named fields (the scene and the lane behaviours use
// them by name); the accessors at the end map a slot number to them, so that every slot runs the
// same code. Slot k uses k - 1 in the names of its renderers, animators and busy flag and k in
// the names of its timer and combo text.
public sealed partial class ControlLight
{
    /// <summary>
    /// Also bounds the loops in OnFrame and ReleasePopupSlots. Raising it needs another entry in
    /// both text tables and another case in the accessors; without them the loops end in an index
    /// or range exception.
    /// </summary>
    private const int SlotCount = 11;

    /// <summary>
    /// Entry slot - 1 is the Chay_Status of a hit in that slot, so "7" is a hit in slot 7. The
    /// texts all differ, so one value selects at most one slot.
    /// </summary>
    private static readonly string[] HitTexts = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11"];
    /// <summary>
    /// The same slots for a miss, told apart by the letter b: "7b" is a miss in slot 7 and equals
    /// no hit text.
    /// </summary>
    private static readonly string[] MissTexts = ["1b", "2b", "3b", "4b", "5b", "6b", "7b", "8b", "9b", "10b", "11b"];

    /// <summary>
    /// Kept in reading order because ChayDi pairs entry i with character i of the combo text: in
    /// "0042" Tens takes the 4 and Units the 2.
    /// </summary>
    private static readonly PopupPart[] Digits = [PopupPart.Thousands, PopupPart.Hundreds, PopupPart.Tens, PopupPart.Units];

    /// <summary>
    /// The order matters: FindPopupSlots and OnFrame walk from Praise to Units by adding one. A new
    /// part belongs between those two and needs its own cases in FamilyName, SlotRenderer and
    /// SlotAnimator.
    /// </summary>
    private enum PopupPart
    {
        Praise,
        Thousands,
        Hundreds,
        Tens,
        Units,
    }

    /// <summary>Paints the digits of the slot that <see cref="Chay_Status"/> names: its combo for a hit, none for a miss.</summary>
    public void ChayDi()
    {
        // A Chay_Status found in neither table passes through the whole loop and paints nothing.
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            if (Chay_Status == HitTexts[slot - 1])
            {
                // Read from the slot and not from TongPhimBam_0, so the slot's text must be up to
                // date before this call.
                var combo = SlotCombo(slot);
                // Two bounds: a text shorter than four characters leaves the remaining images as
                // they are, and a longer one is read only up to its fourth character.
                for (var i = 0; i < Digits.Length && i < combo.Length; i++)
                {
                    // Anything but a digit leaves the old image.
                    if (DigitImage(combo[i]) is { } image)
                    {
                        SlotRenderer(Digits[i], slot).Sprite = image;
                    }
                }
            }

            if (Chay_Status == MissTexts[slot - 1])
            {
                // Releasing a slot resets its timer and busy flag but not its sprites, so the
                // digits of an earlier hit would otherwise show beside the miss word.
                foreach (var digit in Digits)
                {
                    SlotRenderer(digit, slot).Sprite = null;
                }
            }
        }
    }

    /// <summary>
    /// Paints the popup that <see cref="Chay_Status"/> names. The lane behaviours set the slot's timer,
    /// <see cref="Chay_Status"/>, the busy flag and the combo first; the fixed step releases the slot.
    /// </summary>
    public void ChayNao()
    {
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            if (Chay_Status == HitTexts[slot - 1])
            {
                // The word depends on the slot number alone, not on the combo: slots 1 to 5 take
                // one image, slots 6 to 11 the other.
                SlotRenderer(PopupPart.Praise, slot).Sprite = slot <= 5 ? LoiKhen_Hay : LoiKhen_Dinh;
                // Must come before ChayDi, which paints from this text. It freezes the combo at
                // this moment: with TongPhimBam_0 at 42 the slot holds "0042", and a later change
                // of the counter does not alter it.
                SlotCombo(slot) = ComboText(TongPhimBam_0);
                // ChayDi searches for the slot again from Chay_Status, so that field has to stay
                // unchanged between the two searches.
                ChayDi();
            }

            if (Chay_Status == MissTexts[slot - 1])
            {
                // The slot's combo text is left alone on a miss; ChayDi does not read it on that
                // path and only blanks the digits.
                SlotRenderer(PopupPart.Praise, slot).Sprite = LoiKhen_Miss;
                ChayDi();
            }
        }
    }

    /// <summary>The combo in four digits, zero-padded; from 10000 on it is simply longer.</summary>
    private static string ComboText(int combo)
    {
        var digits = combo.ToString(CultureInfo.InvariantCulture);
        // The first arm that fits wins, and each adds just the zeros missing from four digits: 7
        // becomes "0007", 42 becomes "0042", 999 becomes "0999", and 1000 passes unchanged.
        return combo switch
        {
            <= 9 => "000" + digits,
            <= 99 => "00" + digits,
            <= 999 => "0" + digits,
            _ => digits,
        };
    }

    /// <summary>
    /// An image field that is null has the same effect as a character that is no digit: ChayDi's
    /// pattern test fails and the renderer is not touched.
    /// </summary>
    private Sprite? DigitImage(char digit) => digit switch
    {
        '0' => So_0,
        '1' => So_1,
        '2' => So_2,
        '3' => So_3,
        '4' => So_4,
        '5' => So_5,
        '6' => So_6,
        '7' => So_7,
        '8' => So_8,
        '9' => So_9,
        _ => null,
    };

    /// <summary>
    /// Follows the scene's numbering of copies, where the first object carries no number: "Khen"
    /// for slot 1, "Khen (1)" for slot 2, "Khen (10)" for slot 11.
    /// </summary>
    private static string SlotObjectName(string family, int slot)
        => slot == 1 ? family : family + " (" + (slot - 1).ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// These are the scene's names, which can differ from the fields': thousands are Number_Ngan in
    /// the scene and Nghin_C in the fields. The last arm serves Units and would also catch a new
    /// part that has no arm of its own.
    /// </summary>
    private static string FamilyName(PopupPart part) => part switch
    {
        PopupPart.Praise => "Khen",
        PopupPart.Thousands => "Number_Ngan",
        PopupPart.Hundreds => "Number_Tram",
        PopupPart.Tens => "Number_Chuc",
        _ => "Number_DV",
    };

    /// <summary>Set-up of the slots: praise renderers and their first words, digit renderers, then every animator.</summary>
    private void FindPopupSlots()
    {
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            // Assigns through the returned reference, so the component lands in the field itself:
            // Khen_0s for slot 1.
            SlotRenderer(PopupPart.Praise, slot) = Find(SlotObjectName("Khen", slot)).GetComponent<SpriteRenderer>();
        }

        for (var slot = 1; slot <= SlotCount; slot++)
        {
            // Needs the renderers found by the loop above. These are starting images only, since
            // ChayNao sets the word again at a hit or a miss.
            SlotRenderer(PopupPart.Praise, slot).Sprite = slot <= 6 ? LoiKhen_Hay : LoiKhen_Dinh;
        }

        // Praise is left out because its renderers are already in place; the four digit families
        // share one naming scheme.
        foreach (var digit in Digits)
        {
            for (var slot = 1; slot <= SlotCount; slot++)
            {
                SlotRenderer(digit, slot) = Find(SlotObjectName(FamilyName(digit), slot)).GetComponent<SpriteRenderer>();
            }
        }

        for (var part = PopupPart.Praise; part <= PopupPart.Units; part++)
        {
            for (var slot = 1; slot <= SlotCount; slot++)
            {
                // The same scene objects as for the renderers, asked for their second component.
                // Five parts times eleven slots make 55 animators, which OnFrame drives through
                // the same accessor.
                SlotAnimator(part, slot) = Find(SlotObjectName(FamilyName(part), slot)).GetComponent<Animator>();
            }
        }
    }

    /// <summary>
    /// Maps a part and a slot to a renderer field, whose name counts from 0 and ends in s: Tens of
    /// slot 3 is Chuc_C_2s. Returning a reference lets FindPopupSlots fill the field and the
    /// painting code set its Sprite through one table.
    /// </summary>
    private ref SpriteRenderer SlotRenderer(PopupPart part, int slot)
    {
        switch (part)
        {
            case PopupPart.Praise:
                switch (slot)
                {
                    case 1: return ref Khen_0s;
                    case 2: return ref Khen_1s;
                    case 3: return ref Khen_2s;
                    case 4: return ref Khen_3s;
                    case 5: return ref Khen_4s;
                    case 6: return ref Khen_5s;
                    case 7: return ref Khen_6s;
                    case 8: return ref Khen_7s;
                    case 9: return ref Khen_8s;
                    case 10: return ref Khen_9s;
                    case 11: return ref Khen_10s;
                }

                // Reached only by a slot outside 1 to 11, since each matching case returns; the
                // break leads to the throw at the end.
                break;
            case PopupPart.Thousands:
                switch (slot)
                {
                    case 1: return ref Nghin_C_0s;
                    case 2: return ref Nghin_C_1s;
                    case 3: return ref Nghin_C_2s;
                    case 4: return ref Nghin_C_3s;
                    case 5: return ref Nghin_C_4s;
                    case 6: return ref Nghin_C_5s;
                    case 7: return ref Nghin_C_6s;
                    case 8: return ref Nghin_C_7s;
                    case 9: return ref Nghin_C_8s;
                    case 10: return ref Nghin_C_9s;
                    case 11: return ref Nghin_C_10s;
                }

                break;
            case PopupPart.Hundreds:
                switch (slot)
                {
                    case 1: return ref Tram_C_0s;
                    case 2: return ref Tram_C_1s;
                    case 3: return ref Tram_C_2s;
                    case 4: return ref Tram_C_3s;
                    case 5: return ref Tram_C_4s;
                    case 6: return ref Tram_C_5s;
                    case 7: return ref Tram_C_6s;
                    case 8: return ref Tram_C_7s;
                    case 9: return ref Tram_C_8s;
                    case 10: return ref Tram_C_9s;
                    case 11: return ref Tram_C_10s;
                }

                break;
            case PopupPart.Tens:
                switch (slot)
                {
                    case 1: return ref Chuc_C_0s;
                    case 2: return ref Chuc_C_1s;
                    case 3: return ref Chuc_C_2s;
                    case 4: return ref Chuc_C_3s;
                    case 5: return ref Chuc_C_4s;
                    case 6: return ref Chuc_C_5s;
                    case 7: return ref Chuc_C_6s;
                    case 8: return ref Chuc_C_7s;
                    case 9: return ref Chuc_C_8s;
                    case 10: return ref Chuc_C_9s;
                    case 11: return ref Chuc_C_10s;
                }

                break;
            case PopupPart.Units:
                switch (slot)
                {
                    case 1: return ref DV_C_0s;
                    case 2: return ref DV_C_1s;
                    case 3: return ref DV_C_2s;
                    case 4: return ref DV_C_3s;
                    case 5: return ref DV_C_4s;
                    case 6: return ref DV_C_5s;
                    case 7: return ref DV_C_6s;
                    case 8: return ref DV_C_7s;
                    case 9: return ref DV_C_8s;
                    case 10: return ref DV_C_9s;
                    case 11: return ref DV_C_10s;
                }

                break;
        }

        // An unknown slot or a part without a case ends here. A method that returns a reference
        // has no null to fall back on, so it must name a field or throw.
        throw new ArgumentOutOfRangeException(nameof(slot), slot, "popup slots are numbered 1 to 11");
    }

    /// <summary>
    /// Twin of SlotRenderer for the animator fields, whose names lack the final s: Tens of slot 3
    /// is Chuc_C_2. Keep both tables in step: ChayNao paints through one and OnFrame animates
    /// through the other, so a crossed case would paint one popup and play another.
    /// </summary>
    private ref Animator SlotAnimator(PopupPart part, int slot)
    {
        switch (part)
        {
            case PopupPart.Praise:
                switch (slot)
                {
                    case 1: return ref Khen_0;
                    case 2: return ref Khen_1;
                    case 3: return ref Khen_2;
                    case 4: return ref Khen_3;
                    case 5: return ref Khen_4;
                    case 6: return ref Khen_5;
                    case 7: return ref Khen_6;
                    case 8: return ref Khen_7;
                    case 9: return ref Khen_8;
                    case 10: return ref Khen_9;
                    case 11: return ref Khen_10;
                }

                break;
            case PopupPart.Thousands:
                switch (slot)
                {
                    case 1: return ref Nghin_C_0;
                    case 2: return ref Nghin_C_1;
                    case 3: return ref Nghin_C_2;
                    case 4: return ref Nghin_C_3;
                    case 5: return ref Nghin_C_4;
                    case 6: return ref Nghin_C_5;
                    case 7: return ref Nghin_C_6;
                    case 8: return ref Nghin_C_7;
                    case 9: return ref Nghin_C_8;
                    case 10: return ref Nghin_C_9;
                    case 11: return ref Nghin_C_10;
                }

                break;
            case PopupPart.Hundreds:
                switch (slot)
                {
                    case 1: return ref Tram_C_0;
                    case 2: return ref Tram_C_1;
                    case 3: return ref Tram_C_2;
                    case 4: return ref Tram_C_3;
                    case 5: return ref Tram_C_4;
                    case 6: return ref Tram_C_5;
                    case 7: return ref Tram_C_6;
                    case 8: return ref Tram_C_7;
                    case 9: return ref Tram_C_8;
                    case 10: return ref Tram_C_9;
                    case 11: return ref Tram_C_10;
                }

                break;
            case PopupPart.Tens:
                switch (slot)
                {
                    case 1: return ref Chuc_C_0;
                    case 2: return ref Chuc_C_1;
                    case 3: return ref Chuc_C_2;
                    case 4: return ref Chuc_C_3;
                    case 5: return ref Chuc_C_4;
                    case 6: return ref Chuc_C_5;
                    case 7: return ref Chuc_C_6;
                    case 8: return ref Chuc_C_7;
                    case 9: return ref Chuc_C_8;
                    case 10: return ref Chuc_C_9;
                    case 11: return ref Chuc_C_10;
                }

                break;
            case PopupPart.Units:
                switch (slot)
                {
                    case 1: return ref DV_C_0;
                    case 2: return ref DV_C_1;
                    case 3: return ref DV_C_2;
                    case 4: return ref DV_C_3;
                    case 5: return ref DV_C_4;
                    case 6: return ref DV_C_5;
                    case 7: return ref DV_C_6;
                    case 8: return ref DV_C_7;
                    case 9: return ref DV_C_8;
                    case 10: return ref DV_C_9;
                    case 11: return ref DV_C_10;
                }

                break;
        }

        throw new ArgumentOutOfRangeException(nameof(slot), slot, "popup slots are numbered 1 to 11");
    }

    /// <summary>
    /// While the flag is true, OnFrame passes it to the slot's five animators and ReleasePopupSlots
    /// counts the slot's timer. The reference matters: the fixed step clears the field itself,
    /// where a copied bool would leave the popup running.
    /// </summary>
    private ref bool SlotBusy(int slot)
    {
        switch (slot)
        {
            case 1: return ref Chay_0;
            case 2: return ref Chay_1;
            case 3: return ref Chay_2;
            case 4: return ref Chay_3;
            case 5: return ref Chay_4;
            case 6: return ref Chay_5;
            case 7: return ref Chay_6;
            case 8: return ref Chay_7;
            case 9: return ref Chay_8;
            case 10: return ref Chay_9;
            case 11: return ref Chay_10;
        }

        throw new ArgumentOutOfRangeException(nameof(slot), slot, "popup slots are numbered 1 to 11");
    }

    /// <summary>
    /// Timers count from 1 in their names and flags from 0, so slot 1 pairs BienDem_1 with Chay_0.
    /// ReleasePopupSlots adds 20 a step while the slot is busy: 70 steps bring it from 0 to 1400,
    /// and the next step zeroes it and frees the slot.
    /// </summary>
    private ref int SlotTimer(int slot)
    {
        switch (slot)
        {
            case 1: return ref BienDem_1;
            case 2: return ref BienDem_2;
            case 3: return ref BienDem_3;
            case 4: return ref BienDem_4;
            case 5: return ref BienDem_5;
            case 6: return ref BienDem_6;
            case 7: return ref BienDem_7;
            case 8: return ref BienDem_8;
            case 9: return ref BienDem_9;
            case 10: return ref BienDem_10;
            case 11: return ref BienDem_11;
        }

        throw new ArgumentOutOfRangeException(nameof(slot), slot, "popup slots are numbered 1 to 11");
    }

    /// <summary>
    /// Carries the combo text from ChayNao, which writes it, to ChayDi, which reads it. It is
    /// numbered like the timers: slot 11 is SoDem_11.
    /// </summary>
    private ref string SlotCombo(int slot)
    {
        switch (slot)
        {
            case 1: return ref SoDem_1;
            case 2: return ref SoDem_2;
            case 3: return ref SoDem_3;
            case 4: return ref SoDem_4;
            case 5: return ref SoDem_5;
            case 6: return ref SoDem_6;
            case 7: return ref SoDem_7;
            case 8: return ref SoDem_8;
            case 9: return ref SoDem_9;
            case 10: return ref SoDem_10;
            case 11: return ref SoDem_11;
        }

        throw new ArgumentOutOfRangeException(nameof(slot), slot, "popup slots are numbered 1 to 11");
    }
}
