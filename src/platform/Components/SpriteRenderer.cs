namespace Arrowsong.Platform;

/// <summary>Draws a sprite at its object's placement, tinted by <see cref="Colour"/>; no sprite draws nothing.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Higher orders draw on top; equal orders draw in scene order.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    /// <summary>
    /// The pose an animator's motion keys give the drawing this frame (offset, scale, turn), on top
    /// of the object's transform; the transform itself is never moved, so game code keeps its places.
    /// </summary>
    public MotionKey Motion { get; set; } = new(0);
}
