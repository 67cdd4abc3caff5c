/*
 * Paints the club's scenery in code. Pieces yields one ArtPiece per picture, with a name, a box
 * and a callback, and the private methods paint only when that callback is run on a canvas.
 * Coordinates count from the box's top left corner with y downwards. Shapes go on back to front,
 * so the order of statements is the depth of the picture. The class keeps no state: sizes, colours
 * and scatter seeds come in as arguments or stand as constants in each method.
 */
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// The night club: backdrops and upper backdrops for the first stage (levels 1 and 2) and the
/// villain's base (level 3), the speaker the girl sits on, the smoke, and the lights. The lights are
/// drawn white: the light cycle's tint gives them their colour.
/// </summary>
internal static class Stage
{
    /// <summary>
    /// A box size is often written twice, once for the piece and once for its painter (204 and 92
    /// for Map_1), or is built into the painter's constants, as in Wash and Smoke. Change both
    /// together, or the drawing no longer fits its box.
    /// </summary>
    public static IEnumerable<ArtPiece> Pieces()
    {
        // Wide enough for the level-2 camera, which starts further left than level 1's.
        yield return new ArtPiece("Map_1", 204, 92, 10, c => Backdrop(c, 204, 92, 64, Palette.Violet, Palette.Magenta, Palette.Cyan, 11));
        yield return new ArtPiece("Map_1top", 204, 40, 10, c => Truss(c, 204, Palette.Plum));
        // Level 3 shows its backdrop at a smaller scale and its turn camera ends low and left, at
        // (-6.78, -6): the picture reaches past that view's bottom and left edges (the floor line
        // stays where it was; the extra height is floor below and hidden wall above).
        yield return new ArtPiece("Map_2", 400, 320, 4, c => Backdrop(c, 400, 320, 191, new SKColor(0x1C, 0x2E, 0x2A), Palette.Green, Palette.Purple, 23));
        yield return new ArtPiece("Map_2top", 400, 90, 4, c => Truss(c, 400, new SKColor(0x23, 0x3A, 0x34)));
        yield return new ArtPiece("Light_Wash", 72, 40, 4, Wash);
        yield return new ArtPiece("Light_Beam", 15, 35, 6, c => Beam(c, 15, 35, 0.18f));
        yield return new ArtPiece("Light_Lv3", 6, 30, 6, Uplight);
        yield return new ArtPiece("Stage_Lamp", 28, 7, 9, Lamp);
        yield return new ArtPiece("Speaker", 52, 28, 9, Speaker);
        yield return new ArtPiece("Disco_Ball", 16, 16, 9, DiscoBall);
        yield return new ArtPiece("Smoke_idle", 288, 20, 4, c => Smoke(c, 5, 0.8f));
        yield return new ArtPiece("Smoke_puff", 288, 20, 4, c => Smoke(c, 9, 1));
    }

    /// <summary>
    /// floorY splits the picture into wall above and floor below. The furniture sits at fixed
    /// distances from W / 2, so a wider picture only gains bare wall, while a width under 168 would
    /// cut off the left equaliser, which starts 84 left of the middle.
    /// </summary>
    private static void Backdrop(SKCanvas c, float W, float H, float floorY, SKColor wall, SKColor neonA, SKColor neonB, int seed)
    {
        using (var back = Kit.Fill(Kit.Vertical(0, floorY, Palette.Darker(wall, 0.55f), wall, Palette.Darker(wall, 0.3f))))
        {
            c.DrawRect(0, 0, W, floorY, back);
        }

        // Brick courses, faint.
        using (var brick = Kit.Stroke(Palette.Ink.WithAlpha(70), 0.25f))
        {
            for (var y = 4f; y < floorY; y += 3.2f)
            {
                c.DrawLine(0, y, W, y, brick);
                // Shifts every other course by half a seven-unit brick: y = 4 is course 1 and
                // starts at 3.5, y = 7.2 is course 2 and starts at 0.
                var offset = ((int)(y / 3.2f) % 2) * 3.5f;
                for (var x = offset; x < W; x += 7)
                {
                    c.DrawLine(x, y, x, y + 3.2f, brick);
                }
            }
        }

        // Neon arcs behind the stage, glowing.
        c.Save();
        foreach (var (radius, colour) in new[] { (34f, neonA), (28f, neonB), (22f, neonA) })
        {
            using var arc = new SKPath();
            // The box is centred on the floor line and the sweep covers its upper half, so each
            // arc stands on the floor, 20 left of the middle. The blurred stroke goes on first and
            // the thin bright tube over it.
            arc.AddArc(new SKRect(W / 2 - radius - 20, floorY - radius, W / 2 + radius - 20, floorY + radius), 180, 180);
            using var glow = Kit.Stroke(colour.WithAlpha(120), 2.6f);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f);
            c.DrawPath(arc, glow);
            using var tube = Kit.Stroke(Palette.Lighter(colour, 0.55f), 0.7f);
            c.DrawPath(arc, tube);
        }

        c.Restore();
        // Equaliser columns on both walls.
        var random = Kit.Scatter(seed).GetEnumerator();
        // Bars and stars take their values from one sequence: 20 for the bars, one skipped, then
        // three per star. An extra draw here would therefore move all the stars. MoveNext's result
        // is not checked, so the sequence must hold at least 141 values.
        foreach (var baseX in new[] { (W / 2) - 84, (W / 2) + 48 })
        {
            for (var i = 0; i < 10; i++)
            {
                random.MoveNext();
                var height = 8 + (random.Current * 22);
                var x = baseX + (i * 3.6f);
                // The gradient spans the whole bar, so each segment takes the colour of its own
                // height. A value of 0.5 gives a height of 19, cut into 11 segments 1.8 apart with
                // gaps of 0.5.
                using var bar = Kit.Fill(Kit.Vertical(floorY - 4 - height, floorY - 4, neonB.WithAlpha(200), neonA.WithAlpha(120)));
                for (var y = floorY - 4 - height; y < floorY - 4; y += 1.8f)
                {
                    c.DrawRoundRect(x, y, 2.8f, 1.3f, 0.3f, 0.3f, bar);
                }
            }
        }

        // Speaker stacks at the sides.
        foreach (var x in new[] { (W / 2) - 44, (W / 2) + 32 })
        {
            // Painted after the arcs, so the left cabinet stands in front of the neon that crosses
            // it.
            using var cab = Kit.RoundRect(x, floorY - 22, 12, 22, 1);
            Kit.Shape(c, cab, Palette.Night, 0.6f, Palette.Ink);
            foreach (var (y, r) in new[] { (floorY - 16f, 4f), (floorY - 6f, 3.2f) })
            {
                using var cone = Kit.Fill(Kit.Radial(x + 6, y, r, Palette.Metal, Palette.Ink));
                c.DrawCircle(x + 6, y, r, cone);
                using var rim = Kit.Stroke(Palette.MetalLight.WithAlpha(120), 0.4f);
                c.DrawCircle(x + 6, y, r, rim);
            }
        }

        // Stars of light on the wall.
        random.MoveNext();
        for (var i = 0; i < 40; i++)
        {
            random.MoveNext();
            var x = random.Current * W;
            random.MoveNext();
            var y = random.Current * (floorY - 10);
            random.MoveNext();
            // One value sets both size and alpha, so larger stars are also brighter: 0.5 gives a
            // radius of 0.9 and an alpha of 85.
            Kit.SoftEllipse(c, x, y, 0.4f + random.Current, 0.4f + random.Current, Palette.White.WithAlpha((byte)(40 + (random.Current * 90))), 0.4f);
        }

        // The stage floor: polished boards in perspective with the lights' reflection.
        using (var floor = Kit.Fill(Kit.Vertical(floorY, H, Palette.FloorLight, Palette.Floor, Palette.Darker(Palette.Floor, 0.5f))))
        {
            c.DrawRect(0, floorY, W, H - floorY, floor);
        }

        // Laid over the seam once wall and floor are both painted, from 0.6 above the floor line
        // to 1.4 below it.
        using (var edge = Kit.Fill(Kit.Vertical(floorY - 0.6f, floorY + 1.4f, Palette.Lighter(neonA, 0.4f), neonA.WithAlpha(0))))
        {
            c.DrawRect(0, floorY - 0.6f, W, 2, edge);
        }

        using (var board = Kit.Stroke(Palette.Ink.WithAlpha(110), 0.3f))
        {
            for (var i = -20; i <= 20; i++)
            {
                c.DrawLine((W / 2) + (i * 5), floorY, (W / 2) + (i * 14), H, board);
            }

            // The gap grows with the distance from the floor line, which gives the perspective.
            // With floorY 64 and H 92 the lines fall at about 67, 70, 74.2, 79.7 and 87.2.
            for (var y = floorY + 3; y < H; y += (y - floorY) * 0.35f + 2)
            {
                c.DrawLine(0, y, W, y, board);
            }
        }

        Kit.SoftEllipse(c, W / 2 - 20, floorY + 8, 50, 5, neonA.WithAlpha(50), 4);
    }

    /// <summary>The curtain and truss fill the top 40 design pixels; a taller piece stays clear below them.</summary>
    private static void Truss(SKCanvas c, float W, SKColor curtain)
    {
        const float H = 40;
        // A curtain valance with folds, then a lighting truss with lamp heads.
        using (var drape = Kit.Fill(Kit.Vertical(0, H, Palette.Darker(curtain, 0.3f), curtain)))
        {
            using var valance = new SKPath();
            valance.MoveTo(0, 0);
            valance.LineTo(W, 0);
            valance.LineTo(W, H - 10);
            // Scallops run from right to left, each 8 wide. At a width of 204 the last one ends at
            // x = -4, outside the box, so the curtain still reaches the left edge. The control
            // point at 38 pulls the curve down only to 34.
            for (var x = W; x > 0; x -= 8)
            {
                valance.QuadTo(x - 4, H - 2, x - 8, H - 10);
            }

            valance.Close();
            c.DrawPath(valance, drape);
            using var outline = Kit.Stroke(Palette.Ink, 0.7f);
            c.DrawPath(valance, outline);
        }

        using (var fold = Kit.Stroke(Palette.Ink.WithAlpha(90), 1.2f))
        {
            for (var x = 4f; x < W; x += 8)
            {
                c.DrawLine(x, 0, x, H - 8, fold);
            }
        }

        using (var bar = Kit.RoundRect(2, 5, W - 4, 3.4f, 1.2f))
        {
            using var metal = Kit.Fill(Kit.Vertical(5, 8.4f, Palette.MetalLight, Palette.Metal));
            Kit.Shape(c, bar, metal, 0.6f);
        }

        using (var lattice = Kit.Stroke(Palette.MetalLight.WithAlpha(160), 0.35f))
        {
            // The last diagonal ends at W - 2, flush with the bar, for both widths in use; that
            // holds while W is a multiple of 4.
            for (var x = 2f; x < W - 4; x += 4)
            {
                c.DrawLine(x, 5, x + 4, 8.4f, lattice);
            }
        }

        for (var x = 12f; x < W; x += 20)
        {
            using var can = Kit.RoundRect(x - 2.4f, 8, 4.8f, 5.6f, 1.2f);
            Kit.Shape(c, can, Palette.Ink, 0.4f, Palette.Metal);
            Kit.SoftEllipse(c, x, 14, 2.4f, 1.2f, Palette.White.WithAlpha(200), 0.8f);
        }
    }

    private static void Wash(SKCanvas c)
    {
        using var glow = Kit.Fill(Kit.Radial(36, 20, 36, Palette.White, Palette.White.WithAlpha(120), Palette.White.WithAlpha(0)));
        c.Save();
        // An ellipse that fades out exactly at the box's edges, so the tinted wash shows no seams.
        c.Scale(1, 20 / 36f, 36, 20);
        // The scale works about the centre and shrinks the gradient along with the circle, so the
        // rim point at y = 56 lands on 40 with its alpha already at zero.
        c.DrawCircle(36, 20, 36, glow);
        c.Restore();
    }

    private static void Beam(SKCanvas c, float w, float h, float topShare)
    {
        // topShare is the narrow end's part of the width: 0.18 of 15 gives 2.7, from x = 6.15 to
        // 8.85. The fill fades to nothing at the wide end, so the beam has no visible lower edge.
        using var cone = Kit.Polygon((w * (0.5f - (topShare / 2)), 0), (w * (0.5f + (topShare / 2)), 0), (w, h), (0, h));
        using var fill = Kit.Fill(Kit.Vertical(0, h, Palette.White, Palette.White.WithAlpha(110), Palette.White.WithAlpha(0)));
        fill.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.05f);
        c.DrawPath(cone, fill);
    }

    /// <summary>A floor lamp's beam, narrow at the lamp below and fading as it widens upwards.</summary>
    private static void Uplight(SKCanvas c)
    {
        using var cone = Kit.Polygon((2.1f, 30), (3.9f, 30), (6, 0), (0, 0));
        // The gradient runs from 30 up to 0, so its first, opaque colour lies at the lamp.
        using var fill = Kit.Fill(Kit.Vertical(30, 0, Palette.White, Palette.White.WithAlpha(90), Palette.White.WithAlpha(0)));
        fill.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.3f);
        c.DrawPath(cone, fill);
    }

    private static void Lamp(SKCanvas c)
    {
        using var body = Kit.RoundRect(0.6f, 1.2f, 26.8f, 4.8f, 2);
        using var fill = Kit.Fill(Kit.Vertical(1.2f, 6, Palette.White, new SKColor(0xB8, 0xB8, 0xC4)));
        Kit.Shape(c, body, fill, 0.5f, new SKColor(0x50, 0x50, 0x60));
        for (var i = 0; i < 5; i++)
        {
            var x = 3.6f + (i * 5.2f);
            Kit.SoftEllipse(c, x, 3.6f, 2.2f, 1.8f, Palette.White, 0.5f);
        }
    }

    private static void Speaker(SKCanvas c)
    {
        // The cabinet, the girl's dangling legs on its front, and its two woofers.
        using var cab = Kit.RoundRect(1, 1.5f, 50, 26, 2.4f);
        using var wood = Kit.Fill(Kit.Vertical(1.5f, 27.5f, new SKColor(0x3A, 0x32, 0x4E), Palette.Night));
        Kit.Glow(c, cab, Palette.Ink.WithAlpha(180), 1.2f, 0, 1);
        Kit.Shape(c, cab, wood, 0.9f);
        using var trim = Kit.Stroke(Palette.Magenta.WithAlpha(200), 0.6f);
        c.DrawRoundRect(2.6f, 3, 46.8f, 23, 1.6f, 1.6f, trim);
        foreach (var x in new[] { 12f, 40f })
        {
            using var cone = Kit.Fill(Kit.Radial(x, 15, 8, Palette.Metal, Palette.Ink));
            c.DrawCircle(x, 15, 8, cone);
            using var rim = Kit.Stroke(Palette.MetalLight, 0.7f);
            c.DrawCircle(x, 15, 8, rim);
            using var cap = Kit.Fill(Kit.Radial(x - 1, 14, 3, Palette.MetalLight, Palette.Metal));
            c.DrawCircle(x, 15, 2.6f, cap);
        }

        // Legs follow the woofers and boots follow the legs, because the boots overlap the
        // woofers' inner edges and must hide the ends of the legs. The legs start at y = 0, above
        // the cabinet's top at 1.5.
        using var legL = Kit.Limb(22.6f, 0, 21.4f, 13, 3.2f);
        using var legR = Kit.Limb(29.4f, 0, 30.4f, 13, 3.2f);
        using var skin = Kit.Fill(Kit.Vertical(0, 14, Palette.Skin, Palette.SkinShade));
        Kit.Shape(c, legL, skin, 0.6f);
        Kit.Shape(c, legR, skin, 0.6f);
        using var bootL = Kit.RoundRect(18.4f, 11.4f, 5.4f, 4.6f, 1.6f);
        using var bootR = Kit.RoundRect(28.6f, 11.4f, 5.4f, 4.6f, 1.6f);
        using var boot = Kit.Fill(Kit.Vertical(11, 16, Palette.Lighter(Palette.Magenta, 0.2f), Palette.GirlHairDeep));
        Kit.Shape(c, bootL, boot, 0.6f);
        Kit.Shape(c, bootR, boot, 0.6f);
    }

    /// <summary>A mirror ball: facets in rows shaded from a light above, with a few sparkles.</summary>
    private static void DiscoBall(SKCanvas c)
    {
        using var ball = Kit.Ellipse(8, 8.6f, 6.6f, 6.6f);
        Kit.Glow(c, ball, Palette.White.WithAlpha(90), 1.2f);
        using var fill = Kit.Fill(Kit.Radial(6, 6, 9, Palette.White, Palette.MetalLight, Palette.Metal));
        Kit.Shape(c, ball, fill, 0.6f);
        c.Save();
        // The seams are drawn as full-width lines and rely on this clip to stop at the ball's
        // edge. It must be lifted before the hanger, which lies wholly above the ball.
        c.ClipPath(ball, antialias: true);
        using var seam = Kit.Stroke(Palette.Ink.WithAlpha(120), 0.25f);
        for (var y = 2.6f; y < 15; y += 1.5f)
        {
            c.DrawLine(0, y, 16, y, seam);
        }

        for (var i = -3; i <= 3; i++)
        {
            using var meridian = new SKPath();
            // Half-widths of 2.1, 4.2 and 6.3 stay just inside the ball's radius of 6.6, and the
            // height from 2 to 15.2 is the ball's own.
            meridian.AddOval(new SKRect(8 - MathF.Abs(i * 2.1f), 2, 8 + MathF.Abs(i * 2.1f), 15.2f));
            c.DrawPath(meridian, seam);
        }

        c.Restore();
        using var hanger = Kit.Stroke(Palette.MetalLight, 0.5f);
        c.DrawLine(8, 0, 8, 2, hanger);
        foreach (var (x, y) in new[] { (5.2f, 5.6f), (10.6f, 9.8f), (7.4f, 12.4f) })
        {
            Kit.SoftEllipse(c, x, y, 0.9f, 0.9f, Palette.White, 0.35f);
        }
    }

    private static void Smoke(SKCanvas c, int seed, float density)
    {
        var random = Kit.Scatter(seed).GetEnumerator();
        for (var i = 0; i < 46; i++)
        {
            random.MoveNext();
            var x = random.Current * 288;
            random.MoveNext();
            var r = 5 + (random.Current * 8);
            random.MoveNext();
            var y = 9 + (random.Current * 6);
            // Alpha is 72 at density 0.8 and 90 at 1; a density above about 2.8 would no longer
            // fit in a byte.
            Kit.SoftEllipse(c, x, y, r * 1.6f, r * 0.7f, Palette.Mist.WithAlpha((byte)(90 * density)), 2.6f);
        }

        // Fade the bank out towards all four edges, so no puff ends in a straight cut.
        foreach (var fade in new[]
        {
            Kit.Linear(new SKPoint(0, 0), new SKPoint(288, 0), SKColors.Transparent, SKColors.Black, SKColors.Black, SKColors.Black, SKColors.Transparent),
            Kit.Vertical(0, 20, SKColors.Transparent, SKColors.Black, SKColors.Black, SKColors.Transparent),
        })
        {
            using var mask = Kit.Fill(fade);
            // DstIn keeps what is already on the canvas in proportion to the mask's alpha, so the
            // puffs must come first and the black itself never shows. The two passes multiply:
            // where both masks are at half, a quarter of the smoke remains.
            mask.BlendMode = SKBlendMode.DstIn;
            c.DrawRect(0, 0, 288, 20, mask);
            fade.Dispose();
        }
    }
}
