using System.Numerics;
using Raylib_cs;

namespace Arrowsong.Platform;

/// <summary>
/// Draws a scene onto the stage (<see cref="StageView"/>): the world as the main camera sees it,
/// then the screen-space canvases on top, clipped to the stage; the bars around it stay black.
/// Within each layer, higher sorting orders draw later and ties keep scene order. Sprites the view
/// cannot see are not drawn; textures share a few atlas pages (<see cref="TextureAtlas"/>), so
/// raylib batches most of a frame into a few draw calls. Text uses <see cref="FontCache"/>.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private static readonly Comparison<DrawItem> ByLayerOrderSequence = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly TextureAtlas _atlas = new();
    private readonly FontCache _fonts;
    private readonly List<DrawItem> _items = [];
    private readonly Texture _white = WhitePixel();
    private Scene? _canvasScene;
    private int _canvasVersion;
    private Canvas?[] _canvasOf = [];
    private float _fontStageHeight;
    private Scene? _preloaded;
    private int _uploadsBeforeScene;

    /// <summary>Textures sent to the GPU while drawing frames rather than at scene load: the art should make this 0.</summary>
    public int LateUploads { get; private set; }

    /// <summary>Textures on the GPU whose pixels are still held in memory too.</summary>
    public int TexturesHeldTwice => _atlas.HeldTwice;

    /// <summary>Textures sent to the GPU when the current scene loaded.</summary>
    public int SceneUploads { get; private set; }

    public RaylibRenderer(FontCache fonts)
    {
        _fonts = fonts;
        _measureLine = MeasureLine;
    }

    /// <summary>A small note drawn in the stage's bottom-left corner over everything; asked each frame.</summary>
    public Func<string?>? CornerText { get; init; }

    /// <summary>Sprites drawn and left out (not in view) in the last frame.</summary>
    public (int Drawn, int Culled) LastFrameSprites { get; private set; }

    public void Draw(Engine engine, StageView stage, bool paused, int countIn = 0, PauseOptions? options = null)
    {
        if (stage.Height != _fontStageHeight)
        {
            // The labels' pixel sizes follow the stage: render the face again at the new sizes.
            _fonts.Clear();
            _fontStageHeight = stage.Height;
        }

        var scene = engine.Scene;
        var camera = engine.MainCamera;
        var background = ToRaylib(camera?.Background ?? Colour.Black);
        // With bars, the window is cleared black and the stage filled and clipped; a window of the
        // stage's own shape needs neither (one full-window fill less for a software renderer).
        var bars = stage.X > 0 || stage.Y > 0 || stage.Width < Raylib.GetScreenWidth() || stage.Height < Raylib.GetScreenHeight();
        Raylib.ClearBackground(bars ? Color.Black : background);
        if (bars)
        {
            Raylib.DrawRectangleRec(new Rectangle(stage.X, stage.Y, stage.Width, stage.Height), background);
            Raylib.BeginScissorMode((int)stage.X, (int)stage.Y, (int)stage.Width, (int)stage.Height);
        }

        if (scene is not null && !ReferenceEquals(scene, _preloaded))
        {
            _preloaded = scene;
            Preload(scene);
            // Counted from the end of the last scene's load: textures sent while the scene loaded count too.
            SceneUploads = _atlas.Uploads - _uploadsBeforeScene;
            _uploadsBeforeScene = _atlas.Uploads;
        }

        var uploadsBefore = _atlas.Uploads;
        if (scene is not null)
        {
            var worldView = camera is null
                ? new View(Vector2.Zero, Canvas.ScreenSpaceSize, stage)
                : new View(new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y), camera.OrthographicSize, stage);
            var screenView = new View(Vector2.Zero, Canvas.ScreenSpaceSize, stage);
            Collect(scene, worldView, screenView);
            _items.Sort(ByLayerOrderSequence);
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
        }

        LateUploads += _atlas.Uploads - uploadsBefore;
        if (CornerText?.Invoke() is { Length: > 0 } note)
        {
            var size = MathF.Max(10, stage.Height * 0.022f);
            DrawText(note, new Vector2(stage.X + (size * 0.8f), stage.Y + stage.Height - (size * 0.9f)), size, TextAlignment.Left, new Color(200, 190, 225, 170));
        }

        if (paused)
        {
            DrawPauseOverlay(stage, countIn, options);
        }

        if (bars)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Saves what the window shows, in the format the file name's extension names (.png, .bmp, ...).</summary>
    public static bool SaveScreenshot(string path)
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
        _atlas.Dispose();
        _fonts.Dispose();
    }

    private void Collect(Scene scene, View worldView, View screenView)
    {
        _items.Clear();
        var sequence = 0;
        var drawn = 0;
        var culled = 0;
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

        // Index loops: these lists are seen through interfaces, whose enumerators would be allocated per object per frame.
        for (var o = 0; o < objects.Count; o++)
        {
            var obj = objects[o];
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            var canvas = _canvasOf[obj.Id];
            var layer = canvas is { ScreenSpace: true } ? 1 : 0;
            var view = layer == 0 ? worldView : screenView;
            var canvasOrder = canvas?.SortingOrder ?? 0;
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (!component.Enabled)
                {
                    continue;
                }

                var order = component switch
                {
                    SpriteRenderer r => r.Sprite is { } s ? Visible(view, r.Transform, s.WorldSize, ref drawn, ref culled) ? r.SortingOrder : int.MinValue : int.MinValue,
                    UIImage i => Visible(view, i.Transform, i.Size, ref drawn, ref culled) ? i.SortingOrder : int.MinValue,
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

        LastFrameSprites = (drawn, culled);
    }

    /// <summary>Whether any of a sprite can show on the stage: its circle around the pivot (covering any rotation) meets the stage.</summary>
    private static bool Visible(View view, Transform transform, Vector2 size, ref int drawn, ref int culled)
    {
        var scale = transform.WorldScale;
        var w = size.X * scale.X / view.UnitsPerPixel;
        var h = size.Y * scale.Y / view.UnitsPerPixel;
        var reach = MathF.Sqrt((w * w) + (h * h));
        var centre = view.ToScreen(transform.DrawnPosition);
        var stage = view.Stage;
        var visible = centre.X + reach >= stage.X && centre.X - reach <= stage.X + stage.Width
            && centre.Y + reach >= stage.Y && centre.Y - reach <= stage.Y + stage.Height;
        if (visible)
        {
            drawn++;
        }
        else
        {
            culled++;
        }

        return visible;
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

        var centre = view.ToScreen(transform.DrawnPosition + new Vector3(motion.X * scale.X, motion.Y * scale.Y, 0));
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var (texture, offset) = _atlas.Get(sprite?.Texture ?? _white);
        var source = sprite is null
            ? new Rectangle(offset.X, offset.Y, 1, 1)
            : new Rectangle(offset.X + sprite.Rect.X, offset.Y + sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);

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
        Raylib.DrawTexturePro(texture, source, destination, origin, -(euler.Z + motion.Rotation), ToRaylib(colour));
    }

    /// <summary>Sends one texture to the GPU now (while a scene loads), so that its first frame need not.</summary>
    public void Upload(Texture texture) => _atlas.Get(texture);

    /// <summary>
    /// Sends every texture a new scene can show to the GPU before its first frame: what its
    /// renderers, images and animators show and the sprites its behaviours hold in fields (popup
    /// words, digits, portraits), so that nothing is uploaded mid-battle.
    /// </summary>
    private void Preload(Scene scene)
    {
        // The plain white pixel that boxes, sliders and sprite-less images draw with.
        _atlas.Get(_white);
        foreach (var obj in scene.Objects)
        {
            foreach (var component in obj.Components)
            {
                switch (component)
                {
                    case SpriteRenderer { Sprite: { } sprite }:
                        _atlas.Get(sprite.Texture);
                        break;
                    case UIImage { Sprite: { } image }:
                        _atlas.Get(image.Texture);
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
                    _atlas.Get(frame.Texture);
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
                    _atlas.Get(sprite.Texture);
                    break;
                case AnimationController controller:
                    PreloadController(controller);
                    break;
            }
        }
    }

    private void DrawSlider(View view, Slider slider)
    {
        // The back over the whole length, then the fill from the start edge to the value.
        var t = slider.Transform;
        var length = slider.Length;
        var filled = slider.NormalizedValue * length;
        var startX = slider.Direction == SliderDirection.LeftToRight ? -length / 2 : length / 2;
        var fillCentre = slider.Direction == SliderDirection.LeftToRight ? startX + (filled / 2) : startX - (filled / 2);
        DrawBox(view, t.DrawnPosition, t.WorldScale, 0, length, slider.Thickness, slider.BackColour);
        DrawBox(view, t.DrawnPosition, t.WorldScale, fillCentre, filled, slider.Thickness, slider.FillColour);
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
        var (texture, offset) = _atlas.Get(_white);
        Raylib.DrawTexturePro(texture, new Rectangle(offset.X, offset.Y, 1, 1), new Rectangle(centre.X - (w / 2), centre.Y - (h / 2), w, h), Vector2.Zero, 0, ToRaylib(colour));
    }

    private void DrawField(View view, InputField field)
    {
        // A plain box with the text and, while focused, a caret: enough for the demo screens' one field.
        var centre = view.ToScreen(field.Transform.DrawnPosition);
        var scale = field.Transform.WorldScale;
        var width = 6 * scale.X / view.UnitsPerPixel;
        var height = 0.7f * scale.Y / view.UnitsPerPixel;
        var box = new Rectangle(centre.X - (width / 2), centre.Y - (height / 2), width, height);
        Raylib.DrawRectangleRec(box, new Color(20, 20, 30, 230));
        Raylib.DrawRectangleLinesEx(box, 2, field.Focused ? new Color(255, 200, 80, 255) : new Color(160, 160, 180, 255));
        var fontSize = height * 0.6f;
        var caret = field.Focused && (DateTime.UtcNow.Millisecond < 500);
        DrawText(caret ? field.Text + "_" : field.Text, new Vector2(box.X + (fontSize / 2), centre.Y), fontSize, TextAlignment.Left, Color.RayWhite);
    }

    private void DrawLabel(View view, TextLabel label)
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

        var anchor = view.ToScreen(label.Transform.DrawnPosition);
        var colour = ToRaylib(label.Colour);
        var wrapWidth = label.WrapWidth * MathF.Abs(label.Transform.WorldScale.X) / view.UnitsPerPixel;
        if (wrapWidth <= 0)
        {
            DrawText(label.Text, anchor, fontSize, label.Alignment, colour);
            return;
        }

        // Lines are measured with the face and size they draw with; the label keeps them while its text and sizes stay.
        _measureFont = _fonts.For(fontSize);
        _measureSize = fontSize;
        _measureSpacing = Spacing(fontSize);
        var lines = label.WrappedLines(wrapWidth, fontSize, _measureLine);
        var text = label.Text.AsSpan();
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines[i];
            DrawText(text.Slice(start, length), anchor + new Vector2(0, i * fontSize * LineHeight), fontSize, label.Alignment, colour);
        }
    }

    // Wrapped lines' distance apart, in font sizes.
    private const float LineHeight = 1.25f;

    private readonly TextMeasure _measureLine;
    private Font _measureFont;
    private float _measureSize;
    private float _measureSpacing;

    private float MeasureLine(ReadOnlySpan<char> text) => Raylib.MeasureTextEx(_measureFont, _fonts.Utf8(text), _measureSize, _measureSpacing).X;

    // The built-in face is drawn scaled and needs air between its letters; a TrueType face has its own spacing.
    private float Spacing(float fontSize) => _fonts.HasSystemFont ? 0 : fontSize / 10;

    /// <summary>Draws a text with its anchor at the left, centre or right of its first line's middle height.</summary>
    private void DrawText(ReadOnlySpan<char> text, Vector2 anchor, float fontSize, TextAlignment alignment, Color colour)
    {
        if (text.IsEmpty)
        {
            return;
        }

        var font = _fonts.For(fontSize);
        var spacing = Spacing(fontSize);
        var utf8 = _fonts.Utf8(text);
        var measured = Raylib.MeasureTextEx(font, utf8, fontSize, spacing);
        var x = alignment switch
        {
            TextAlignment.Center => anchor.X - (measured.X / 2),
            TextAlignment.Right => anchor.X - measured.X,
            _ => anchor.X,
        };
        // Whole pixels: glyphs rendered at their exact size stay sharp only on the pixel grid.
        Raylib.DrawTextEx(font, utf8, new Vector2(MathF.Round(x), MathF.Round(anchor.Y - (measured.Y / 2))), fontSize, spacing, colour);
    }

    private void DrawPauseOverlay(StageView stage, int countIn, PauseOptions? options)
    {
        var centreX = stage.X + (stage.Width / 2);
        if (countIn > 0)
        {
            // The count-in: the stage shows again, lightly dimmed, under the beat number.
            Raylib.DrawRectangleRec(new Rectangle(stage.X, stage.Y, stage.Width, stage.Height), new Color(0, 0, 0, 80));
            DrawText(CountInText[countIn - 1], new Vector2(centreX, stage.Y + (stage.Height * 0.45f)), stage.Height * 0.22f, TextAlignment.Center, Color.RayWhite);
            return;
        }

        Raylib.DrawRectangleRec(new Rectangle(stage.X, stage.Y, stage.Width, stage.Height), new Color(0, 0, 0, 170));
        if (options is { Open: true })
        {
            DrawText("Options", new Vector2(centreX, stage.Y + (stage.Height * 0.22f)), stage.Height * 0.08f, TextAlignment.Center, Color.RayWhite);
            for (var line = 0; line < options.Count; line++)
            {
                var chosen = line == options.Selected;
                var text = chosen ? "< " + options.Text(line) + " >" : options.Text(line);
                DrawText(text, new Vector2(centreX, stage.Y + (stage.Height * (0.34f + (line * 0.075f)))), stage.Height * 0.045f, TextAlignment.Center, chosen ? new Color(255, 200, 80, 255) : new Color(220, 220, 230, 255));
            }

            DrawText(OptionsHint, new Vector2(centreX, stage.Y + (stage.Height * 0.8f)), stage.Height * 0.035f, TextAlignment.Center, new Color(200, 200, 215, 255));
            return;
        }

        DrawText("Paused", new Vector2(centreX, stage.Y + (stage.Height * 0.42f)), stage.Height * 0.12f, TextAlignment.Center, Color.RayWhite);
        DrawText(PauseHint, new Vector2(centreX, stage.Y + (stage.Height * 0.56f)), stage.Height * 0.045f, TextAlignment.Center, new Color(220, 220, 230, 255));
    }

    public const string PauseHint = "Esc or P: resume      R: restart      O: options      Q: quit";

    public const string OptionsHint = "Up / Down: choose      Left / Right: change      Esc or O: back";

    private static readonly string[] CountInText = ["1", "2", "3"];

    private static Texture WhitePixel()
    {
        var texture = new Texture(1, 1);
        texture.SetPixels([255, 255, 255, 255]);
        return texture;
    }

    private static Color ToRaylib(Colour c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255),
        (byte)(Math.Clamp(c.G, 0, 1) * 255),
        (byte)(Math.Clamp(c.B, 0, 1) * 255),
        (byte)(Math.Clamp(c.A, 0, 1) * 255));

    private readonly record struct DrawItem(Component Component, int Layer, long Order, int Sequence);

    /// <summary>A camera's (or the screen canvas's) view of the stage: world units to window pixels.</summary>
    private readonly record struct View(Vector2 Centre, float Size, StageView Stage)
    {
        public float UnitsPerPixel => 2 * Size / Stage.Height;

        public Vector2 ToScreen(Vector3 world) => new(
            Stage.X + ((world.X - Centre.X) / UnitsPerPixel) + (Stage.Width / 2),
            Stage.Y + (Stage.Height / 2) - ((world.Y - Centre.Y) / UnitsPerPixel));
    }
}
