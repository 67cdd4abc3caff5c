using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Raylib_cs;
using Transform = Arrowsong.Platform.Core.Transform;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Paints for the components through one layer's <see cref="View"/> at a time: sprites and boxes
/// from the texture atlas (so raylib batches them), rectangles, and text with <see cref="FontCache"/>.
/// Counts the sprites it was asked about as drawn or culled.
/// </summary>
internal sealed unsafe class RaylibPainter : IPainter
{
    private readonly TextureAtlas _atlas;
    private readonly FontCache _fonts;
    private readonly Texture _white;
    private readonly TextMeasure _measureLine;
    // What the passes that only get a first frame ready measure with: a measure of its own, so that
    // lines wrapped by it are never taken for lines wrapped with the real face.
    private readonly TextMeasure _roughMeasureLine;
    private Font _measureFont;
    private float _measureSize;
    private float _measureSpacing;

    public RaylibPainter(TextureAtlas atlas, FontCache fonts, Texture white)
    {
        _atlas = atlas;
        _fonts = fonts;
        _white = white;
        _measureLine = MeasureLine;
        _roughMeasureLine = MeasureLine;
    }

    /// <summary>The layer's view that positions are seen through; set before each drawing.</summary>
    public LayerView View { get; set; }

    public int Drawn { get; set; }

    public int Culled { get; set; }

    /// <summary>What a pass over the frame's drawables does: draw, or only get a scene's first frame ready.</summary>
    public PaintPass Pass { get; set; }

    public float UnitsPerPixel => View.UnitsPerPixel;

    public Vector2 ToScreen(Vector3 world) => View.ToScreen(world);

    /// <summary>Whether any of a sprite can show on the stage: its circle around the pivot (covering any rotation) meets the stage.</summary>
    public bool InView(Transform transform, Vector2 size)
    {
        var view = View;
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
            Drawn++;
        }
        else
        {
            Culled++;
        }

        return visible;
    }

    public void Sprite(Transform transform, Sprite? sprite, Vector2 size, Colour colour, bool flipX, MotionKey motion)
    {
        if (colour.A <= 0 || Pass == PaintPass.Fonts)
        {
            return;
        }

        var view = View;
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
        if (Pass == PaintPass.Textures)
        {
            return;
        }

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

    public void Box(Vector3 position, Vector3 scale, float offsetX, float width, float height, Colour colour)
    {
        if (colour.A <= 0 || width <= 0 || Pass != PaintPass.Draw)
        {
            return;
        }

        var view = View;
        var centre = view.ToScreen(position + new Vector3(offsetX * scale.X, 0, 0));
        var w = width * MathF.Abs(scale.X) / view.UnitsPerPixel;
        var h = height * MathF.Abs(scale.Y) / view.UnitsPerPixel;
        var (texture, offset) = _atlas.Get(_white);
        Raylib.DrawTexturePro(texture, new Rectangle(offset.X, offset.Y, 1, 1), new Rectangle(centre.X - (w / 2), centre.Y - (h / 2), w, h), Vector2.Zero, 0, ToRaylib(colour));
    }

    public void Rectangle(float x, float y, float width, float height, Colour fill, float outline = 0, Colour outlineColour = default)
    {
        if (Pass != PaintPass.Draw)
        {
            return;
        }

        var box = new Rectangle(x, y, width, height);
        Raylib.DrawRectangleRec(box, ToRaylib(fill));
        if (outline > 0)
        {
            Raylib.DrawRectangleLinesEx(box, outline, ToRaylib(outlineColour));
        }
    }

    public void Text(ReadOnlySpan<char> text, Vector2 anchor, float fontSize, TextAlignment alignment, Colour colour)
        => Text(text, anchor, fontSize, alignment, ToRaylib(colour));

    /// <summary>Draws a text with its anchor at the left, centre or right of its first line's middle height.</summary>
    public void Text(ReadOnlySpan<char> text, Vector2 anchor, float fontSize, TextAlignment alignment, Color colour)
    {
        if (text.IsEmpty)
        {
            return;
        }

        if (Pass != PaintPass.Draw)
        {
            if (Pass == PaintPass.Fonts)
            {
                _fonts.Want(fontSize);
            }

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

    public TextMeasure Measure(float fontSize)
    {
        if (Pass != PaintPass.Draw)
        {
            // Where the lines break does not change their size: the built-in face measures well enough.
            if (Pass == PaintPass.Fonts)
            {
                _fonts.Want(fontSize);
            }

            _measureFont = Raylib.GetFontDefault();
            _measureSize = fontSize;
            _measureSpacing = fontSize / 10;
            return _roughMeasureLine;
        }

        _measureFont = _fonts.For(fontSize);
        _measureSize = fontSize;
        _measureSpacing = Spacing(fontSize);
        return _measureLine;
    }

    public static Color ToRaylib(Colour c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255),
        (byte)(Math.Clamp(c.G, 0, 1) * 255),
        (byte)(Math.Clamp(c.B, 0, 1) * 255),
        (byte)(Math.Clamp(c.A, 0, 1) * 255));

    private float MeasureLine(ReadOnlySpan<char> text) => Raylib.MeasureTextEx(_measureFont, _fonts.Utf8(text), _measureSize, _measureSpacing).X;

    // The built-in face is drawn scaled and needs air between its letters; a TrueType face has its own spacing.
    private float Spacing(float fontSize) => _fonts.HasSystemFont ? 0 : fontSize / 10;
}

/// <summary>A camera's (or the screen canvas's) view of the stage: world units to window pixels.</summary>
internal readonly record struct LayerView(Vector2 Centre, float Size, StageView Stage)
{
    public float UnitsPerPixel => 2 * Size / Stage.Height;

    public Vector2 ToScreen(Vector3 world) => new(
        Stage.X + ((world.X - Centre.X) / UnitsPerPixel) + (Stage.Width / 2),
        Stage.Y + (Stage.Height / 2) - ((world.Y - Centre.Y) / UnitsPerPixel));
}

/// <summary>What a pass of the painter over a frame's drawables does.</summary>
internal enum PaintPass
{
    /// <summary>Draws.</summary>
    Draw,

    /// <summary>Draws nothing: its texts only tell the fonts the sizes the frame wants.</summary>
    Fonts,

    /// <summary>Draws nothing: only sends to the GPU the textures the frame shows.</summary>
    Textures,
}
