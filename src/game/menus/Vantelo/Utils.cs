using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Services;

namespace Vantelo;

/// <summary>The promotion image on disk and in the window, and the descriptor's colour texts.</summary>
public static class Utils
{
    /// <summary>The stored promotion image, one fixed file in the data folder.</summary>
    public const string ImageFileName = "vantelo-promo.png";

    /// <summary>The largest promotion image accepted, per side: a window picture, not a poster.</summary>
    public const int MaxImageSide = 2048;

    public static string GetImagePath(DataFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        return files.Combine(ImageFileName);
    }

    /// <summary>The image in <paramref name="filePath"/> as a texture; none when there is no such file.</summary>
    public static Texture? LoadPNG(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }

        var bytes = InputFiles.ReadAllBytes(filePath, InputFiles.PictureBytes);
        var texture = new Texture(2, 2);
        texture.LoadImage(bytes);
        return texture;
    }

    public static Sprite SpriteFromTex2d(Texture tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var copy = new Texture(tex.Width, tex.Height);
        copy.SetPixels((byte[])tex.Pixels.Clone());
        return Sprite.Create(copy, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 40, "PromoImage");
    }

    public static Sprite? GetSprite(string path) => LoadPNG(path) is { } texture ? SpriteFromTex2d(texture) : null;

    public static Sprite? GetPromoSprite(DataFiles files) => GetSprite(GetImagePath(files));

    /// <summary>
    /// A colour text: an optional "#" or "0x" (every "0x", then every "#", is removed), then two hex
    /// digits each for red, green and blue, and two for alpha when the cleaned text is exactly eight
    /// long (otherwise opaque, and what follows the sixth digit is ignored).
    /// </summary>
    /// <exception cref="FormatException">Fewer than six digits, or a pair that is not hexadecimal.</exception>
    public static Colour HexStrToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var clean = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (clean.Length < 6)
        {
            throw new FormatException($"\"{Printable(hex)}\" is not a colour: expected six or eight hex digits");
        }

        var alpha = clean.Length == 8 ? Pair(clean, 6, hex) : 255;
        return new Colour(Pair(clean, 0, hex) / 255f, Pair(clean, 2, hex) / 255f, Pair(clean, 4, hex) / 255f, alpha / 255f);
    }

    /// <summary>Whether downloaded bytes are a PNG image of a sane size that decodes whole; if not, why.</summary>
    public static bool IsSanePng(byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan().StartsWith(signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            problem = "not a PNG image";
            return false;
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        var height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        if (width is 0 or > MaxImageSide || height is 0 or > MaxImageSide)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"a PNG of {width} x {height} pixels (at most {MaxImageSide} a side)");
            return false;
        }

        if (!ImageDecoder.TryDecode(bytes, out _, out _, out _))
        {
            problem = "a damaged PNG image";
            return false;
        }

        problem = "";
        return true;
    }

    private static int Pair(string clean, int start, string original)
        => int.TryParse(clean.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{Printable(original)}\" is not a colour: \"{Printable(clean.Substring(start, 2))}\" is not a hex pair");

    private static string Printable(string text)
    {
        var shortened = text.Length > 40 ? text[..40] + "..." : text;
        return string.Concat(shortened.Select(c => char.IsControl(c) ? '?' : c));
    }
}
