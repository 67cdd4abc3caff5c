/*
 * Paints the characters' faces in fixed coordinates, leaving position and size to the transform
 * the caller has set on the canvas. Each face is painted back to front, hair, hood or horns first,
 * then the head, then the features, so the order of the calls decides what stays visible. The
 * trouble flag picks the expression: Characters sets it for a missed note, and it changes the eyes
 * and mouth and adds a drop of sweat. No state is kept between calls.
 */
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// The four faces, drawn in an 18 × 18 box around (9, 9): the handle portraits and the dialogue
/// portraits use them, the characters' bodies draw their heads the same way.
/// </summary>
internal static class Faces
{
    /// <summary>
    /// The hood reaches 7.6 units to each side and the head only 5.6, so painting the head second
    /// leaves a blue rim of 2 units around the face.
    /// </summary>
    public static void Vs(SKCanvas c, bool trouble)
    {
        // A friendly zombie kid in a blue hood.
        using var hood = Kit.Ellipse(9, 10, 7.6f, 7.4f);
        Kit.Shape(c, hood, Palette.Hoodie, 0.6f);
        using var head = Kit.Ellipse(9, 10.6f, 5.6f, 5.4f);
        using var skin = Kit.Fill(Kit.Radial(8, 9, 7, Palette.Lighter(Palette.Zombie, 0.2f), Palette.ZombieShade));
        Kit.Shape(c, head, skin, 0.6f);
        Eyes(c, 6.8f, 11.2f, 9.6f, trouble, Palette.White, 1.5f, 1.15f);
        Mouth(c, 9, 14, 2.2f, trouble);
        // A stitch on the cheek.
        using var stitch = Kit.Stroke(Palette.ZombieShade, 0.35f);
        c.DrawLine(12.4f, 11.8f, 13.6f, 13.2f, stitch);
        c.DrawLine(12.5f, 13f, 13.4f, 12.1f, stitch);
        if (trouble)
        {
            Sweat(c, 4.2f, 8.5f);
        }
    }

    public static void Girl(SKCanvas c, bool trouble)
    {
        using var back = Kit.Ellipse(9, 9.5f, 7.4f, 7.2f);
        Kit.Shape(c, back, Palette.GirlHairDeep, 0.6f);
        using var head = Kit.Ellipse(9, 10.5f, 5.6f, 5.6f);
        using var skin = Kit.Fill(Kit.Radial(8.5f, 9.5f, 7, Palette.Lighter(Palette.Skin, 0.25f), Palette.SkinShade));
        Kit.Shape(c, head, skin, 0.6f);
        // The fringe goes over the head but under the eyes. Its tips hang to about y 10.6 while
        // the eyes begin at 9.25, so drawn later it would cut into them.
        Bangs(c, 9, 7.2f, 6.2f);
        Eyes(c, 7, 11, 10.8f, trouble, new SKColor(0x5A, 0x2A, 0x84), 1.3f, 1.55f);
        Blush(c, 5.6f, 12.9f, 12.4f);
        Mouth(c, 9, 14.1f, 1.6f, trouble);
        if (trouble)
        {
            Sweat(c, 13.5f, 9);
        }
    }

    public static void Ciang(SKCanvas c, bool trouble)
    {
        // Only the spikes' tips are meant to show: the head, whose top is at y 5.2, is painted
        // next and hides their lower part.
        using var spikes = Kit.Polygon((2.5f, 9), (3.5f, 2.5f), (6, 5.5f), (8, 1.2f), (10.5f, 5), (13, 2), (14, 6.5f), (16, 4.5f), (15.5f, 10));
        Kit.Shape(c, spikes, Palette.GoldDeep, 0.6f);
        using var head = Kit.Ellipse(9, 10.8f, 5.6f, 5.6f);
        using var skin = Kit.Fill(Kit.Radial(8, 9.5f, 7, Palette.Lighter(Palette.CiangSkin, 0.25f), Palette.Darker(Palette.CiangSkin, 0.15f)));
        Kit.Shape(c, head, skin, 0.6f);
        // Shades, pushed up when things go badly.
        var y = trouble ? 8.2f : 10.2f;
        // The shades span y 9.2 to 11.6 when calm and 7.2 to 9.6 in trouble. The shut eyes drawn
        // below lie between 10.7 and 11.3, so they are clear of the raised shades, and calm eyes
        // would be hidden, which is why none are drawn.
        using var shades = Kit.RoundRect(4.4f, y - 1, 9.2f, 2.4f, 1.1f);
        Kit.Shape(c, shades, Palette.Ink, 0.3f, Palette.Metal);
        using var glint = Kit.Stroke(Palette.White.WithAlpha(180), 0.35f);
        c.DrawLine(5.4f, y - 0.4f, 6.6f, y - 0.4f, glint);
        if (trouble)
        {
            // The iris colour has no effect here, because Eyes returns before using it when
            // trouble is true.
            Eyes(c, 7, 11, 11.2f, true, Palette.Ink, 1, 1);
            Sweat(c, 14, 10.5f);
        }

        Mouth(c, 9, 14.2f, 2.4f, trouble, grin: !trouble);
    }

    public static void Bacherer(SKCanvas c, bool trouble)
    {
        // The horns mirror each other about x = 9, so matching x values add up to 18 (4.2 and
        // 13.8); change both together. The head painted afterwards covers their roots.
        using var hornL = Kit.Polygon((4.2f, 7), (1.6f, 1.4f), (6.6f, 5.2f));
        using var hornR = Kit.Polygon((13.8f, 7), (16.4f, 1.4f), (11.4f, 5.2f));
        Kit.Shape(c, hornL, Palette.Mist, 0.5f);
        Kit.Shape(c, hornR, Palette.Mist, 0.5f);
        using var head = Kit.Ellipse(9, 10.6f, 5.8f, 6);
        using var skin = Kit.Fill(Kit.Radial(8, 9, 7.5f, Palette.Lighter(Palette.BachererSkin, 0.2f), Palette.Darker(Palette.BachererSkin, 0.25f)));
        Kit.Shape(c, head, skin, 0.6f);
        using var brow = Kit.Stroke(Palette.Ink, 0.7f);
        c.DrawLine(5.2f, 8.6f, 8, 9.6f, brow);
        c.DrawLine(12.8f, 8.6f, 10, 9.6f, brow);
        var glow = trouble ? Palette.Mist : Palette.Magenta;
        // These eyes don't go through Eyes, so they stay open in trouble and only the glow loses
        // its colour. The glow is wider than the white oval painted over it, which leaves a
        // coloured halo.
        Kit.SoftEllipse(c, 6.8f, 10.6f, 1.5f, 1, glow.WithAlpha(200), 0.6f);
        Kit.SoftEllipse(c, 11.2f, 10.6f, 1.5f, 1, glow.WithAlpha(200), 0.6f);
        using var eye = Kit.Fill(Palette.White);
        c.DrawOval(6.8f, 10.6f, 0.9f, 0.55f, eye);
        c.DrawOval(11.2f, 10.6f, 0.9f, 0.55f, eye);
        Mouth(c, 9, 14, 2.6f, trouble, grin: !trouble, fangs: true);
        if (trouble)
        {
            Sweat(c, 14.2f, 9.5f);
        }
    }

    /// <summary>
    /// Draws one arch from side to side, then a zigzag back for the strands. The curve doesn't
    /// reach its control points at top - 1.5: its highest point is about top - 0.08, so for Girl's
    /// top of 7.2 the hair peaks near y 7.1.
    /// </summary>
    private static void Bangs(SKCanvas c, float cx, float top, float half)
    {
        using var bangs = new SKPath();
        bangs.MoveTo(cx - half, top + 4.2f);
        bangs.CubicTo(cx - half, top - 1.5f, cx + half, top - 1.5f, cx + half, top + 4.2f);
        bangs.LineTo(cx + (half * 0.55f), top + 2.2f);
        bangs.LineTo(cx + (half * 0.2f), top + 3.4f);
        bangs.LineTo(cx - (half * 0.2f), top + 2f);
        bangs.LineTo(cx - (half * 0.6f), top + 3.3f);
        bangs.Close();
        using var fill = Kit.Fill(Kit.Vertical(top - 1, top + 4, Palette.Lighter(Palette.GirlHair, 0.2f), Palette.GirlHair));
        Kit.Shape(c, bangs, fill, 0.55f);
    }

    /// <summary>
    /// left and right are the x centres of the two eyes, y their shared centre, and rx and ry the
    /// half sizes of the white. In trouble each eye becomes a flat cross centred at y - 0.2 ry,
    /// just above the open eye's middle.
    /// </summary>
    public static void Eyes(SKCanvas c, float left, float right, float y, bool trouble, SKColor iris, float rx, float ry)
    {
        if (trouble)
        {
            using var shut = Kit.Stroke(Palette.Ink, 0.55f);
            foreach (var x in new[] { left, right })
            {
                c.DrawLine(x - rx, y - (ry * 0.5f), x + rx, y + (ry * 0.1f), shut);
                c.DrawLine(x - rx, y + (ry * 0.1f), x + rx, y - (ry * 0.5f), shut);
            }

            return;
        }

        using var white = Kit.Fill(Palette.White);
        using var dark = Kit.Fill(iris);
        using var shine = Kit.Fill(Palette.White);
        using var rim = Kit.Stroke(Palette.Ink, 0.35f);
        foreach (var x in new[] { left, right })
        {
            c.DrawOval(x, y, rx, ry, white);
            c.DrawOval(x, y, rx, ry, rim);
            // The iris sits slightly right of and below the centre, and the shine goes last, up
            // and to the left, since the iris would otherwise cover it.
            c.DrawOval(x + 0.1f, y + 0.15f, rx * 0.62f, ry * 0.7f, dark);
            c.DrawOval(x - (rx * 0.25f), y - (ry * 0.3f), rx * 0.22f, ry * 0.2f, shine);
        }
    }

    /// <summary>
    /// In trouble the mouth is an open line with its middle at y - 0.1 and its corners at y + 0.5,
    /// a frown; grin and fangs are then ignored. Otherwise it is a filled shape hanging from y -
    /// 0.3, its lowest point at y + 0.65, or y + 0.95 with a grin.
    /// </summary>
    public static void Mouth(SKCanvas c, float cx, float y, float width, bool trouble, bool grin = false, bool fangs = false)
    {
        using var path = new SKPath();
        if (trouble)
        {
            path.MoveTo(cx - (width / 2), y + 0.5f);
            path.QuadTo(cx, y - 0.7f, cx + (width / 2), y + 0.5f);
            using var line = Kit.Stroke(Palette.Ink, 0.5f);
            c.DrawPath(path, line);
            return;
        }

        path.MoveTo(cx - (width / 2), y - 0.3f);
        path.QuadTo(cx, y + (grin ? 2.2f : 1.6f), cx + (width / 2), y - 0.3f);
        path.Close();
        Kit.Shape(c, path, new SKColor(0x8E, 0x1E, 0x3A), 0.4f);
        if (fangs)
        {
            using var tooth = Kit.Fill(Palette.White);
            // The fangs' tips reach y + 0.7, which only the deeper grin holds: at Bacherer's width
            // of 2.6 the lip there is at about y + 0.77, but without the grin at about y + 0.51.
            using var left = Kit.Polygon((cx - 0.9f, y - 0.2f), (cx - 0.5f, y + 0.7f), (cx - 0.2f, y - 0.2f));
            using var right = Kit.Polygon((cx + 0.9f, y - 0.2f), (cx + 0.5f, y + 0.7f), (cx + 0.2f, y - 0.2f));
            c.DrawPath(left, tooth);
            c.DrawPath(right, tooth);
        }
    }

    private static void Blush(SKCanvas c, float left, float right, float y)
    {
        Kit.SoftEllipse(c, left, y, 1.1f, 0.6f, Palette.Magenta.WithAlpha(90), 0.4f);
        Kit.SoftEllipse(c, right, y, 1.1f, 0.6f, Palette.Magenta.WithAlpha(90), 0.4f);
    }

    /// <summary>
    /// x is the drop's axis and y lies nearer its round end: it runs from y - 1.4 to y + 0.8 and is
    /// about 1.1 wide. The second curve ends where the first began, so the outline needs no Close.
    /// </summary>
    private static void Sweat(SKCanvas c, float x, float y)
    {
        using var drop = new SKPath();
        drop.MoveTo(x, y - 1.4f);
        drop.QuadTo(x + 1.1f, y + 0.2f, x, y + 0.8f);
        drop.QuadTo(x - 1.1f, y + 0.2f, x, y - 1.4f);
        using var fill = Kit.Fill(Kit.Vertical(y - 1.4f, y + 0.8f, Palette.White, Palette.Cyan));
        Kit.Shape(c, drop, fill, 0.3f);
    }
}
