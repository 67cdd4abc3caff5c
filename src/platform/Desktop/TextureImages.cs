using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Desktop;

public static class TextureImages
{
    /// <summary>Decodes an encoded image (PNG) into <paramref name="texture"/>, which takes the image's size; false leaves it as it was.</summary>
    public static bool LoadImage(this Texture texture, ReadOnlySpan<byte> encoded)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!ImageDecoder.TryDecode(encoded, out var width, out var height, out var rgba))
        {
            return false;
        }

        texture.SetImage(width, height, rgba);
        return true;
    }
}
