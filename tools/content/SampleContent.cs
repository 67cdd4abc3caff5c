using Encryption;

namespace Arrowsong.Content;

/// <summary>
/// What <c>serve</c> hands out without a folder: a community link, a descriptor enabling the
/// promotion window and the community badge, and two promotion pictures drawn here, all under
/// the shared link configuration, so that the menu shows everything with no set-up at all.
/// </summary>
public static class SampleContent
{
    public const string CommunityLink = "https://example.org/arrowsong/community";

    public static Dictionary<string, ServedFile> Build(string baseAddress, LinkConfiguration link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var descriptor = Descriptor.Build(
            new DescriptorValues
            {
                DiscordIsEnabled = true,
                AppTitle = "Skyline Drift",
                IconUrl = baseAddress + "/promo.png",
                IconUrl1 = baseAddress + "/promo1.png",
                Id = "org.example.skylinedrift",
                Id1 = "org.example.tidepool",
            },
            link);
        return new Dictionary<string, ServedFile>(StringComparer.Ordinal)
        {
            ["community.txt"] = new("text/plain; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(AESEncrypt.Encrypt(CommunityLink, link.Password, link.Salt, link.InitialVector) + "\n")),
            ["descriptor.json"] = new("application/json", System.Text.Encoding.UTF8.GetBytes(descriptor)),
            ["promo.png"] = new("image/png", Picture((40, 20, 90), (250, 140, 60))),
            ["promo1.png"] = new("image/png", Picture((10, 60, 70), (90, 220, 200))),
        };
    }

    /// <summary>A dusk sky over striped hills and a sun: a 2:1 picture for the window.</summary>
    public static byte[] Picture((int R, int G, int B) sky, (int R, int G, int B) glow)
    {
        const int Width = 480;
        const int Height = 240;
        return PngWriter.Draw(Width, Height, (x, y) =>
        {
            var t = y / (float)Height;
            var r = Mix(sky.R, glow.R, t);
            var g = Mix(sky.G, glow.G, t);
            var b = Mix(sky.B, glow.B, t);
            var dx = x - (Width * 0.7f);
            var dy = y - (Height * 0.45f);
            if ((dx * dx) + (dy * dy) < 45 * 45)
            {
                (r, g, b) = (255, 236, 170);
            }

            var hill = (Height * 0.7f) + (18 * MathF.Sin(x / 40f)) + (8 * MathF.Sin(x / 13f));
            if (y > hill)
            {
                var band = ((int)(y - hill) / 10) % 2 == 0;
                (r, g, b) = band ? (sky.R / 2, sky.G / 2, sky.B / 2) : (sky.R / 3, sky.G / 3, sky.B / 3);
            }

            return ((byte)r, (byte)g, (byte)b, 255);
        });
    }

    private static int Mix(int a, int b, float t) => (int)(a + ((b - a) * t));
}
