using System.Numerics;

namespace Arrowsong.Platform.Assets;

/// <summary>A rectangle of a texture, drawn <see cref="PixelsPerUnit"/> pixels to a world unit around its pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float pixelsPerUnit = 100)
        : this(name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit)
    {
    }

    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public Rect Rect { get; private set; }

    /// <summary>The point of the rectangle that sits on the object's position, 0 to 1 from the bottom left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; private set; }

    /// <summary>
    /// Makes the sprite cover its whole texture after the texture took a new size (a designer's
    /// image of another resolution), keeping its size in world units so placements stay right.
    /// </summary>
    public void FitTexture()
    {
        var world = WorldSize;
        Rect = new Rect(0, 0, Texture.Width, Texture.Height);
        PixelsPerUnit = world.X > 0 ? Texture.Width / world.X : PixelsPerUnit;
    }

    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, string name = "")
        => new(name, texture, rect, pivot, pixelsPerUnit);

    public override string ToString() => Name;
}

public readonly record struct Rect(float X, float Y, float Width, float Height);
