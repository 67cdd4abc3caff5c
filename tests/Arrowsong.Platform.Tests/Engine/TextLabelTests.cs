/*
 * Checks how a text label formats numbers and how text is broken into lines. Widths come from a
 * TextMeasure delegate that the tests supply, based on character counts, so expected lines can be
 * worked out by hand. TextWrap.Wrap yields start and length pairs into the text, and a label keeps
 * such lines until its text, sizes or measure change.
 */
using Arrowsong.Platform.Components;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class TextLabelTests
{
    [Theory]
    [InlineData(350f, "Score: 350")]
    [InlineData(350.5f, "Score: 350.5")]
    [InlineData(-20f, "Score: -20")]
    [InlineData(0.1f, "Score: 0.1")]
    public void Numbers_show_in_the_general_format(float number, string expected)
    {
        var label = new TextLabel();
        label.SetNumber("Score: ", number);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_same_number_keeps_its_text_and_a_text_set_in_between_is_replaced()
    {
        var label = new TextLabel();
        label.SetNumber("Misses: ", 3);
        var first = label.Text;
        label.SetNumber("Misses: ", 3);
        // Assert.Same needs the very same string object, so an unchanged number must not build a
        // new one.
        Assert.Same(first, label.Text);

        label.Text = "Miss: 0";
        // The number is still 3, but the text was replaced meanwhile, so remembering the number
        // alone is not enough to skip the update.
        label.SetNumber("Misses: ", 3);
        Assert.Equal("Misses: 3", label.Text);
        label.SetNumber("Accuracy: ", 45, " %");
        Assert.Equal("Accuracy: 45 %", label.Text);
    }
}

public sealed class TextWrapTests
{
    // Every character one unit wide, so a width is a count of characters.
    private static readonly TextMeasure Monospace = static text => text.Length;

    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "short line", 20, ["short line"] },
        { "exactly ten", 11, ["exactly ten"] },
        { "the quick brown fox jumps", 10, ["the quick", "brown fox", "jumps"] },
        { "keep  two blanks", 12, ["keep  two", "blanks"] },
        { "a wonderfully long word", 6, ["a", "wonder", "fully", "long", "word"] },
        { "abcdefghij", 4, ["abcd", "efgh", "ij"] },
        { "first\nsecond line", 8, ["first", "second", "line"] },
        { "", 10, [] },
    };

    /// <summary>
    /// A line as wide as the limit fits: "exactly ten" has 11 characters. Blanks inside a line stay
    /// and those at a break go. The long word starts on a line of its own, leaving "a" alone,
    /// before it is cut at 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_at_blanks_and_only_a_word_wider_than_the_line_is_cut(string text, float width, string[] expected)
    {
        var lines = new List<(int Start, int Length)>();
        TextWrap.Wrap(text, width, Monospace, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
    }

    [Fact]
    public void A_label_wraps_again_only_when_its_text_or_sizes_change_and_keeps_its_text()
    {
        var measured = 0;
        TextMeasure counting = text =>
        {
            measured++;
            return text.Length;
        };
        var label = new TextLabel { Text = "Beep bo beep! ", WrapWidth = 1 };

        var first = label.WrappedLines(8, 20, counting);
        // "Beep bo" takes 7 of 8; the blank at 7 is skipped, "beep!" starts at 8 and the final
        // blank is left out.
        Assert.Equal([(0, 7), (8, 5)], first);
        var afterFirst = measured;
        label.WrappedLines(8, 20, counting);
        Assert.Equal(afterFirst, measured);

        label.WrappedLines(20, 20, counting);
        Assert.True(measured > afterFirst);
        Assert.Equal([(0, 13)], label.WrappedLines(20, 20, counting));
        Assert.Equal("Beep bo beep! ", label.Text);
    }

    [Fact]
    public void Lines_wrapped_with_one_measure_are_not_kept_for_another()
    {
        // A first frame's preparing pass measures with a rough face; the drawing that follows must wrap with the real one.
        TextMeasure rough = text => text.Length * 2;
        TextMeasure real = text => text.Length;
        var label = new TextLabel { Text = "Beep bo beep! ", WrapWidth = 1 };

        // Doubled, "Beep bo" measures 14 and "beep!" 10, so a width of 10 takes one word a line;
        // the real measure fits "Beep bo" at 7.
        Assert.Equal(3, label.WrappedLines(10, 20, rough).Count);
        Assert.Equal([(0, 7), (8, 5)], label.WrappedLines(10, 20, real));
    }
}
