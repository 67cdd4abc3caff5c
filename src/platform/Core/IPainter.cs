using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;

namespace Arrowsong.Platform.Core;

/// <summary>
/// What a backend paints with, seen through one layer's view of the stage (the camera's world, or
/// the screen-space canvases). Positions given as <see cref="Vector3"/> are world units; those given
/// as <see cref="Vector2"/> and plain sizes are window pixels, from <see cref="ToScreen"/>.
/// </summary>
public interface IPainter
{
    /// <summary>World units per window pixel in this view.</summary>
    float UnitsPerPixel { get; }

    Vector2 ToScreen(Vector3 world);

    /// <summary>Whether any of a picture of <paramref name="size"/> world units at the transform can show (counted as drawn or culled).</summary>
    bool InView(Transform transform, Vector2 size);

    /// <summary>A sprite (or, with none, the white pixel) of <paramref name="size"/> world units at the transform, posed by an animator's motion.</summary>
    void Sprite(Transform transform, Sprite? sprite, Vector2 size, Colour colour, bool flipX, MotionKey motion);

    /// <summary>A box of world units, centred <paramref name="offsetX"/> along x from <paramref name="position"/>, scaled by <paramref name="scale"/>.</summary>
    void Box(Vector3 position, Vector3 scale, float offsetX, float width, float height, Colour colour);

    /// <summary>A filled rectangle of window pixels, and its outline <paramref name="outline"/> pixels thick when that is above 0.</summary>
    void Rectangle(float x, float y, float width, float height, Colour fill, float outline = 0, Colour outlineColour = default);

    /// <summary>A text with its anchor (in pixels) at the left, centre or right of its first line's middle height.</summary>
    void Text(ReadOnlySpan<char> text, Vector2 anchor, float fontSize, TextAlignment alignment, Colour colour);

    /// <summary>How wide texts draw at <paramref name="fontSize"/> pixels; valid until the next call.</summary>
    TextMeasure Measure(float fontSize);
}
