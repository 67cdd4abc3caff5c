/*
 * Describes the HUD art as ArtPiece entries that pair a name, a size in drawing units and a pixel
 * scale with a delegate that paints on a canvas. Pieces itself paints nothing; it only hands out
 * the delegates, built on the paints and paths from Kit. Portrait is also called by LevelCards,
 * which scales the same badge by 6, so its centre at (9, 9) is relied on outside this class.
 */
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>The health bar's frame and the eight handle portraits: each side normal and in trouble.</summary>
internal static class Hud
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("HealthBar", 160, 6, 5, Bar);
        yield return new ArtPiece("Readout_Band", 356, 30, 3, Band);
        // The "b" twin keeps face and ring colour and differs only in passing trouble as true. 18
        // units at scale 7 give 126 pixels a side.
        yield return new ArtPiece("MiniMap_1", 18, 18, 7, c => Portrait(c, Faces.Vs, Palette.Cyan, false));
        yield return new ArtPiece("MiniMap_1b", 18, 18, 7, c => Portrait(c, Faces.Vs, Palette.Cyan, true));
        yield return new ArtPiece("MiniMap_2", 18, 18, 7, c => Portrait(c, Faces.Ciang, Palette.Gold, false));
        yield return new ArtPiece("MiniMap_2b", 18, 18, 7, c => Portrait(c, Faces.Ciang, Palette.Gold, true));
        yield return new ArtPiece("MiniMap_3", 18, 18, 7, c => Portrait(c, Faces.Girl, Palette.Magenta, false));
        yield return new ArtPiece("MiniMap_3b", 18, 18, 7, c => Portrait(c, Faces.Girl, Palette.Magenta, true));
        yield return new ArtPiece("MiniMap_4", 18, 18, 7, c => Portrait(c, Faces.Bacherer, Palette.Purple, false));
        yield return new ArtPiece("MiniMap_4b", 18, 18, 7, c => Portrait(c, Faces.Bacherer, Palette.Purple, true));
    }

    /// <summary>The dark band behind the readouts at the foot of the screen: notes scroll under it and the labels stay readable.</summary>
    private static void Band(SKCanvas c)
    {
        // Three evenly spaced stops: alpha 0 at y 0, 200 at y 15 and 235 at y 30, so the top edge
        // has no visible seam.
        using var fill = Kit.Fill(Kit.Vertical(0, 30, Palette.Ink.WithAlpha(0), Palette.Ink.WithAlpha(200), Palette.Ink.WithAlpha(235)));
        c.DrawRect(0, 0, 356, 30, fill);
        using var line = Kit.Stroke(Palette.Magenta.WithAlpha(150), 0.5f);
        c.DrawLine(0, 9.5f, 356, 9.5f, line);
    }

    private static void Bar(SKCanvas c)
    {
        using var frame = Kit.RoundRect(0.5f, 0.5f, 159, 5, 2.5f);
        using var fill = Kit.Fill(Kit.Vertical(0, 6, Palette.Dusk, Palette.Night));
        Kit.Shape(c, frame, fill, 0.8f, Palette.MetalLight);
    }

    /// <summary>A round badge with a face; in trouble the ring turns red, the face sweats and frowns.</summary>
    public static void Portrait(SKCanvas c, Action<SKCanvas, bool> face, SKColor ring, bool trouble)
    {
        using var disc = Kit.Ellipse(9, 9, 8.2f, 8.2f);
        Kit.Glow(c, disc, Palette.Ink.WithAlpha(170), 0.7f, 0, 0.5f);
        var back = trouble ? Palette.Darker(Palette.Danger, 0.5f) : Palette.Dusk;
        using var fill = Kit.Fill(Kit.Radial(9, 6, 10, Palette.Lighter(back, 0.25f), back));
        c.DrawPath(disc, fill);
        // The clip keeps the face inside the disc. It must be undone before the rim is drawn, or
        // the rim would lose the half of its width that lies outside the disc.
        c.Save();
        c.ClipPath(disc, antialias: true);
        face(c, trouble);
        c.Restore();
        using var rim = Kit.Stroke(trouble ? Palette.Danger : ring, 1.3f);
        c.DrawPath(disc, rim);
        using var outline = Kit.Stroke(Palette.Ink, 0.5f);
        using var outer = Kit.Ellipse(9, 9, 8.9f, 8.9f);
        c.DrawPath(outer, outline);
    }
}
