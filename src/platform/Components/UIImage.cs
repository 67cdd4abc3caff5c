using System.Numerics;

namespace Arrowsong.Platform;

/// <summary>A user-interface image: a sprite stretched over <see cref="Size"/> world units, tinted by <see cref="Colour"/>.</summary>
public sealed class UIImage : Component
{
    public Sprite? Sprite { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    public Vector2 Size { get; set; } = Vector2.One;

    public int SortingOrder { get; set; }
}
