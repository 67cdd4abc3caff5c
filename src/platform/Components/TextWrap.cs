namespace Arrowsong.Platform.Components;

/// <summary>How wide a run of text draws, in the same unit as the width it is wrapped to.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text);

/// <summary>
/// Breaks a text into lines no wider than a width: at blanks where it can, and inside a word only
/// when the word alone is wider than a line. A line break in the text always starts a new line.
/// </summary>
public static class TextWrap
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the (start, length) of each line of <paramref name="text"/>;
    /// the blanks a line breaks at belong to no line. An empty text has no lines.
    /// </summary>
    public static void Wrap(string text, float width, TextMeasure measure, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        var paragraph = 0;
        while (paragraph <= text.Length && text.Length > 0)
        {
            var end = text.IndexOf('\n', paragraph);
            if (end < 0)
            {
                end = text.Length;
            }

            WrapParagraph(text, paragraph, end, width, measure, lines);
            paragraph = end + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float width, TextMeasure measure, List<(int Start, int Length)> lines)
    {
        var lineStart = -1;
        var lineEnd = -1;
        var i = start;
        while (i < end)
        {
            if (text[i] == ' ')
            {
                i++;
                continue;
            }

            var wordStart = i;
            while (i < end && text[i] != ' ')
            {
                i++;
            }

            // The line so far with this word (and the blanks before it), if that still fits.
            if (lineStart >= 0 && measure(text.AsSpan(lineStart, i - lineStart)) <= width)
            {
                lineEnd = i;
                continue;
            }

            if (lineStart >= 0)
            {
                lines.Add((lineStart, lineEnd - lineStart));
            }

            // The word starts a line of its own; one wider than a whole line is cut where it stops fitting.
            lineStart = wordStart;
            while (measure(text.AsSpan(lineStart, i - lineStart)) > width)
            {
                var cut = LongestFit(text, lineStart, i, width, measure);
                lines.Add((lineStart, cut - lineStart));
                lineStart = cut;
            }

            lineEnd = i;
        }

        // A blank paragraph (two line breaks in a row) still takes a line.
        lines.Add(lineStart >= 0 ? (lineStart, lineEnd - lineStart) : (start, 0));
    }

    /// <summary>Where the longest start of text[start..end) that fits ends: at least one character, never inside a surrogate pair.</summary>
    private static int LongestFit(string text, int start, int end, float width, TextMeasure measure)
    {
        var cut = Next(text, start);
        while (cut < end)
        {
            var next = Next(text, cut);
            if (next > end || measure(text.AsSpan(start, next - start)) > width)
            {
                break;
            }

            cut = next;
        }

        return cut;
    }

    private static int Next(string text, int i)
        => char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;
}
