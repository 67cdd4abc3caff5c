using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// One generated sprite: its name, its size in design pixels (the width and height of its entry in
/// assets.json, which fix its size in world units), how many texture pixels it gets per design
/// pixel, and the code that draws it in design pixels.
/// </summary>
internal sealed record ArtPiece(string Name, int Width, int Height, float Density, Action<SKCanvas> Draw)
{
    public int PixelWidth => Math.Max(1, (int)MathF.Round(Width * Density));

    public int PixelHeight => Math.Max(1, (int)MathF.Round(Height * Density));

    /// <summary>Renders the piece into straight-alpha RGBA rows from the top, ready for a texture.</summary>
    public byte[] Render()
    {
        var rgba = new byte[PixelWidth * PixelHeight * 4];
        RenderInto(rgba, 0);
        return rgba;
    }

    /// <summary>
    /// Renders the piece as <see cref="Render"/> does, into <paramref name="buffer"/> from
    /// <paramref name="offset"/> on (a multiple of 4): for a caller that writes many pieces from one buffer.
    /// </summary>
    internal void RenderInto(byte[] buffer, int offset)
    {
        var w = PixelWidth;
        var h = PixelHeight;
        var rgba = buffer.AsSpan(offset, w * h * 4);
        unsafe
        {
            fixed (byte* pixels = rgba)
            {
                // Drawn straight into the caller's bytes, then made straight alpha in place (the
                // conversion reads each pixel before it writes it): no second picture of the size.
                var premul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
                using (var bitmap = new SKBitmap())
                {
                    bitmap.InstallPixels(premul, (IntPtr)pixels, w * 4);
                    using var canvas = new SKCanvas(bitmap);
                    canvas.Clear(SKColors.Transparent);
                    canvas.Scale(w / (float)Width, h / (float)Height);
                    Draw(canvas);
                }

                using var drawn = new SKPixmap(premul, (IntPtr)pixels, w * 4);
                drawn.ReadPixels(premul.WithAlphaType(SKAlphaType.Unpremul), (IntPtr)pixels, w * 4, 0, 0);
            }
        }

        BleedEdges(rgba, w, h);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour: the renderer filters
    /// textures bilinearly, and black under the transparent border would show as a dark fringe.
    /// One pass is all it takes: the choice of neighbour depends on alphas alone, which this never
    /// changes, and a neighbour it copies from is never one it wrote.
    /// </summary>
    private static void BleedEdges(Span<byte> rgba, int w, int h)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                if (rgba[i + 3] != 0 || (rgba[i] | rgba[i + 1] | rgba[i + 2]) != 0)
                {
                    continue;
                }

                var j = x > 0 && rgba[i - 4 + 3] != 0 ? i - 4
                    : x < w - 1 && rgba[i + 4 + 3] != 0 ? i + 4
                    : y > 0 && rgba[i - (w * 4) + 3] != 0 ? i - (w * 4)
                    : y < h - 1 && rgba[i + (w * 4) + 3] != 0 ? i + (w * 4)
                    : -1;
                if (j >= 0)
                {
                    rgba[i] = rgba[j];
                    rgba[i + 1] = rgba[j + 1];
                    rgba[i + 2] = rgba[j + 2];
                }
            }
        }
    }
}
