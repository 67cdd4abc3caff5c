using SkiaSharp;

namespace Arrowsong.Art;

internal enum Pose
{
    Idle,
    Left,
    Right,
    Up,
    Down,
    Miss,
}

/// <summary>
/// The singers: the player's zombie kid ("VS"), the enemies Ciang and Bacherer in a frame per pose,
/// and the girl on her speaker in separate parts (body, head, hair, hands) so that each can move.
/// </summary>
internal static class Characters
{
    private static readonly (string Name, Pose Pose)[] Poses =
    [
        ("idle", Pose.Idle), ("left", Pose.Left), ("right", Pose.Right), ("up", Pose.Up), ("down", Pose.Down), ("miss", Pose.Miss),
    ];

    public static IEnumerable<ArtPiece> Pieces()
    {
        foreach (var (name, pose) in Poses)
        {
            yield return new ArtPiece("VS_" + name, 30, 44, 9, c => Vs(c, pose));
            if (pose == Pose.Miss)
            {
                continue;
            }

            // The base enemy controller shows Ciang's frames (Enemy_* is only the scene's first picture); the two skins swap in their own.
            yield return new ArtPiece("Enemy_" + name, 36, 56, 8, c => Ciang(c, pose));
            yield return new ArtPiece("Ciang_" + name, 36, 56, 8, c => Ciang(c, pose));
            yield return new ArtPiece("Bacherer_" + name, 36, 60, 8, c => Bacherer(c, pose));
            yield return new ArtPiece("Girl_Hand_" + name, 6, 16, 9, c => GirlHand(c, pose));
        }

        yield return new ArtPiece("Girl_Head_idle", 14, 14, 9, GirlHead);
        yield return new ArtPiece("Girl_Body_idle", 20, 26, 9, GirlBody);
        yield return new ArtPiece("Girl_Toc_idle", 19, 12, 9, GirlHair);
    }

    private readonly record struct Look(SKColor Top, SKColor TopDeep, SKColor Legs, SKColor Skin, Action<SKCanvas, bool> Face);

    private static void Vs(SKCanvas c, Pose pose)
        => Figure(c, 30, 44, 1, pose, new Look(Palette.Hoodie, Palette.HoodieDeep, new SKColor(0x2A, 0x2A, 0x3E), Palette.Zombie, Faces.Vs), mic: true);

    private static void Ciang(SKCanvas c, Pose pose)
        => Figure(c, 36, 56, 1.25f, pose, new Look(Palette.CiangJacket, Palette.Darker(Palette.CiangJacket, 0.35f), new SKColor(0x24, 0x22, 0x30), Palette.CiangSkin, Faces.Ciang), mic: true);

    private static void Bacherer(SKCanvas c, Pose pose)
    {
        // Taller than Ciang, with a cape behind the whole figure.
        using var cape = Kit.Polygon((9, 20), (27, 20), (34, 58), (2, 58));
        using var capeFill = Kit.Fill(Kit.Vertical(20, 58, Palette.BachererCape, Palette.Darker(Palette.BachererCape, 0.5f)));
        using var smooth = Kit.Smooth(cape, 2);
        Kit.Shape(c, smooth, capeFill, 0.9f);
        Figure(c, 36, 60, 1.25f, pose, new Look(Palette.Ink, Palette.Night, Palette.Dusk, Palette.BachererSkin, Faces.Bacherer), mic: false);
    }

    /// <summary>A chibi singer: head from its face drawing, hoodie or jacket, legs, and arms placed by the pose.</summary>
    private static void Figure(SKCanvas c, float w, float h, float k, Pose pose, Look look, bool mic)
    {
        var cx = w / 2;
        var lean = pose switch { Pose.Left => -7f, Pose.Right => 7f, Pose.Miss => 9f, _ => 0f };
        var lift = pose switch { Pose.Up => -1.6f * k, Pose.Down => 1.4f * k, Pose.Miss => 1.2f * k, _ => 0f };
        Kit.SoftEllipse(c, cx, h - (1.3f * k), 8 * k, 1.3f * k, Palette.Ink.WithAlpha(140), 0.8f);
        c.Save();
        c.RotateDegrees(lean, cx, h - (2 * k));
        c.Translate(0, lift);

        var hip = h - (11 * k);
        var shoulderY = 21 * k;
        // Legs and shoes.
        var spread = pose == Pose.Down ? 1.2f * k : 0;
        using (var legL = Kit.Limb(cx - (2.4f * k), hip, cx - (2.8f * k) - spread, h - (3.2f * k), 3.2f * k))
        using (var legR = Kit.Limb(cx + (2.4f * k), hip, cx + (2.8f * k) + spread, h - (3.2f * k), 3.2f * k))
        {
            Kit.Shape(c, legL, look.Legs, 0.8f);
            Kit.Shape(c, legR, look.Legs, 0.8f);
        }

        using (var shoeL = Kit.RoundRect(cx - (5.6f * k) - spread, h - (4.2f * k), 4.4f * k, 2.4f * k, 1.1f * k))
        using (var shoeR = Kit.RoundRect(cx + (1.2f * k) + spread, h - (4.2f * k), 4.4f * k, 2.4f * k, 1.1f * k))
        {
            Kit.Shape(c, shoeL, Palette.Mist, 0.7f);
            Kit.Shape(c, shoeR, Palette.Mist, 0.7f);
        }

        // Torso.
        using (var torso = Kit.RoundRect(cx - (6 * k), shoulderY - (2.5f * k), 12 * k, hip - shoulderY + (3.5f * k), 3 * k))
        using (var fill = Kit.Fill(Kit.Vertical(shoulderY - (2.5f * k), hip + k, Palette.Lighter(look.Top, 0.15f), look.TopDeep)))
        {
            Kit.Shape(c, torso, fill, 0.9f);
        }

        using (var pocket = Kit.Stroke(Palette.Darker(look.Top, 0.45f), 0.5f))
        {
            c.DrawLine(cx - (3 * k), hip - (3 * k), cx + (3 * k), hip - (3 * k), pocket);
            c.DrawLine(cx, shoulderY, cx, hip - (3 * k), pocket);
        }

        // Arms: the free one shows the direction, the other holds the microphone up to the face.
        var sl = new SKPoint(cx - (5 * k), shoulderY);
        var sr = new SKPoint(cx + (5 * k), shoulderY);
        var free = pose switch
        {
            Pose.Left => new SKPoint(sl.X - (9 * k), sl.Y - (1.5f * k)),
            Pose.Up => new SKPoint(sl.X - (1.5f * k), sl.Y - (11 * k)),
            Pose.Down => new SKPoint(sl.X - (6 * k), sl.Y + (8 * k)),
            Pose.Miss => new SKPoint(sl.X - (0.5f * k), sl.Y + (9 * k)),
            _ => new SKPoint(sl.X - (2 * k), sl.Y + (8.5f * k)),
        };
        var held = pose switch
        {
            Pose.Right => new SKPoint(sr.X + (9 * k), sr.Y - (1.5f * k)),
            Pose.Miss => new SKPoint(sr.X + (1.5f * k), sr.Y + (8.5f * k)),
            _ => new SKPoint(cx + (2.2f * k), 15.5f * k),
        };
        Arm(c, sl, free, k, look);
        // Head.
        c.Save();
        c.Translate(cx - (9 * k), 1.6f * k);
        c.Scale(k);
        if (pose == Pose.Miss)
        {
            c.RotateDegrees(12, 9, 16);
        }

        look.Face(c, pose == Pose.Miss);
        c.Restore();
        Arm(c, sr, held, k, look);
        if (mic)
        {
            Microphone(c, held, k, pose == Pose.Right ? 90 : pose == Pose.Miss ? 180 : -20);
        }

        c.Restore();
    }

    private static void Arm(SKCanvas c, SKPoint shoulder, SKPoint hand, float k, Look look)
    {
        using var arm = Kit.Limb(shoulder.X, shoulder.Y, hand.X, hand.Y, 2.8f * k);
        using var fill = Kit.Fill(look.TopDeep);
        Kit.Shape(c, arm, fill, 0.8f);
        using var fist = Kit.Ellipse(hand.X, hand.Y, 1.7f * k, 1.7f * k);
        Kit.Shape(c, fist, look.Skin, 0.7f);
    }

    private static void Microphone(SKCanvas c, SKPoint hand, float k, float angle)
    {
        c.Save();
        c.Translate(hand.X, hand.Y);
        c.RotateDegrees(angle);
        using var handle = Kit.RoundRect(-0.8f * k, -1 * k, 1.6f * k, 4.4f * k, 0.7f * k);
        Kit.Shape(c, handle, Palette.Metal, 0.5f);
        using var grille = Kit.Ellipse(0, -2 * k, 1.6f * k, 1.6f * k);
        using var fill = Kit.Fill(Kit.Radial(-0.5f * k, -2.6f * k, 2 * k, Palette.White, Palette.MetalLight));
        Kit.Shape(c, grille, fill, 0.5f);
        c.Restore();
    }

    // The girl: each part fits the box its scene object gives it (hands 0.3 × 0.8 units beside a 1 × 1.3 body).
    private static void GirlBody(SKCanvas c)
    {
        // Torso in a sleeveless dress, the skirt spread over the speaker she sits on.
        using var skirt = new SKPath();
        skirt.MoveTo(4.2f, 14);
        skirt.LineTo(15.8f, 14);
        skirt.CubicTo(19.5f, 18, 20, 22, 19.6f, 25.4f);
        skirt.LineTo(0.4f, 25.4f);
        skirt.CubicTo(0, 22, 0.5f, 18, 4.2f, 14);
        skirt.Close();
        using var skirtFill = Kit.Fill(Kit.Vertical(14, 26, Palette.GirlDress, Palette.GirlDressDeep));
        Kit.Shape(c, skirt, skirtFill, 0.8f);
        using var frill = Kit.Stroke(Palette.White.WithAlpha(200), 0.6f);
        c.DrawLine(1.2f, 24.2f, 18.8f, 24.2f, frill);
        // Puffed sleeves out to the edges of the box, where the arms (their own objects) hang.
        using var sleeves = Kit.RoundRect(0.2f, 1.8f, 19.6f, 5.4f, 2.6f);
        using var sleeveFill = Kit.Fill(Kit.Vertical(1.8f, 7.2f, Palette.Lighter(Palette.GirlDress, 0.35f), Palette.GirlDress));
        Kit.Shape(c, sleeves, sleeveFill, 0.7f);
        using var torso = Kit.RoundRect(4.4f, 1.6f, 11.2f, 14, 3.6f);
        using var torsoFill = Kit.Fill(Kit.Vertical(1, 15, Palette.Lighter(Palette.GirlDress, 0.2f), Palette.GirlDressDeep));
        Kit.Shape(c, torso, torsoFill, 0.8f);
        using var neck = Kit.RoundRect(8.4f, -0.5f, 3.2f, 3.4f, 1.2f);
        Kit.Shape(c, neck, Palette.SkinShade, 0.6f);
        using var belt = Kit.RoundRect(4.6f, 12.4f, 10.8f, 2, 0.8f);
        Kit.Shape(c, belt, Palette.Magenta, 0.5f);
        using var star = Kit.Polygon((10, 5.2f), (10.9f, 7.2f), (13, 7.3f), (11.4f, 8.6f), (12, 10.7f), (10, 9.5f), (8, 10.7f), (8.6f, 8.6f), (7, 7.3f), (9.1f, 7.2f));
        Kit.Shape(c, star, Palette.Gold, 0.4f);
    }

    private static void GirlHead(SKCanvas c)
    {
        c.Save();
        c.Translate(-2, -3.6f);
        Faces.Girl(c, false);
        c.Restore();
    }

    private static void GirlHair(SKCanvas c)
    {
        // The hair behind her head: a wide crown and two buns, which the head covers in the middle.
        using var crown = Kit.Ellipse(9.5f, 6.5f, 7.2f, 5.2f);
        using var fill = Kit.Fill(Kit.Vertical(1, 12, Palette.GirlHair, Palette.GirlHairDeep));
        Kit.Shape(c, crown, fill, 0.7f);
        using var bunL = Kit.Ellipse(3.2f, 3.6f, 2.9f, 2.9f);
        using var bunR = Kit.Ellipse(15.8f, 3.6f, 2.9f, 2.9f);
        Kit.Shape(c, bunL, fill, 0.7f);
        Kit.Shape(c, bunR, fill, 0.7f);
        using var ribbon = Kit.Fill(Palette.Cyan);
        c.DrawCircle(5, 5.2f, 0.9f, ribbon);
        c.DrawCircle(14, 5.2f, 0.9f, ribbon);
    }

    /// <summary>One arm, shoulder at the top of its box; the pose moves the hand, the animator swings the whole.</summary>
    private static void GirlHand(SKCanvas c, Pose pose)
    {
        var hand = pose switch
        {
            Pose.Up => new SKPoint(3, 5.5f),
            Pose.Left => new SKPoint(1.6f, 11.5f),
            Pose.Right => new SKPoint(4.4f, 11.5f),
            Pose.Down => new SKPoint(3, 14.2f),
            _ => new SKPoint(3, 13.2f),
        };
        using var arm = Kit.Limb(3, 3.2f, hand.X, hand.Y, 2.4f);
        using var fill = Kit.Fill(Kit.Vertical(0, 16, Palette.Skin, Palette.SkinShade));
        Kit.Shape(c, arm, fill, 0.6f);
        // The sleeve's cap, matching the body's sleeves where the two boxes meet.
        using var cap = Kit.Ellipse(3, 4.2f, 3, 2.6f);
        using var capFill = Kit.Fill(Kit.Vertical(1.6f, 6.8f, Palette.Lighter(Palette.GirlDress, 0.3f), Palette.GirlDress));
        Kit.Shape(c, cap, capFill, 0.6f);
        using var cuff = Kit.Stroke(Palette.Magenta, 0.8f);
        var dx = hand.X - 3;
        var dy = hand.Y - 1.6f;
        var t = 0.72f;
        c.DrawLine(3 + (dx * t) - 1, 1.6f + (dy * t), 3 + (dx * t) + 1, 1.6f + (dy * t), cuff);
        using var palm = Kit.Ellipse(hand.X, hand.Y, 1.45f, 1.45f);
        Kit.Shape(c, palm, Palette.Skin, 0.5f);
    }
}
