using System.Numerics;
using Raylib_cs;

namespace Arrowsong.Platform;

/// <summary>
/// Draws a scene: the world as the main camera sees it, then the screen-space canvases on top.
/// Within each layer, higher sorting orders draw later and ties keep scene order. Textures go to
/// the GPU on first use and again whenever their pixels change.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _textures = [];
    private readonly List<DrawItem> _items = [];
    private Texture2D _white;
    private Scene? _canvasScene;
    private int _canvasVersion;
    private Canvas?[] _canvasOf = [];
    private Scene? _preloaded;
    private bool _drawing;

    /// <summary>Textures sent to the GPU while drawing frames rather than at scene load: the art should make this 0.</summary>
    public int LateUploads { get; private set; }

    /// <summary>Textures sent to the GPU when the current scene loaded.</summary>
    public int SceneUploads { get; private set; }

    public void Draw(Engine engine)
    {
        var scene = engine.Scene;
        var camera = engine.MainCamera;
        Raylib.ClearBackground(ToRaylib(camera?.Background ?? Colour.Black));
        if (scene is null)
        {
            return;
        }

        if (!ReferenceEquals(scene, _preloaded))
        {
            _preloaded = scene;
            var before = _textures.Count;
            Preload(scene);
            SceneUploads = _textures.Count - before;
        }

        _drawing = true;
        Collect(scene);
        _items.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        var view = engine.ViewSize;
        var worldView = camera is null
            ? new View(Vector2.Zero, Canvas.ScreenSpaceSize, view)
            : new View(new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y), camera.OrthographicSize, view);
        var screenView = new View(Vector2.Zero, Canvas.ScreenSpaceSize, view);
        foreach (var item in _items)
        {
            var v = item.Layer == 0 ? worldView : screenView;
            switch (item.Component)
            {
                case SpriteRenderer r when r.Sprite is { } sprite:
                    DrawSprite(v, r.Transform, sprite, sprite.WorldSize, r.Colour, r.FlipX, r.Motion);
                    break;
                case UIImage image:
                    DrawSprite(v, image.Transform, image.Sprite, image.Size, image.Colour, false, default);
                    break;
                case TextLabel label:
                    DrawLabel(v, label);
                    break;
                case InputField field:
                    DrawField(v, field);
                    break;
                case Slider slider:
                    DrawSlider(v, slider);
                    break;
            }
        }

        _drawing = false;
    }

    /// <summary>
    /// Sends every texture a new scene can show to the GPU before its first frame: what its
    /// renderers, images and animators show and the sprites its behaviours hold in fields (popup
    /// words, digits, portraits), so that nothing is uploaded mid-battle.
    /// </summary>
    private void Preload(Scene scene)
    {
        foreach (var obj in scene.Objects)
        {
            foreach (var component in obj.Components)
            {
                switch (component)
                {
                    case SpriteRenderer { Sprite: { } sprite }:
                        Upload(sprite.Texture);
                        break;
                    case UIImage { Sprite: { } image }:
                        Upload(image.Texture);
                        break;
                    case Animator { Controller: { } controller }:
                        PreloadController(controller);
                        break;
                    case Behaviour behaviour:
                        PreloadFields(behaviour);
                        break;
                }
            }
        }
    }

    private void PreloadController(AnimationController? controller)
    {
        for (; controller is not null; controller = controller.BaseController)
        {
            foreach (var state in controller.States)
            {
                foreach (var frame in state.Frames)
                {
                    Upload(frame.Texture);
                }
            }
        }
    }

    private void PreloadFields(Behaviour behaviour)
    {
        foreach (var field in behaviour.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            switch (field.GetValue(behaviour))
            {
                case Sprite sprite:
                    Upload(sprite.Texture);
                    break;
                case AnimationController controller:
                    PreloadController(controller);
                    break;
            }
        }
    }

    /// <summary>Saves what the window shows, in the format the file name's extension names (.png, .bmp, ...).</summary>
    public bool SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        if (_white.Id != 0)
        {
            Raylib.UnloadTexture(_white);
        }
    }

    private void Collect(Scene scene)
    {
        _items.Clear();
        var sequence = 0;
        var objects = scene.Objects;
        if (!ReferenceEquals(scene, _canvasScene) || scene.LayoutVersion != _canvasVersion || _canvasOf.Length != objects.Count)
        {
            // Which canvas each object sits under changes only with the hierarchy: look it up once then.
            _canvasScene = scene;
            _canvasVersion = scene.LayoutVersion;
            _canvasOf = new Canvas?[objects.Count];
            for (var i = 0; i < objects.Count; i++)
            {
                _canvasOf[i] = Engine.FindCanvas(objects[i]);
            }
        }

        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            var canvas = _canvasOf[obj.Id];
            var layer = canvas is { ScreenSpace: true } ? 1 : 0;
            var canvasOrder = canvas?.SortingOrder ?? 0;
            foreach (var component in obj.Components)
            {
                if (!component.Enabled)
                {
                    continue;
                }

                var order = component switch
                {
                    SpriteRenderer r => r.SortingOrder,
                    UIImage i => i.SortingOrder,
                    TextLabel t => t.SortingOrder,
                    InputField => 0,
                    Slider s => s.SortingOrder,
                    _ => int.MinValue,
                };
                if (order != int.MinValue)
                {
                    _items.Add(new DrawItem(component, layer, ((long)canvasOrder << 32) + order, sequence++));
                }
            }
        }
    }

    private void DrawSprite(View view, Transform transform, Sprite? sprite, Vector2 size, Colour colour, bool flipX, MotionKey motion)
    {
        if (colour.A <= 0)
        {
            return;
        }

        var scale = transform.WorldScale;
        // An animator's pose: scale factors of 0 in a default key mean "no pose".
        var (poseX, poseY) = motion.ScaleX == 0 && motion.ScaleY == 0 ? (1f, 1f) : (motion.ScaleX, motion.ScaleY);
        var width = size.X * scale.X * poseX / view.UnitsPerPixel;
        var height = size.Y * scale.Y * poseY / view.UnitsPerPixel;

        // A turn about the vertical (or the horizontal) axis shows as a squash of the flat sprite;
        // past a quarter turn its back, the mirror image, faces the camera.
        var euler = transform.EulerAngles;
        width *= MathF.Cos(euler.Y * (MathF.PI / 180));
        height *= MathF.Cos(euler.X * (MathF.PI / 180));
        if (MathF.Abs(width) < 0.01f || MathF.Abs(height) < 0.01f)
        {
            return;
        }

        var centre = view.ToScreen(transform.Position + new Vector3(motion.X * scale.X, motion.Y * scale.Y, 0));
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        Texture2D texture;
        Rectangle source;
        if (sprite is null)
        {
            texture = WhiteTexture();
            source = new Rectangle(0, 0, 1, 1);
        }
        else
        {
            texture = Upload(sprite.Texture);
            source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        }

        // A negative scale mirrors the sprite, as a flip does.
        if ((width < 0) ^ flipX)
        {
            source.Width = -source.Width;
        }

        if (height < 0)
        {
            source.Height = -source.Height;
        }

        width = MathF.Abs(width);
        height = MathF.Abs(height);
        var destination = new Rectangle(centre.X, centre.Y, width, height);
        var origin = new Vector2(pivot.X * width, (1 - pivot.Y) * height);
        Raylib.DrawTexturePro(texture, source, destination, origin, -(transform.EulerAngles.Z + motion.Rotation), ToRaylib(colour));
    }

    private void DrawSlider(View view, Slider slider)
    {
        // The back over the whole length, then the fill from the start edge to the value.
        var t = slider.Transform;
        var length = slider.Length;
        var filled = slider.NormalizedValue * length;
        var startX = slider.Direction == SliderDirection.LeftToRight ? -length / 2 : length / 2;
        var fillCentre = slider.Direction == SliderDirection.LeftToRight ? startX + (filled / 2) : startX - (filled / 2);
        DrawBox(view, t.Position, t.WorldScale, 0, length, slider.Thickness, slider.BackColour);
        DrawBox(view, t.Position, t.WorldScale, fillCentre, filled, slider.Thickness, slider.FillColour);
    }

    private void DrawBox(View view, Vector3 position, Vector3 scale, float offsetX, float width, float height, Colour colour)
    {
        if (colour.A <= 0 || width <= 0)
        {
            return;
        }

        var centre = view.ToScreen(position + new Vector3(offsetX * scale.X, 0, 0));
        var w = width * MathF.Abs(scale.X) / view.UnitsPerPixel;
        var h = height * MathF.Abs(scale.Y) / view.UnitsPerPixel;
        Raylib.DrawTexturePro(WhiteTexture(), new Rectangle(0, 0, 1, 1), new Rectangle(centre.X - (w / 2), centre.Y - (h / 2), w, h), Vector2.Zero, 0, ToRaylib(colour));
    }

    private static void DrawField(View view, InputField field)
    {
        // A plain box with the text and, while focused, a caret: enough for the demo screens' one field.
        var centre = view.ToScreen(field.Transform.Position);
        var scale = field.Transform.WorldScale;
        var width = 6 * scale.X / view.UnitsPerPixel;
        var height = 0.7f * scale.Y / view.UnitsPerPixel;
        var box = new Rectangle(centre.X - (width / 2), centre.Y - (height / 2), width, height);
        Raylib.DrawRectangleRec(box, new Color(20, 20, 30, 230));
        Raylib.DrawRectangleLinesEx(box, 2, field.Focused ? new Color(255, 200, 80, 255) : new Color(160, 160, 180, 255));
        var fontSize = height * 0.6f;
        var shown = field.Text + (field.Focused && (DateTime.UtcNow.Millisecond < 500) ? "_" : "");
        Raylib.DrawTextEx(Raylib.GetFontDefault(), shown, new Vector2(box.X + (fontSize / 2), centre.Y - (fontSize / 2)), fontSize, fontSize / 10, Color.RayWhite);
    }

    private static void DrawLabel(View view, TextLabel label)
    {
        if (label.Text.Length == 0 || label.Colour.A <= 0)
        {
            return;
        }

        var fontSize = label.FontSize * label.Transform.WorldScale.Y / view.UnitsPerPixel;
        if (fontSize < 1)
        {
            return;
        }

        var font = Raylib.GetFontDefault();
        var spacing = fontSize / 10;
        var measured = Raylib.MeasureTextEx(font, label.Text, fontSize, spacing);
        var anchor = view.ToScreen(label.Transform.Position);
        var x = label.Alignment switch
        {
            TextAlignment.Center => anchor.X - (measured.X / 2),
            TextAlignment.Right => anchor.X - measured.X,
            _ => anchor.X,
        };
        Raylib.DrawTextEx(font, label.Text, new Vector2(x, anchor.Y - (measured.Y / 2)), fontSize, spacing, ToRaylib(label.Colour));
    }

    private Texture2D Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var known) && known.Version == texture.Version)
        {
            return known.Gpu;
        }

        if (known.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(known.Gpu);
        }

        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[texture] = (gpu, texture.Version);
        if (_drawing)
        {
            LateUploads++;
        }
        return gpu;
    }

    private Texture2D WhiteTexture()
    {
        if (_white.Id == 0)
        {
            var image = Raylib.GenImageColor(1, 1, Color.White);
            _white = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        return _white;
    }

    private static Color ToRaylib(Colour c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255),
        (byte)(Math.Clamp(c.G, 0, 1) * 255),
        (byte)(Math.Clamp(c.B, 0, 1) * 255),
        (byte)(Math.Clamp(c.A, 0, 1) * 255));

    private readonly record struct DrawItem(Component Component, int Layer, long Order, int Sequence);

    private readonly record struct View(Vector2 Centre, float Size, Vector2 Pixels)
    {
        public float UnitsPerPixel => 2 * Size / Pixels.Y;

        public Vector2 ToScreen(Vector3 world) => new(
            ((world.X - Centre.X) / UnitsPerPixel) + (Pixels.X / 2),
            (Pixels.Y / 2) - ((world.Y - Centre.Y) / UnitsPerPixel));
    }
}
