/*
 * Describes the art of the dialogue shown before a battle as named pieces, each with its size and
 * a callback that paints it. Catalog gathers the pieces by name into a dictionary, so a name used
 * twice would throw there. Nothing is painted while the pieces are listed; the callbacks paint
 * later, onto the canvas they are handed.
 */
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>The pre-battle dialogue: the speech box, the name plate and the two speakers' portraits.</summary>
internal static class Dialogue
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("Dialogue_Box", 516, 69, 2.5f, Box);
        yield return new ArtPiece("Name_Plate", 80, 18, 6, Plate);
        yield return new ArtPiece("O_Bacherer", 48, 48, 6, c => Portrait(c, Faces.Bacherer, Palette.Purple));
        yield return new ArtPiece("O_Player", 48, 48, 6, c => Portrait(c, Faces.Vs, Palette.Cyan));
    }

    /// <summary>The speech box, as wide as the dialogue's strip across the screen (about 7.5 to 1).</summary>
    private static void Box(SKCanvas c)
    {
        // These must match the size given to Dialogue_Box in Pieces, as the box, rim and marker
        // are all placed from them.
        const float W = 516, H = 69;
        using var box = Kit.RoundRect(2, 2, W - 4, H - 4, 9);
        Kit.Glow(c, box, Palette.Ink.WithAlpha(200), 2.5f, 0, 1.5f);
        using var fill = Kit.Fill(Kit.Vertical(2, H - 2, Palette.Dusk.WithAlpha(240), Palette.Night.WithAlpha(245)));
        Kit.Shape(c, box, fill, 1.6f);
        using var rim = Kit.Stroke(Palette.Magenta, 1);
        c.DrawRoundRect(4.5f, 4.5f, W - 9, H - 9, 7, 7, rim);
        using var glint = Kit.Stroke(Palette.Cyan.WithAlpha(160), 0.6f);
        c.DrawLine(16, 8, 180, 8, glint);
        // The "tap to go on" marker in the corner.
        using var marker = Kit.Polygon((W - 18, H - 14), (W - 10, H - 14), (W - 14, H - 9));
        Kit.Shape(c, marker, Palette.Gold, 0.5f);
    }

    private static void Plate(SKCanvas c)
    {
        // Both long edges are 73 units, the lower one shifted 5 to the left, which gives the plate
        // its slant.
        using var plate = Kit.Polygon((6, 1), (79, 1), (74, 17), (1, 17));
        using var fill = Kit.Fill(Kit.Vertical(1, 17, Palette.Lighter(Palette.Magenta, 0.15f), Palette.Darker(Palette.Magenta, 0.3f)));
        Kit.Glow(c, plate, Palette.Ink.WithAlpha(160), 1, 0, 1);
        Kit.Shape(c, Kit.Smooth(plate, 2), fill, 1.1f);
    }

    private static void Portrait(SKCanvas c, Action<SKCanvas, bool> face, SKColor ring)
    {
        c.Save();
        // Faces are drawn in 18 units and this piece is 48 wide, so the face's centre (9, 9) lands
        // on (24, 24).
        c.Scale(48 / 18f);
        Hud.Portrait(c, face, ring, false);
        c.Restore();
    }
}
