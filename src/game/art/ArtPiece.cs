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
        var w = PixelWidth;
        var h = PixelHeight;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / (float)Width, h / (float)Height);
            Draw(canvas);
        }

        var rgba = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* target = rgba)
            {
                using var pixmap = bitmap.PeekPixels();
                pixmap.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)target, w * 4, 0, 0);
            }
        }

        BleedEdges(rgba, w, h);
        return rgba;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour: the renderer filters
    /// textures bilinearly, and black under the transparent border would show as a dark fringe.
    /// </summary>
    private static void BleedEdges(byte[] rgba, int w, int h)
    {
        for (var pass = 0; pass < 2; pass++)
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
}
