using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// The game's own lettering: capitals, digits and "!" as strokes on a 4 × 6 grid, drawn thick with
/// an outline and a gradient, so words in the art need no font and look the same on every machine.
/// </summary>
internal static class Lettering
{
    private const float GlyphWidth = 4;
    private const float GlyphHeight = 6;
    private const float Gap = 1.6f;

    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['1'] = "1,1.2 2,0 2,6|1,6 3,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2.2 0,6 4,6",
        ['3'] = "0,0 4,0 2,2.5 3,2.5 4,3.5 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,2.5 3,2.5 4,3.5 4,5 3,6 0,6",
        ['6'] = "3.5,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 3,2.5 0,2.5",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3 1,3 0,2 0,1 1,0",
        ['9'] = "4,3.5 1,3.5 0,2.5 0,1 1,0 3,0 4,1 4,5 3,6 0.5,6",
        ['A'] = "0,6 0,2 2,0 4,2 4,6|0,3.6 4,3.6",
        ['B'] = "0,3 3,3 4,2 4,1 3,0 0,0 0,6 3,6 4,5 4,4 3,3",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 2.5,0 4,1.5 4,4.5 2.5,6 0,6 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 2.4,3.5",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "1,0 3,0|2,0 2,6|1,6 3,6",
        ['K'] = "0,0 0,6|4,0 0,3.6|1.3,2.8 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['P'] = "0,6 0,0 3,0 4,1 4,2.5 3,3.5 0,3.5",
        ['R'] = "0,6 0,0 3,0 4,1 4,2.5 3,3.5 0,3.5|2,3.5 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,3 3,6 4,0",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['!'] = "2,0 2,3.8|2,5.7 2,5.8",
    };

    /// <summary>Width of <paramref name="text"/> in grid units (a glyph is 4 wide and 6 tall).</summary>
    public static float Measure(string text) => text.Length == 0 ? 0 : (text.Length * GlyphWidth) + ((text.Length - 1) * Gap) - (text.Count(c => c is '!' or '1' or 'I') * 1.2f);

    /// <summary>The strokes of <paramref name="text"/> as one open path, the top left of the first glyph at (0, 0), in grid units.</summary>
    public static SKPath Strokes(string text)
    {
        var path = new SKPath();
        var x = 0f;
        foreach (var ch in text)
        {
            if (ch == ' ')
            {
                x += GlyphWidth;
                continue;
            }

            var narrow = ch is '!' or '1' or 'I';
            var shift = narrow ? -0.6f : 0;
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var strokes))
            {
                foreach (var stroke in strokes.Split('|'))
                {
                    var points = stroke.Split(' ');
                    for (var i = 0; i < points.Length; i++)
                    {
                        var xy = points[i].Split(',');
                        var px = x + shift + float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture);
                        var py = float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture);
                        if (i == 0)
                        {
                            path.MoveTo(px, py);
                        }
                        else
                        {
                            path.LineTo(px, py);
                        }
                    }
                }
            }

            x += (narrow ? GlyphWidth - 1.2f : GlyphWidth) + Gap;
        }

        return path;
    }

    /// <summary>
    /// Draws <paramref name="text"/> centred on (<paramref name="cx"/>, <paramref name="cy"/>), glyphs
    /// <paramref name="height"/> tall, leaning a little forward: a dark outline, a soft shadow, the
    /// gradient body from <paramref name="top"/> to <paramref name="bottom"/> and a thin highlight.
    /// </summary>
    public static void Draw(SKCanvas canvas, string text, float cx, float cy, float height, SKColor top, SKColor bottom, SKColor? outline = null, float lean = 0.12f)
    {
        var unit = height / GlyphHeight;
        var weight = 1.15f;
        using var strokes = Strokes(text);
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.Skew(-lean, 0);
        canvas.Scale(unit);
        canvas.Translate(-Measure(text) / 2, -GlyphHeight / 2);

        using (var shadow = Kit.Stroke(Palette.Ink.WithAlpha(150), weight + 1.6f))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.5f);
            canvas.Save();
            canvas.Translate(0.35f, 0.5f);
            canvas.DrawPath(strokes, shadow);
            canvas.Restore();
        }

        using (var rim = Kit.Stroke(outline ?? Palette.Ink, weight + 1.1f))
        {
            canvas.DrawPath(strokes, rim);
        }

        using (var body = Kit.Stroke(SKColors.White, weight))
        {
            body.Shader = Kit.Vertical(-0.3f, GlyphHeight + 0.3f, Palette.Lighter(top, 0.35f), top, bottom);
            canvas.DrawPath(strokes, body);
        }

        using (var shine = Kit.Stroke(SKColors.White.WithAlpha(150), weight * 0.28f))
        {
            canvas.Save();
            canvas.Translate(-0.18f, -0.22f);
            canvas.ClipRect(new SKRect(-10, -10, 200, GlyphHeight * 0.45f));
            canvas.DrawPath(strokes, shine);
            canvas.Restore();
        }

        canvas.Restore();
    }
}
