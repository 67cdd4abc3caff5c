using System.Diagnostics;
using System.Numerics;
using Arrowsong.Platform;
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
    public static int Run(double seconds, string output)
    {
        var sprites = SceneSprites();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "raw loop");
        Raylib.SetTargetFPS(0);
        var textures = new Dictionary<Platform.Texture, Texture2D>();
        foreach (var s in sprites)
        {
            if (!textures.ContainsKey(s.Texture))
            {
                fixed (byte* p = s.Texture.Pixels)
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
                }

                frames[count++] = frame;
                endBytes = GC.GetAllocatedBytesForCurrentThread();
            }
        }

        var bytes = endBytes - startBytes;
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        Raylib.CloseWindow();
        new FrameRun(frames[..count], bytes, sprites.Length, 0, 0).Write(output);
        return 0;
    }

    private readonly record struct RawSprite(Platform.Texture Texture, Rectangle Source, Rectangle Destination, Vector2 Origin, float Rotation, Color Colour);

    /// <summary>Every sprite and image of the battle as the game's camera places it on a 1280 × 720 view after set-up.</summary>
    private static RawSprite[] SceneSprites()
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-rawloop-").FullName;
        try
        {
            using var log = new GameLog(null, echoToConsole: false);
            using var engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(home), log);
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
