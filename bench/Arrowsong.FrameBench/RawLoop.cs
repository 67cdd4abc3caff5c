using System.Diagnostics;
using System.Numerics;
using Arrowsong.Art;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using Raylib_cs;

namespace Arrowsong.FrameBench;

/// <summary>
/// The baseline: a plain Raylib-cs loop with the game's window flags that draws every sprite of the
/// level-1 scene where the scene puts it at its start, each from a texture of its own, as a program
/// without an engine would, with the game's smooth texture sampling so both draw the same picture.
/// No culling, no atlas, no engine.
/// </summary>
public static unsafe class RawLoop
{
    /// <param name="artHome">A home whose cache holds the game's generated art: the loop draws those pictures, each read,
    /// sent to the GPU and let go in turn as a plain program would; without one, the declared blocks of colour.</param>
    public static int Run(double seconds, string output, FrameSetup setup, string? artHome = null)
    {
        var sprites = SceneSprites(artHome is not null);
        var cache = artHome is null ? null : new GeneratedAssetCache(AppPaths.Under(artHome).DataDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (setup.VSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(setup.Width, setup.Height, "raw loop");
        Raylib.SetTargetFPS(setup.Cap);
        var textures = new Dictionary<Platform.Assets.Texture, Texture2D>();
        foreach (var s in sprites)
        {
            if (!textures.ContainsKey(s.Texture))
            {
                var pixels = cache?.CachedPath(Artwork.Family, s.Name, Artwork.Stamp(s.Name), "rgba") is { } file
                    ? ReadPicture(file, s.Texture.Width * s.Texture.Height * 4)
                    : s.Texture.Pixels;
                fixed (byte* p = pixels)
                {
                    textures[s.Texture] = Raylib.LoadTextureFromImage(new Image { Data = p, Width = s.Texture.Width, Height = s.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                }

                // Smooth sampling, as the game draws, so both loops put the same picture on the screen.
                Raylib.SetTextureFilter(textures[s.Texture], TextureFilter.Bilinear);
            }
        }

        var gpu = sprites.Select(s => textures[s.Texture]).ToArray();
        var capacity = (int)(seconds * 4000) + 1000;
        var frames = new double[capacity];
        var count = 0;
        var elapsed = 0.0;
        long startBytes = 0;
        long endBytes = 0;
        var startCpu = 0.0;
        var endCpu = 0.0;
        var last = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && elapsed < seconds + FrameRun.WarmUpSeconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i < sprites.Length; i++)
            {
                var s = sprites[i];
                Raylib.DrawTexturePro(gpu[i], s.Source, s.Destination, s.Origin, s.Rotation, s.Colour);
            }

            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            var frame = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            elapsed += frame;
            if (elapsed >= FrameRun.WarmUpSeconds && count < capacity)
            {
                if (count == 0)
                {
                    startBytes = GC.GetAllocatedBytesForCurrentThread();
                    startCpu = ProcessClock.CpuSeconds();
                }

                frames[count++] = frame;
                endBytes = GC.GetAllocatedBytesForCurrentThread();
                endCpu = ProcessClock.CpuSeconds();
            }
        }

        var bytes = endBytes - startBytes;
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        Raylib.CloseWindow();
        new FrameRun(frames[..count], bytes, sprites.Length, 0, 0, endCpu - startCpu).Write(output);
        return 0;
    }

    // The cached picture's pixels, behind its 12-byte header.
    private static byte[] ReadPicture(string file, int length)
    {
        using var stream = File.OpenRead(file);
        stream.Seek(12, SeekOrigin.Begin);
        var pixels = new byte[length];
        stream.ReadExactly(pixels);
        return pixels;
    }

    private readonly record struct RawSprite(string Name, Platform.Assets.Texture Texture, Rectangle Source, Rectangle Destination, Vector2 Origin, float Rotation, Color Colour);

    /// <summary>Every sprite and image of the battle as the game's camera places it on a 1280 × 720 view after set-up.</summary>
    private static RawSprite[] SceneSprites(bool art)
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-rawloop-").FullName;
        try
        {
            using var log = new GameLog(null, echoToConsole: false);
            // With the art, the sprites take the generated pictures' sizes, as the game's window gives them.
            var assets = art ? ContentLibrary.Load(ContentLibrary.DefaultDirectory, textureSize: Artwork.TextureSize) : null;
            using var engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(home), log, assets: assets);
            engine.LoadScene("level1");
            new HeadlessRunner(engine).Step();
            var camera = engine.MainCamera!;
            var list = new List<RawSprite>();
            foreach (var obj in engine.Scene!.Objects)
            {
                var screen = Engine.FindCanvas(obj) is { ScreenSpace: true };
                var centre = screen ? Vector2.Zero : new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
                var size = screen ? Canvas.ScreenSpaceSize : camera.OrthographicSize;
                var upp = 2 * size / 720f;
                foreach (var c in obj.Components)
                {
                    var (sprite, worldSize, colour) = c switch
                    {
                        SpriteRenderer r when r.Sprite is { } s => (s, s.WorldSize, r.Colour),
                        UIImage i when i.Sprite is { } s => (s, i.Size, i.Colour),
                        _ => (null, Vector2.Zero, Colour.White),
                    };
                    if (sprite is null)
                    {
                        continue;
                    }

                    var scale = obj.Transform.WorldScale;
                    var w = MathF.Abs(worldSize.X * scale.X / upp);
                    var h = MathF.Abs(worldSize.Y * scale.Y / upp);
                    var p = obj.Transform.Position;
                    var at = new Vector2(((p.X - centre.X) / upp) + 640, 360 - ((p.Y - centre.Y) / upp));
                    list.Add(new RawSprite(
                        sprite.Name,
                        sprite.Texture,
                        new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height),
                        new Rectangle(at.X, at.Y, w, h),
                        new Vector2(sprite.Pivot.X * w, (1 - sprite.Pivot.Y) * h),
                        -obj.Transform.EulerAngles.Z,
                        new Color((byte)(Math.Clamp(colour.R, 0, 1) * 255), (byte)(Math.Clamp(colour.G, 0, 1) * 255), (byte)(Math.Clamp(colour.B, 0, 1) * 255), (byte)(Math.Clamp(colour.A, 0, 1) * 255))));
                }
            }

            return [.. list];
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
