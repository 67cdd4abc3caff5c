using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>The praise words, the miss word, the combo digits and the three countdown images.</summary>
internal static class Popups
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        // The praise pictures go by popup slot, not by timing: their words speak of a streak, never of a hit's timing.
        yield return new ArtPiece("LoiKhen_Hay", 32, 12, 9, c => Word(c, "NICE!", Palette.Gold, Palette.GoldDeep, Palette.Gold));
        yield return new ArtPiece("LoiKhen_Dinh", 32, 12, 9, c => Word(c, "ON FIRE!", Palette.Cyan, Palette.Magenta, Palette.Cyan));
        yield return new ArtPiece("LoiKhen_Miss", 32, 12, 9, c => Word(c, "MISS", new SKColor(0xC8, 0xC4, 0xD8), Palette.Danger, Palette.Danger));
        for (var digit = 0; digit <= 9; digit++)
        {
            var text = digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new ArtPiece("So_" + text, 7, 10, 9, c => Lettering.Draw(c, text, 3.5f, 5, 7.2f, Palette.White, Palette.Gold, lean: 0.08f));
        }

        // Countdown stages 3, 2 and 1, then the voice says "go".
        yield return new ArtPiece("TB_1", 60, 32, 7, c => Countdown(c, "3", Palette.Cyan));
        yield return new ArtPiece("TB_2", 60, 32, 7, c => Countdown(c, "2", Palette.Purple));
        yield return new ArtPiece("TB_3", 60, 32, 7, c => Countdown(c, "1", Palette.Magenta));
    }

    private static void Word(SKCanvas c, string text, SKColor top, SKColor bottom, SKColor glow)
    {
        using var halo = Kit.RoundRect(3, 3, 26, 6, 3);
        Kit.Glow(c, halo, glow.WithAlpha(90), 2.2f);
        var height = 7.4f;
        var width = Lettering.Measure(text) * height / 6;
        if (width > 29)
        {
            height *= 29 / width;
        }

        Lettering.Draw(c, text, 16, 6, height, top, bottom);
    }

    private static void Countdown(SKCanvas c, string text, SKColor colour)
    {
        // A burst of rays behind a big numeral.
        c.Save();
        c.Translate(30, 16);
        using (var ray = Kit.Fill(colour.WithAlpha(70)))
        {
            for (var i = 0; i < 12; i++)
            {
                using var wedge = Kit.Polygon((0, 0), (-2.4f, -15), (2.4f, -15));
                c.DrawPath(wedge, ray);
                c.RotateDegrees(30);
            }
        }

        c.Restore();
        using var disc = Kit.Ellipse(30, 16, 12.5f, 12.5f);
        Kit.Glow(c, disc, colour.WithAlpha(200), 2.5f);
        using var discFill = Kit.Fill(Kit.Radial(30, 13, 13, Palette.Lighter(colour, 0.2f), Palette.Darker(colour, 0.45f)));
        Kit.Shape(c, disc, discFill, 1.4f);
        Lettering.Draw(c, text, 30.5f, 16, 15, Palette.White, Palette.Lighter(colour, 0.4f), lean: 0.1f);
    }
}
