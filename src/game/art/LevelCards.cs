using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// The level choice's three cards: a stage-lit backdrop in the opponent's colour with its portrait
/// (the handle portrait's face, six times its size) above a dark band where the menu writes the
/// name, the song's length and the best result.
/// </summary>
internal static class LevelCards
{
    public const int Width = 180;
    public const int Height = 240;

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("Level_Card_1", Width, Height, 3, c => Card(c, Faces.Girl, Palette.Magenta));
        yield return new ArtPiece("Level_Card_2", Width, Height, 3, c => Card(c, Faces.Ciang, Palette.Gold));
        yield return new ArtPiece("Level_Card_3", Width, Height, 3, c => Card(c, Faces.Bacherer, Palette.Purple));
    }

    private static void Card(SKCanvas c, Action<SKCanvas, bool> face, SKColor accent)
    {
        using var body = Kit.RoundRect(4, 4, Width - 8, Height - 8, 16);
        Kit.Glow(c, body, Palette.Ink.WithAlpha(200), 3, 0, 2.5f);
        using var fill = Kit.Fill(Kit.Vertical(4, Height - 4, Palette.Darker(accent, 0.55f), Palette.Dusk, Palette.Night));
        c.DrawPath(body, fill);

        c.Save();
        c.ClipPath(body, antialias: true);
        // A spotlight from above onto the opponent.
        using var beam = Kit.Polygon((Width / 2f - 14, 0), (Width / 2f + 14, 0), (Width / 2f + 70, 140), (Width / 2f - 70, 140));
        using var beamFill = Kit.Fill(Kit.Vertical(0, 140, Palette.White.WithAlpha(70), accent.WithAlpha(0)));
        beamFill.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        c.DrawPath(beam, beamFill);
        Kit.SoftEllipse(c, Width / 2f, 136, 62, 9, accent.WithAlpha(90), 4);

        // The band for the texts.
        using var band = Kit.RoundRect(10, 140, Width - 20, Height - 150, 10);
        using var bandFill = Kit.Fill(Palette.Ink.WithAlpha(190));
        c.DrawPath(band, bandFill);
        using var bandRim = Kit.Stroke(accent.WithAlpha(110), 1);
        c.DrawPath(band, bandRim);
        c.Restore();

        c.Save();
        c.Translate((Width / 2f) - 54, 82 - 54);
        c.Scale(6);
        Hud.Portrait(c, face, accent, trouble: false);
        c.Restore();

        using var rim = Kit.Stroke(accent, 2.4f);
        c.DrawPath(body, rim);
        using var shine = Kit.Stroke(Palette.White.WithAlpha(60), 1);
        using var inner = Kit.RoundRect(8, 8, Width - 16, Height - 16, 13);
        c.DrawPath(inner, shine);
    }
}
