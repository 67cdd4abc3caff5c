using Arrowsong.Platform.Assets;
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// The game's icon: a lane arrow in neon on a rounded night-violet tile, drawn at any size for the
/// window, the desktop entry, the Windows .exe and the macOS bundle. One bold shape, so that it still
/// reads at 16 px in a task bar.
/// </summary>
public static class Icon
{
    /// <summary>The sizes a desktop asks for: the window and the menus (48), the launchers (128, 256), high-density screens (512).</summary>
    public static readonly int[] DesktopSizes = [48, 128, 256, 512];

    /// <summary>The window's icon, in pixels a side: what title bars and task switchers scale down from.</summary>
    public const int WindowSize = 64;

    private const float Design = 64;

    private const string Family = "icons";
    private const string Name = "Window";
    private const string Extension = "rgba";

    /// <summary>The window icon's file in the cache folder (FAMILY/NAME.EXT).</summary>
    public const string CachePath = $"{Family}/{Name}.{Extension}";

    /// <summary>
    /// The window's icon as RGBA, from the cache that the art keeps (drawing it would load the
    /// drawing library at every start), drawn and cached when it is not there.
    /// </summary>
    public static byte[] WindowPixels(GeneratedAssetCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        const int bytes = WindowSize * WindowSize * 4;
        var stamp = $"{Artwork.Version}:icon:{WindowSize}";
        var rgba = cache.GetOrGenerate(Family, Name, stamp, Extension, () => Rgba(WindowSize), bytes);
        if (rgba.Length != bytes)
        {
            cache.Forget(Family, Name, Extension);
            rgba = Rgba(WindowSize);
        }

        return rgba;
    }

    /// <summary>The icon as straight-alpha RGBA rows from the top, <paramref name="size"/> pixels a side.</summary>
    public static byte[] Rgba(int size) => Piece(size).Render();

    /// <summary>The icon as a PNG file, <paramref name="size"/> pixels a side.</summary>
    public static byte[] Png(int size)
    {
        var rgba = Rgba(size);
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static ArtPiece Piece(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        return new ArtPiece("Icon", (int)Design, (int)Design, size / Design, Draw);
    }

    private static void Draw(SKCanvas c)
    {
        // The tile, with a little margin so the desktop's own shadow has room.
        using var tile = Kit.RoundRect(3, 3, 58, 58, 13);
        using var night = Kit.Fill(Kit.Vertical(3, 61, Palette.Plum, Palette.Violet, Palette.Night));
        Kit.Shape(c, tile, night, 2.2f);
        using var rim = Kit.Stroke(Palette.Magenta.WithAlpha(200), 1.2f);
        using var inner = Kit.RoundRect(6, 6, 52, 52, 10.5f);
        c.DrawPath(inner, rim);

        // A spot of stage light behind the arrow.
        Kit.SoftEllipse(c, 32, 30, 20, 18, Palette.Magenta.WithAlpha(110), 6);

        c.Save();
        c.Translate(32, 33);
        using var glow = Arrow.Shape(40);
        Kit.Glow(c, glow, Palette.Gold.WithAlpha(200), 2.4f);
        using var arrow = Arrow.Shape(38);
        using var fill = Kit.Fill(Kit.Vertical(-18, 18, Palette.White, Palette.Gold, Palette.GoldDeep));
        Kit.Shape(c, arrow, fill, 2.4f);
        c.Restore();

        // Two beams of the lane colours under the arrow: the four lanes, seen from the stage.
        SKColor[] lanes = [Palette.Blue, Palette.Green, Palette.Purple, Palette.Red];
        for (var i = 0; i < lanes.Length; i++)
        {
            using var dot = Kit.Fill(lanes[i]);
            c.DrawCircle(17 + (i * 10), 54, 2.6f, dot);
        }
    }
}
