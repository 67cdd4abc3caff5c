/*
 * Drives the praise popups through the control's painter and checks the word, the four digit
 * images and the stored combo text of a slot. Request plays the part of a lane behaviour; Combo,
 * Praise and Digits read the outcome back from the control's numbered fields and the slot's sprite
 * renderers. Painting happens inside the call, so most tests need no frame; only visibility
 * depends on frames and steps.
 */
using System.Globalization;
using Arrowsong.Match;
using Arrowsong.Platform.Components;

namespace Arrowsong.Game.Tests.Match;

public sealed class PopupTests : IDisposable
{
    private static readonly string[] DigitFamilies = ["Number_Ngan", "Number_Tram", "Number_Chuc", "Number_DV"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so slots painted in one case
    /// can't leak into another.
    /// </summary>
    private readonly Battle _battle = new();

    public void Dispose() => _battle.Dispose();

    private ControlLight Control => _battle.Control;

    /// <summary>What a lane behaviour does for a judged arrow: restart the slot, name it, mark it busy, call the painter.</summary>
    private void Request(int slot, string status, int combo)
    {
        // The numbered fields are reached by name, and their numbering differs: slot 3 uses
        // BienDem_3 but Chay_2. Renaming a field compiles and then fails here at run time. ChayNao
        // comes last because it works from the values set before it.
        typeof(ControlLight).GetField($"BienDem_{slot}")!.SetValue(Control, 0);
        Control.Chay_Status = status;
        typeof(ControlLight).GetField($"Chay_{slot - 1}")!.SetValue(Control, true);
        Control.TongPhimBam_0 = combo;
        Control.ChayNao();
    }

    private string Combo(int slot) => (string)typeof(ControlLight).GetField($"SoDem_{slot}")!.GetValue(Control)!;

    private string? Praise(int slot) => _battle.Part<SpriteRenderer>(Battle.SlotObject("Khen", slot)).Sprite?.Name;

    /// <summary>The digit images of a slot, thousands first, "-" for none.</summary>
    private string Digits(int slot) => string.Join(" ", DigitFamilies.Select(f => _battle.Part<SpriteRenderer>(Battle.SlotObject(f, slot)).Sprite?.Name ?? "-"));

    [Theory]
    [InlineData(1, 1, "0001", "LoiKhen_Hay")]
    [InlineData(2, 9, "0009", "LoiKhen_Hay")]
    [InlineData(3, 10, "0010", "LoiKhen_Hay")]
    [InlineData(4, 99, "0099", "LoiKhen_Hay")]
    [InlineData(5, 100, "0100", "LoiKhen_Hay")]
    [InlineData(6, 999, "0999", "LoiKhen_Dinh")]
    [InlineData(7, 1000, "1000", "LoiKhen_Dinh")]
    [InlineData(11, 12345, "12345", "LoiKhen_Dinh")]
    public void A_hit_paints_the_praise_word_of_its_slot_and_the_combo_in_four_digits(int slot, int combo, string text, string praise)
    {
        Request(slot, slot.ToString(CultureInfo.InvariantCulture), combo);

        Assert.Equal(text, Combo(slot));
        Assert.Equal(praise, Praise(slot));
        // Only the first four characters have images: 12345 is stored whole but shown as 1 2 3 4.
        Assert.Equal(string.Join(" ", text[..4].Select(c => $"So_{c}")), Digits(slot));
        // The other slots are left alone.
        Assert.Equal("- - - -", Digits(slot == 1 ? 2 : 1));
    }

    [Fact]
    public void A_miss_shows_the_miss_word_and_no_number_and_keeps_the_combo_text()
    {
        Request(3, "3", 42);

        // The b suffix asks for the miss word. The digit images are cleared, yet the combo of 0
        // passed here is not written, so the text stays "0042".
        Request(3, "3b", 0);

        Assert.Equal("LoiKhen_Miss", Praise(3));
        Assert.Equal("- - - -", Digits(3));
        Assert.Equal("0042", Combo(3));
    }

    [Fact]
    public void The_same_slot_requested_again_is_repainted_with_the_new_combo()
    {
        Request(2, "2", 7);
        Request(2, "2", 8);

        Assert.Equal("0008", Combo(2));
        Assert.Equal("So_0 So_0 So_0 So_8", Digits(2));
    }

    [Theory]
    [InlineData("12")]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("b")]
    public void A_status_that_names_no_slot_paints_nothing(string status)
    {
        Request(1, status, 5);

        for (var slot = 1; slot <= 11; slot++)
        {
            // The words from set-up must survive, even in slot 1, whose busy flag Request has just
            // raised.
            Assert.Equal(slot <= 6 ? "LoiKhen_Hay" : "LoiKhen_Dinh", Praise(slot));
            Assert.Equal("- - - -", Digits(slot));
            Assert.Equal("", Combo(slot));
        }
    }

    [Fact]
    public void A_combo_text_with_a_character_that_is_no_digit_keeps_that_digit_image()
    {
        Request(5, "5", 1234);
        // Replaces the text behind the painter's back. ChayDi repaints from it: 9, 7 and 5 change
        // their images, while x leaves the 2 painted from 1234.
        typeof(ControlLight).GetField("SoDem_5")!.SetValue(Control, "9x75");

        Control.ChayDi();

        Assert.Equal("So_9 So_2 So_7 So_5", Digits(5));
    }

    [Fact]
    public void A_shown_popup_is_visible_only_while_its_slot_is_busy()
    {
        var renderer = _battle.Part<SpriteRenderer>(Battle.SlotObject("Khen", 4));
        // A praise sprite is already assigned at set-up, so visibility has to come from alpha: 0
        // while idle, 1 while busy.
        _battle.Frames(1);
        Assert.Equal(0f, renderer.Colour.A);

        Request(4, "4", 3);
        _battle.Frames(1);
        Assert.Equal(1f, renderer.Colour.A);
        Assert.Equal(1f, _battle.Part<SpriteRenderer>(Battle.SlotObject("Number_DV", 4)).Colour.A);

        // By 71 steps after that frame the slot must have gone idle and its popup transparent
        // again.
        _battle.Steps(71);
        Assert.Equal(0f, renderer.Colour.A);
    }
}
