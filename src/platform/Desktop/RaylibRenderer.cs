using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Draws a scene onto the stage (<see cref="StageView"/>): the world as the main camera sees it,
/// then the screen-space canvases on top, clipped to the stage; the bars around it stay black.
/// Within each layer, higher sorting orders draw later and ties keep scene order. Sprites the view
/// cannot see are not drawn; textures share a few atlas pages (<see cref="TextureAtlas"/>), so
/// raylib batches most of a frame into a few draw calls. The components that show (<see cref="IDrawable"/>)
/// draw themselves with the <see cref="RaylibPainter"/>; this class only sorts and clips them.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private static readonly Comparison<DrawItem> ByLayerOrderSequence = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly TextureAtlas _atlas = new();
    private readonly FontCache _fonts;
    private readonly List<DrawItem> _items = [];
    private readonly Texture _white = WhitePixel();
    private readonly RaylibPainter _painter;
    private readonly Action<Texture> _listTexture;
    private Scene? _canvasScene;
    private int _canvasVersion;
    private Canvas?[] _canvasOf = [];
    private float _fontStageHeight;
    private Scene? _preloaded;
    private int _uploadsBeforeScene;
    // The new scene's textures that its first frame did not draw: they go to the GPU once that frame is shown.
    private readonly List<Texture> _sceneTextures = [];
    private bool _sceneFirstFrame;

    /// <summary>Textures sent to the GPU while drawing frames after a scene's first: the art should make this 0.</summary>
    public int LateUploads { get; private set; }

    /// <summary>Textures on the GPU whose pixels are still held in memory too.</summary>
    public int TexturesHeldTwice => _atlas.HeldTwice;

    /// <summary>Textures sent to the GPU when the current scene loaded: with its first frame, or right after it.</summary>
    public int SceneUploads { get; private set; }

    public RaylibRenderer(FontCache fonts)
    {
        _fonts = fonts;
        _painter = new RaylibPainter(_atlas, fonts, _white);
        _listTexture = _sceneTextures.Add;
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
        var background = RaylibPainter.ToRaylib(camera?.Background ?? Colour.Black);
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
            _sceneTextures.Clear();
            ListSceneTextures(scene);
            _sceneFirstFrame = true;
        }

        var uploadsBefore = _atlas.Uploads;
        if (scene is not null)
        {
            var worldView = camera is null
                ? new LayerView(Vector2.Zero, Canvas.ScreenSpaceSize, stage)
                : new LayerView(new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y), camera.OrthographicSize, stage);
            var screenView = new LayerView(Vector2.Zero, Canvas.ScreenSpaceSize, stage);
            Collect(scene, worldView, screenView);
            _items.Sort(ByLayerOrderSequence);
            if (_sceneFirstFrame)
            {
                PrepareFirstFrame(worldView, screenView);
            }

            foreach (var item in _items)
            {
                _painter.View = item.Layer == 0 ? worldView : screenView;
                item.Drawable.Draw(_painter);
            }
        }

        if (!_sceneFirstFrame)
        {
            LateUploads += _atlas.Uploads - uploadsBefore;
        }

        if (CornerText?.Invoke() is { Length: > 0 } note)
        {
            var size = MathF.Max(10, stage.Height * 0.022f);
            _painter.Text(note, new Vector2(stage.X + (size * 0.8f), stage.Y + stage.Height - (size * 0.9f)), size, TextAlignment.Left, new Color(200, 190, 225, 170));
        }

        if (paused)
        {
            PauseOverlay.Draw(_painter, stage, countIn, options);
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

    private void Collect(Scene scene, LayerView worldView, LayerView screenView)
    {
        _items.Clear();
        var sequence = 0;
        _painter.Drawn = 0;
        _painter.Culled = 0;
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
            _painter.View = layer == 0 ? worldView : screenView;
            var canvasOrder = canvas?.SortingOrder ?? 0;
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component.Enabled && component is IDrawable drawable && drawable.TryGetOrder(_painter, out var order))
                {
                    _items.Add(new DrawItem(drawable, layer, ((long)canvasOrder << 32) + order, sequence++));
                }
            }
        }

        LastFrameSprites = (_painter.Drawn, _painter.Culled);
    }

    /// <summary>
    /// A scene's first frame goes over its drawables twice before drawing them: once for the text
    /// sizes it needs, which then render on all cores at once, and once to send the textures it
    /// shows to the GPU meanwhile.
    /// </summary>
    private void PrepareFirstFrame(LayerView worldView, LayerView screenView)
    {
        var (drawn, culled) = (_painter.Drawn, _painter.Culled);
        try
        {
            Pass(PaintPass.Fonts, worldView, screenView);
            _fonts.StartWanted();
            Pass(PaintPass.Textures, worldView, screenView);
        }
        finally
        {
            _painter.Pass = PaintPass.Draw;
            (_painter.Drawn, _painter.Culled) = (drawn, culled);
            _fonts.FinishWanted();
        }
    }

    private void Pass(PaintPass pass, LayerView worldView, LayerView screenView)
    {
        _painter.Pass = pass;
        foreach (var item in _items)
        {
            _painter.View = item.Layer == 0 ? worldView : screenView;
            item.Drawable.Draw(_painter);
        }
    }

    /// <summary>Sends one texture to the GPU now (while a scene loads), so that its first frame need not.</summary>
    public void Upload(Texture texture) => _atlas.Get(texture);

    /// <summary>
    /// After a scene's first frame is shown: sends the rest of the textures it can show, so that
    /// nothing is uploaded mid-battle. The first frame sends only what it draws (a battle's first
    /// frame draws a fifth of its art), so the picture comes that much sooner.
    /// </summary>
    public void SendSceneTextures()
    {
        if (!_sceneFirstFrame)
        {
            return;
        }

        _sceneFirstFrame = false;
        foreach (var texture in _sceneTextures)
        {
            _atlas.Get(texture);
        }

        _sceneTextures.Clear();
        // Counted from the end of the last scene's load: textures sent while the scene loaded count too.
        SceneUploads = _atlas.Uploads - _uploadsBeforeScene;
        _uploadsBeforeScene = _atlas.Uploads;
    }

    /// <summary>
    /// Lists every texture a new scene can show: what its renderers, images and animators show and
    /// the sprites its behaviours hold in fields (popup words, digits, portraits).
    /// </summary>
    private void ListSceneTextures(Scene scene)
    {
        // The plain white pixel that boxes, sliders and sprite-less images draw with.
        _listTexture(_white);
        foreach (var obj in scene.Objects)
        {
            foreach (var component in obj.Components)
            {
                if (component is IShowsTextures shows)
                {
                    shows.ForEachTexture(_listTexture);
                }
                else if (component is Behaviour behaviour)
                {
                    ListFieldTextures(behaviour);
                }
            }
        }
    }

    private void ListFieldTextures(Behaviour behaviour)
    {
        foreach (var field in behaviour.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            switch (field.GetValue(behaviour))
            {
                case Sprite sprite:
                    _listTexture(sprite.Texture);
                    break;
                case AnimationController controller:
                    controller.ForEachTexture(_listTexture);
                    break;
            }
        }
    }

    private static Texture WhitePixel()
    {
        var texture = new Texture(1, 1);
        texture.SetPixels([255, 255, 255, 255]);
        return texture;
    }

    private readonly record struct DrawItem(IDrawable Drawable, int Layer, long Order, int Sequence);
}
