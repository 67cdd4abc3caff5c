using System.Text.Json;
using Arrowsong.Platform;

namespace Arrowsong.Content;

/// <summary>
/// The game's sprites, sounds and animation controllers, declared in content/assets.json and made
/// by our own code: a sprite is a block of its declared colour and size until the generated art
/// (<c>art/</c>) fills it, and a sound a silent clip of its declared length.
/// </summary>
public static class ContentLibrary
{
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Reads assets.json. With <paramref name="textureSize"/>, a sprite it gives a size for gets an
    /// empty texture of that size (the generated art fills it later) and a pixels-per-unit scaled to
    /// keep the entry's size in world units; the others are blocks of their declared colour.
    /// </summary>
    public static AssetRegistry Load(string contentDir, Func<string, (int Width, int Height)?>? textureSize = null)
    {
        var path = Path.Combine(contentDir, "assets.json");
        var registry = new AssetRegistry();
        if (!File.Exists(path))
        {
            return registry;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {e.Message}", e);
        }

        using var _ = document;
        var root = document.RootElement;
        if (root.TryGetProperty("sprites", out var sprites))
        {
            foreach (var s in sprites.EnumerateArray())
            {
                registry.Add(Entry(path, s, () => ReadSprite(s, path, textureSize)));
            }
        }

        if (root.TryGetProperty("clips", out var clips))
        {
            foreach (var c in clips.EnumerateArray())
            {
                registry.Add(Entry(path, c, () => new AudioClip(Text(c, "name", path), (float)Number(c, "seconds", path, 1))));
            }
        }

        if (root.TryGetProperty("controllers", out var controllers))
        {
            foreach (var c in controllers.EnumerateArray())
            {
                registry.Add(Entry(path, c, () => ReadController(c, registry, path)));
            }
        }

        return registry;
    }

    private static Sprite ReadSprite(JsonElement s, string path, Func<string, (int Width, int Height)?>? textureSize)
    {
        var name = Text(s, "name", path);
        var width = (int)Number(s, "width", path, 32);
        var height = (int)Number(s, "height", path, 32);
        var ppu = (float)Number(s, "pixelsPerUnit", path, 100);
        if (textureSize?.Invoke(name) is { } art && width > 0)
        {
            return new Sprite(name, new Texture(art.Width, art.Height), ppu * art.Width / width);
        }

        var colour = s.TryGetProperty("colour", out var c) && c.GetArrayLength() == 4
            ? new Colour(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle())
            : Colour.White;
        var texture = new Texture(Math.Max(width, 1), Math.Max(height, 1));
        Fill(texture, colour);
        return new Sprite(name, texture, ppu);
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

    private static AnimationController ReadController(JsonElement c, AssetRegistry registry, string path)
    {
        var name = Text(c, "name", path);
        var states = new List<AnimationState>();
        if (c.TryGetProperty("states", out var list))
        {
            foreach (var s in list.EnumerateArray())
            {
                var frames = new List<Sprite>();
                if (s.TryGetProperty("frames", out var f))
                {
                    foreach (var frame in f.EnumerateArray())
                    {
                        frames.Add(registry.GetSprite(frame.GetString() ?? ""));
                    }
                }

                var parameter = s.TryGetProperty("parameter", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                float? alpha = s.TryGetProperty("alpha", out var a) ? (float)Number(s, "alpha", path, 1) : null;
                var motion = new List<MotionKey>();
                if (s.TryGetProperty("motion", out var keys))
                {
                    foreach (var k in keys.EnumerateArray())
                    {
                        float? keyAlpha = k.TryGetProperty("alpha", out _) ? (float)Number(k, "alpha", path, 1) : null;
                        motion.Add(new MotionKey((float)Number(k, "t", path, 0), (float)Number(k, "x", path, 0), (float)Number(k, "y", path, 0),
                            (float)Number(k, "sx", path, 1), (float)Number(k, "sy", path, 1), (float)Number(k, "rot", path, 0), keyAlpha));
                    }
                }

                states.Add(new AnimationState(Text(s, "name", path), parameter, (int)Number(s, "value", path, 0), frames, (float)Number(s, "fps", path, 8), !s.TryGetProperty("loop", out var l) || l.GetBoolean(), alpha) { Motion = motion });
            }
        }

        AnimationController? baseController = c.TryGetProperty("base", out var b) && b.ValueKind == JsonValueKind.String ? registry.GetController(b.GetString()!) : null;
        return new AnimationController(name, states, baseController);
    }

    /// <summary>Reads one entry; a value of the wrong kind is a clear error naming the file, not a crash.</summary>
    private static T Entry<T>(string path, JsonElement entry, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new InvalidDataException($"{path}: bad entry {entry.GetRawText()}: {e.Message}", e);
        }
    }

    private static string Text(JsonElement e, string name, string path)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{path}: an entry has no \"{name}\" text: {e.GetRawText()}");

    private static double Number(JsonElement e, string name, string path, double fallback)
        => !e.TryGetProperty(name, out var v) ? fallback : v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new InvalidDataException($"{path}: \"{name}\" must be a number in {e.GetRawText()}");
}
