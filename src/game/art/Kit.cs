/*
 * Builds SkiaSharp paints, shaders and paths for the art classes and offers a few helpers that
 * draw straight onto a canvas. Methods that return a paint or path create a new one each call, and
 * the caller disposes it. The drawing helpers dispose the paints they make, but Shape leaves a
 * fill paint passed to it alone. Coordinates are in the canvas's current units, so gradients and
 * outlines scale with its transform.
 */
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>Small drawing helpers shared by the asset families: paints, gradients, glows and outlined shapes.</summary>
internal static class Kit
{
    public static SKPaint Fill(SKColor colour) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = colour };

    /// <summary>
    /// The colour stays at the default opaque black, so the shader's own alpha comes through
    /// undimmed.
    /// </summary>
    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    /// <summary>
    /// Round caps let a very short stroke show as a dot, as in Lettering's "!"; a caller needing
    /// flat ends resets StrokeCap, as Menu.FocusCorner does.
    /// </summary>
    public static SKPaint Stroke(SKColor colour, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = colour,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Colours are spaced evenly, so the middle one of three sits halfway, and the end colours
    /// continue past both ends. top may exceed bottom: Menu's beams run from 200 to -20 and fade
    /// upwards.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colours)
        => SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, SKShaderTileMode.Clamp);

    public static SKShader Linear(SKPoint from, SKPoint to, params SKColor[] colours)
        => SKShader.CreateLinearGradient(from, to, colours, SKShaderTileMode.Clamp);

    public static SKShader Radial(float x, float y, float radius, params SKColor[] colours)
        => SKShader.CreateRadialGradient(new SKPoint(x, y), Math.Max(radius, 0.01f), colours, SKShaderTileMode.Clamp);

    /// <summary>A blurred copy of <paramref name="path"/> under where it will be drawn: a soft shadow or, in a bright colour, a glow.</summary>
    public static void Glow(SKCanvas canvas, SKPath path, SKColor colour, float sigma, float dx = 0, float dy = 0)
    {
        // Call this before drawing the shape itself, which then covers the blur's middle. The
        // sigma floor of 0.01 keeps the blur positive when zero is passed.
        using var paint = Fill(colour);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(sigma, 0.01f));
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    public static void SoftEllipse(SKCanvas canvas, float cx, float cy, float rx, float ry, SKColor colour, float sigma)
    {
        using var paint = Fill(colour);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(sigma, 0.01f));
        canvas.DrawOval(cx, cy, rx, ry, paint);
    }

    /// <summary>Fills a shape and draws its dark outline: the look every figure in the game shares.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKPaint fill, float outline, SKColor? outlineColour = null)
    {
        canvas.DrawPath(path, fill);
        // The stroke is centred on the path, so a width of 1.2 reaches 0.6 outside it and covers
        // 0.6 of the fill. Zero or less draws no outline.
        if (outline > 0)
        {
            using var stroke = Stroke(outlineColour ?? Palette.Ink, outline);
            canvas.DrawPath(path, stroke);
        }
    }

    public static void Shape(SKCanvas canvas, SKPath path, SKColor colour, float outline, SKColor? outlineColour = null)
    {
        using var fill = Fill(colour);
        Shape(canvas, path, fill, outline, outlineColour);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var path = new SKPath();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return path;
    }

    /// <summary>
    /// Needs at least one point, as an empty list throws at points[0]; the last point is joined
    /// back to the first.
    /// </summary>
    public static SKPath Polygon(params (float X, float Y)[] points)
    {
        var path = new SKPath();
        path.MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++)
        {
            path.LineTo(points[i].X, points[i].Y);
        }

        path.Close();
        return path;
    }

    /// <summary>A limb or any thick line with round ends, as a filled path so that it takes an outline.</summary>
    public static SKPath Limb(float x0, float y0, float x1, float y1, float width)
    {
        using var line = new SKPath();
        line.MoveTo(x0, y0);
        line.LineTo(x1, y1);
        // Only the stroke's geometry is used, never its black. Round caps add half the width at
        // each end: a line from x 0 to 10 with width 4 covers -2 to 12.
        using var paint = Stroke(SKColors.Black, width);
        var outline = new SKPath();
        paint.GetFillPath(line, outline);
        return outline;
    }

    public static SKPath Smooth(SKPath path, float radius)
    {
        using var corner = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
        var smooth = new SKPath();
        paint.GetFillPath(path, smooth);
        return smooth;
    }

    /// <summary>A deterministic sequence of numbers in [0, 1) for scattered details (stars, specks).</summary>
    public static IEnumerable<float> Scatter(int seed)
    {
        // The same seed gives the same sequence, and each new enumeration restarts it. The
        // sequence never ends, so the caller must stop. Adding a draw in the middle shifts every
        // later value, as with the stars and skyline that share one enumerator in Menu.
        var state = (uint)seed * 2654435761u + 12345u;
        while (true)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits fit a float exactly, so the result cannot round up to 1; 0x800000
            // gives 0.5.
            yield return (state & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
