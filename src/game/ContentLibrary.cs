using System.Text.Json;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;
using Arrowsong.Sound;

namespace Arrowsong;

/// <summary>
/// The game's sprites, sounds and animation controllers, declared in content/assets.json and made
/// by our own code: a sprite is a block of its declared colour and size until the generated art
/// (<c>art/</c>) fills it. Sounds come from <see cref="SoundLibrary"/> (generated, or a designer's file);
/// without one, every clip is silent, with its generated length or else its listed "seconds".
/// </summary>
public static class ContentLibrary
{
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The largest sprite side, in pixels, that a declared block may have.</summary>
    public const int MaxSpriteSide = 4096;

    /// <summary>The longest declared clip, in seconds.</summary>
    public const float MaxClipSeconds = 3600;

    /// <summary>
    /// Reads content/assets.json; every malformed entry is an <see cref="InvalidDataException"/> naming
    /// the file and the field. With <paramref name="textureSize"/>, a sprite it gives a size for gets an
    /// empty texture of that size (the generated art fills it later) and a pixels-per-unit scaled to
    /// keep the entry's size in world units; the others are blocks of their declared colour.
    /// </summary>
    public static AssetRegistry Load(string contentDir, SoundLibrary? sounds = null, Func<string, (int Width, int Height)?>? textureSize = null)
    {
        var path = Path.Combine(contentDir, "assets.json");
        var registry = new AssetRegistry();
        if (!File.Exists(path))
        {
            return registry;
        }

        try
        {
            using var document = JsonInput.ReadFile(path, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = JsonValue.RootOf(document, path);
            var names = new HashSet<string>(StringComparer.Ordinal);
            void Unique(JsonValue item, string kind)
            {
                // A second entry of one name would replace the first without a word.
                if (!names.Add(kind + "/" + item.Required("name").Text()))
                {
                    throw item.Error($"a second {kind} named '{LogText.Value(item.Required("name").Text())}'; every {kind} needs a name of its own");
                }
            }

            foreach (var s in root.Member("sprites")?.Items() ?? [])
            {
                Unique(s, "sprite");
                registry.Add(ReadSprite(s, textureSize));
            }

            var entries = new List<SoundLibrary.Entry>();
            foreach (var c in root.Member("clips")?.Items() ?? [])
            {
                Unique(c, "clip");
                entries.Add(new SoundLibrary.Entry(c.Required("name").Text(), c.Member("seconds")?.Float(0, MaxClipSeconds) ?? 1));
            }

            foreach (var clip in sounds?.Load(entries) ?? SoundLibrary.Silent(entries))
            {
                registry.Add(clip);
            }

            foreach (var c in root.Member("controllers")?.Items() ?? [])
            {
                Unique(c, "controller");
                registry.Add(ReadController(c, registry));
            }
        }
        catch (JsonInputException e)
        {
            throw new InvalidDataException(e.Message, e);
        }

        return registry;
    }

    private static Sprite ReadSprite(JsonValue s, Func<string, (int Width, int Height)?>? textureSize)
    {
        var name = s.Required("name").Text();
        var width = s.Member("width")?.Int(1, MaxSpriteSide) ?? 32;
        var height = s.Member("height")?.Int(1, MaxSpriteSide) ?? 32;
        var ppu = s.Member("pixelsPerUnit")?.Float(0.01f, 100_000) ?? 100;
        if (textureSize?.Invoke(name) is { } art)
        {
            return new Sprite(name, new Texture(art.Width, art.Height), ppu * art.Width / width);
        }

        var colour = s.Member("colour") is { } c ? ReadColour(c) : Colour.White;
        var texture = new Texture(width, height);
        Fill(texture, colour);
        return new Sprite(name, texture, ppu);
    }

    private static Colour ReadColour(JsonValue c)
    {
        if (c.Count() != 4)
        {
            throw c.Error("expected an array of 4 numbers (red, green, blue, alpha)");
        }

        var v = c.Items().Select(item => item.Float()).ToArray();
        return new Colour(v[0], v[1], v[2], v[3]);
    }

    private static void Fill(Texture texture, Colour colour)
    {
        var pixels = new byte[texture.Width * texture.Height * 4];
        var r = (byte)(Math.Clamp(colour.R, 0, 1) * 255);
        var g = (byte)(Math.Clamp(colour.G, 0, 1) * 255);
        var b = (byte)(Math.Clamp(colour.B, 0, 1) * 255);
        var a = (byte)(Math.Clamp(colour.A, 0, 1) * 255);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        texture.SetPixels(pixels);
    }

    private static AnimationController ReadController(JsonValue c, AssetRegistry registry)
    {
        var name = c.Required("name").Text();
        var states = new List<AnimationState>();
        foreach (var s in c.Member("states")?.Items() ?? [])
        {
            var frames = new List<Sprite>();
            foreach (var frame in s.Member("frames")?.Items() ?? [])
            {
                frames.Add(Registered(frame, registry.Sprites, "sprite"));
            }

            var parameter = s.Member("parameter") is { Kind: not JsonValueKind.Null } p ? p.Text() : null;
            var alpha = s.Member("alpha")?.Float(0, 1);
            var motion = new List<MotionKey>();
            foreach (var k in s.Member("motion")?.Items() ?? [])
            {
                motion.Add(new MotionKey(
                    k.Member("t")?.Float(0, 3600) ?? 0,
                    k.Member("x")?.Float(-1000, 1000) ?? 0,
                    k.Member("y")?.Float(-1000, 1000) ?? 0,
                    k.Member("sx")?.Float(-100, 100) ?? 1,
                    k.Member("sy")?.Float(-100, 100) ?? 1,
                    k.Member("rot")?.Float(-3600, 3600) ?? 0,
                    k.Member("alpha")?.Float(0, 1)));
            }

            states.Add(new AnimationState(
                s.Required("name").Text(),
                parameter,
                s.Member("value")?.Int() ?? 0,
                frames,
                s.Member("fps")?.Float(0, 1000) ?? 8,
                s.Member("loop")?.Bool() ?? true,
                alpha) { Motion = motion });
        }

        var baseController = c.Member("base") is { Kind: not JsonValueKind.Null } b ? Registered(b, registry.Controllers, "animation controller") : null;
        return new AnimationController(name, states, baseController);
    }

    /// <summary>An asset named by <paramref name="value"/>, declared earlier in the file.</summary>
    private static T Registered<T>(JsonValue value, IReadOnlyDictionary<string, T> declared, string kind)
    {
        var name = value.Text();
        return declared.TryGetValue(name, out var asset) ? asset : throw value.Error($"no {kind} named '{name}' is declared before it");
    }
}
