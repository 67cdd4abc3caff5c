using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// The menu: a backdrop of the club's marquee at night, the logo, the buttons (pale, so a tint can
/// colour them), the keyboard focus ring drawn on the button's own outline, the windows' rounded
/// panel and the volume bars' knob.
/// </summary>
internal static class Menu
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("Menu_Backdrop", 356, 200, 5, Backdrop);
        // Room around the plate for its whole glow: a glow cut at the sprite's edge shows as a box against the sky.
        yield return new ArtPiece("Logo", 260, 100, 5, Logo);
        yield return new ArtPiece("Menu_Button", 120, 30, 6, c => Button(c, false));
        yield return new ArtPiece("Menu_Button_Pressed", 120, 30, 6, c => Button(c, true));
        yield return new ArtPiece("Menu_Focus_Corner", 24, 24, 6, FocusCorner);
        yield return new ArtPiece("Menu_Panel", 200, 160, 4, c => Panel(c, 200, 160));
        yield return new ArtPiece("Menu_Dialog", 200, 100, 4, c => Panel(c, 200, 100));
        yield return new ArtPiece("Menu_Knob", 16, 16, 8, Knob);
    }

    private static void Backdrop(SKCanvas c)
    {
        using var sky = Kit.Fill(Kit.Vertical(0, 200, Palette.Ink, Palette.Dusk, Palette.Plum));
        c.DrawRect(0, 0, 356, 200, sky);
        // Search beams from below.
        foreach (var (x, angle, colour) in new[] { (70f, -18f, Palette.Cyan), (178f, 4f, Palette.Magenta), (290f, 20f, Palette.Purple) })
        {
            c.Save();
            c.RotateDegrees(angle, x, 200);
            using var beam = Kit.Polygon((x - 4, 200), (x + 4, 200), (x + 38, -20), (x - 38, -20));
            using var fill = Kit.Fill(Kit.Vertical(200, -20, colour.WithAlpha(110), colour.WithAlpha(0)));
            fill.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawPath(beam, fill);
            c.Restore();
        }

        var random = Kit.Scatter(7).GetEnumerator();
        for (var i = 0; i < 90; i++)
        {
            random.MoveNext();
            var x = random.Current * 356;
            random.MoveNext();
            var y = random.Current * 120;
            random.MoveNext();
            Kit.SoftEllipse(c, x, y, 0.5f + random.Current, 0.5f + random.Current, Palette.White.WithAlpha((byte)(60 + (random.Current * 150))), 0.4f);
        }

        // A skyline of the city, the club to the right of the buttons, where they cover none of its marquee.
        using var city = new SKPath();
        city.MoveTo(0, 200);
        var cursor = 0f;
        while (cursor < 356)
        {
            random.MoveNext();
            var w = 14 + (random.Current * 22);
            random.MoveNext();
            var h = 150 - (random.Current * 40);
            city.LineTo(cursor, h);
            city.LineTo(cursor + w, h);
            cursor += w;
        }

        city.LineTo(356, 200);
        city.Close();
        using var cityFill = Kit.Fill(Palette.Darker(Palette.Dusk, 0.5f));
        c.DrawPath(city, cityFill);
        using var club = Kit.RoundRect(262, 120, 78, 80, 4);
        Kit.Shape(c, club, Palette.Night, 1.2f);
        using var marquee = Kit.RoundRect(254, 110, 94, 20, 3);
        using var marqueeFill = Kit.Fill(Kit.Vertical(110, 130, Palette.Magenta, Palette.Darker(Palette.Magenta, 0.4f)));
        Kit.Glow(c, marquee, Palette.Magenta.WithAlpha(160), 5);
        Kit.Shape(c, marquee, marqueeFill, 1);
        for (var x = 258f; x < 346; x += 6)
        {
            Kit.SoftEllipse(c, x, 112.5f, 1, 1, Palette.Gold, 0.5f);
            Kit.SoftEllipse(c, x, 127.5f, 1, 1, Palette.Gold, 0.5f);
        }

        Lettering.Draw(c, "LIVE", 301, 120, 7, Palette.Gold, Palette.GoldDeep);
        using var door = Kit.RoundRect(287, 160, 28, 40, 3);
        using var doorFill = Kit.Fill(Kit.Vertical(160, 200, Palette.Lighter(Palette.Cyan, 0.2f), Palette.Purple));
        Kit.Glow(c, door, Palette.Cyan.WithAlpha(150), 6);
        Kit.Shape(c, door, doorFill, 1);
    }

    private static void Logo(SKCanvas c)
    {
        c.Translate(20, 18);
        using var plate = Kit.RoundRect(6, 8, 208, 48, 14);
        Kit.Glow(c, plate, Palette.Magenta.WithAlpha(140), 6);
        using var fill = Kit.Fill(Kit.Vertical(8, 56, Palette.Dusk.WithAlpha(230), Palette.Night.WithAlpha(240)));
        Kit.Shape(c, plate, fill, 1.6f, Palette.Magenta);
        Lettering.Draw(c, "ARROWSONG", 110, 32, 19, Palette.Gold, Palette.Magenta);
        // A little arrow on each side of the word.
        foreach (var (x, angle, colour) in new[] { (20f, 270f, Palette.Blue), (200f, 90f, Palette.Red) })
        {
            c.Save();
            c.Translate(x, 32);
            c.RotateDegrees(angle);
            using var arrow = Arrow.Shape(16);
            using var arrowFill = Kit.Fill(colour);
            Kit.Shape(c, arrow, arrowFill, 1);
            c.Restore();
        }
    }

    private static void Button(SKCanvas c, bool pressed)
    {
        var dy = pressed ? 1.5f : 0;
        using var shadow = Kit.RoundRect(2, 5, 116, 24, 10);
        using var shadowFill = Kit.Fill(Palette.Ink.WithAlpha(200));
        c.DrawPath(shadow, shadowFill);
        using var face = Kit.RoundRect(2, 1.5f + dy, 116, 24, 10);
        using var fill = Kit.Fill(Kit.Vertical(1.5f + dy, 25.5f + dy, Palette.White, Palette.Mist, new SKColor(0xB4, 0xAE, 0xCC)));
        Kit.Shape(c, face, fill, 1.2f);
        using var shine = Kit.RoundRect(8, 3.5f + dy, 104, 8, 4);
        using var shineFill = Kit.Fill(Palette.White.WithAlpha(pressed ? (byte)60 : (byte)140));
        c.DrawPath(shine, shineFill);
    }

    /// <summary>
    /// The top-left quarter of the focus ring, its circle's centre at the piece's bottom right; the
    /// ring mirrors it into its other corners. Radius and line keep the ring's proportions (0.45 and
    /// 0.07 of a 0.485 piece).
    /// </summary>
    private static void FocusCorner(SKCanvas c)
    {
        const float Size = 24, Radius = Size * 0.45f / 0.485f, Line = Size * 0.07f / 0.485f;
        using var arc = new SKPath();
        arc.AddArc(new SKRect(Size - Radius, Size - Radius, Size + Radius, Size + Radius), 180, 90);
        using var line = Kit.Stroke(Palette.White, Line);
        line.StrokeCap = SKStrokeCap.Butt;
        c.DrawPath(arc, line);
    }

    /// <summary>A window's panel, pale (tinted by the window's colour), with the buttons' rounded corners and a light rim.</summary>
    private static void Panel(SKCanvas c, float w, float h)
    {
        using var face = Kit.RoundRect(2, 2, w - 4, h - 4, 14);
        using var fill = Kit.Fill(Kit.Vertical(2, h - 2, Palette.White, new SKColor(0xD8, 0xD4, 0xE8)));
        c.DrawPath(face, fill);
        using var rim = Kit.Stroke(Palette.White.WithAlpha(160), 2);
        c.DrawPath(face, rim);
    }

    /// <summary>The volume bar's knob: a gold disc with a shine.</summary>
    private static void Knob(SKCanvas c)
    {
        using var disc = Kit.Ellipse(8, 8, 6.5f, 6.5f);
        using var fill = Kit.Fill(Kit.Radial(6.5f, 6, 7, Palette.White, Palette.Gold, Palette.GoldDeep));
        Kit.Shape(c, disc, fill, 1.2f);
    }
}
