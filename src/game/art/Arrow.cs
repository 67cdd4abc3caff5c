/*
 * Describes each arrow sprite as an ArtPiece whose drawing code runs only when the piece is
 * rendered. Pieces pairs names and sizes with the drawing methods, which take the upward outline
 * from Shape and let Turn place and rotate it. Artwork may render pieces on several threads at
 * once, so the drawing methods share only read-only tables. Its cache stamp covers name, size and
 * density but not colours or outlines: after changing those here, bump Artwork.Version or old
 * cached pictures stay in use.
 */
using Arrowsong.Platform.Input;
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// The lane arrows: notes in four colours and four directions, their lit "S" twins (the glowing
/// receptor flash), the unlit receptors, and the four on-screen keys.
/// </summary>
internal static class Arrow
{
    /// <summary>
    /// The names become part of sprite names, such as MuiTen_Tim_Left for the purple one, and
    /// Artwork matches sprites by exact name.
    /// </summary>
    private static readonly (string Name, SKColor Colour)[] Colours =
    [
        ("Blue", Palette.Blue), ("Red", Palette.Red), ("Green", Palette.Green), ("Tim", Palette.Purple),
    ];

    private static readonly (string Name, Direction Direction)[] Directions =
    [
        ("Up", Direction.Up), ("Down", Direction.Down), ("Left", Direction.Left), ("Right", Direction.Right),
    ];

    public static IEnumerable<ArtPiece> Pieces()
    {
        // Four colours by four directions, two pieces each, give 32 sprites; the second loop adds
        // 8. A 16-unit piece at density 7 becomes a 112-pixel texture.
        foreach (var (colourName, colour) in Colours)
        {
            foreach (var (dirName, direction) in Directions)
            {
                yield return new ArtPiece($"MuiTen_{colourName}_{dirName}", 16, 16, 7, c => Note(c, colour, direction));
                yield return new ArtPiece($"MuiTen_{colourName}_{dirName}S", 16, 16, 7, c => Lit(c, colour, direction));
            }
        }

        foreach (var (dirName, direction) in Directions)
        {
            yield return new ArtPiece($"No_MuiTen_{dirName}", 20, 20, 7, c => Unlit(c, direction));
            yield return new ArtPiece($"Key_{dirName}", 24, 24, 6, c => Key(c, direction));
        }
    }

    /// <summary>An arrow pointing up inside a box of <paramref name="size"/>, centred on the origin.</summary>
    public static SKPath Shape(float size)
    {
        // With size 14.2, s is 7.1 and the tip lies about 6.5 above the origin, which leaves room
        // for outline and glow in a 16-unit tile. The caller disposes the returned path.
        var s = size / 2;
        using var raw = Kit.Polygon(
            (0, -0.92f * s), (0.9f * s, -0.02f * s), (0.42f * s, -0.02f * s), (0.42f * s, 0.86f * s),
            (-0.42f * s, 0.86f * s), (-0.42f * s, -0.02f * s), (-0.9f * s, -0.02f * s));
        return Kit.Smooth(raw, size * 0.07f);
    }

    private static void Turn(SKCanvas c, float cx, float cy, Direction d)
    {
        // Translate comes first so that the rotation turns about the tile's centre. Positive
        // degrees run clockwise, so 90 takes the upward tip to the right. Callers wrap this in
        // Save and Restore.
        c.Translate(cx, cy);
        c.RotateDegrees(d switch { Direction.Right => 90, Direction.Down => 180, Direction.Left => 270, _ => 0 });
    }

    private static void Note(SKCanvas c, SKColor colour, Direction d)
    {
        c.Save();
        Turn(c, 8, 8, d);
        using var arrow = Shape(14.2f);
        Kit.Glow(c, arrow, Palette.Ink.WithAlpha(160), 0.6f, 0, 0.5f);
        using var fill = Kit.Fill(Kit.Vertical(-7, 7, Palette.Lighter(colour, 0.45f), colour, Palette.Darker(colour, 0.35f)));
        Kit.Shape(c, arrow, fill, 1.1f);
        // A bevel: a lighter inner edge near the tip.
        using var inner = Shape(9.5f);
        using var bevel = Kit.Stroke(Palette.Lighter(colour, 0.6f).WithAlpha(170), 0.6f);
        // This shift follows the turned axes, so the bevel moves towards the tip in every
        // direction.
        c.Translate(0, -0.6f);
        c.DrawPath(inner, bevel);
        c.Restore();
    }

    private static void Lit(SKCanvas c, SKColor colour, Direction d)
    {
        c.Save();
        Turn(c, 8, 8, d);
        using var halo = Shape(15f);
        Kit.Glow(c, halo, colour.WithAlpha(230), 1.4f);
        // The same size and centre as in Note, so the lit twin covers its note exactly.
        using var arrow = Shape(14.2f);
        using var fill = Kit.Fill(Kit.Radial(0, -1, 8, Palette.White, Palette.Lighter(colour, 0.5f), colour));
        Kit.Shape(c, arrow, fill, 0.9f, Palette.Lighter(colour, 0.8f));
        c.Restore();
    }

    private static void Unlit(SKCanvas c, Direction d)
    {
        c.Save();
        Turn(c, 10, 10, d);
        using var arrow = Shape(16.5f);
        Kit.Glow(c, arrow, Palette.Ink.WithAlpha(150), 0.8f, 0, 0.6f);
        using var fill = Kit.Fill(Kit.Vertical(-8, 8, Palette.Dusk.WithAlpha(230), Palette.Night.WithAlpha(230)));
        Kit.Shape(c, arrow, fill, 1.5f, Palette.Ink);
        using var rim = Kit.Stroke(Palette.Receptor, 1.1f);
        c.DrawPath(arrow, rim);
        c.Restore();
    }

    /// <summary>A key cap: pale so that the press tint colours it, with the lane's arrow on it.</summary>
    private static void Key(SKCanvas c, Direction d)
    {
        // The cap is drawn before Turn, so its shading and shine stay upright while only the arrow
        // rotates.
        using var cap = Kit.RoundRect(1.2f, 1.2f, 21.6f, 21.6f, 4.5f);
        Kit.Glow(c, cap, Palette.Ink.WithAlpha(170), 1, 0, 0.9f);
        using var face = Kit.Fill(Kit.Vertical(1.2f, 22.8f, Palette.White, Palette.Mist, new SKColor(0xB8, 0xB2, 0xCC)));
        Kit.Shape(c, cap, face, 1.1f);
        using var top = Kit.RoundRect(3, 2.6f, 18, 9, 3.5f);
        using var shine = Kit.Fill(Palette.White.WithAlpha(110));
        c.DrawPath(top, shine);
        c.Save();
        Turn(c, 12, 12, d);
        using var arrow = Shape(12);
        var colour = Palette.Lane(d);
        using var fill = Kit.Fill(Kit.Vertical(-6, 6, Palette.Lighter(colour, 0.3f), Palette.Darker(colour, 0.2f)));
        Kit.Shape(c, arrow, fill, 0.9f);
        c.Restore();
    }
}
