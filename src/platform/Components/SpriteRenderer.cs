using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>Draws a sprite at its object's placement, tinted by <see cref="Colour"/>; no sprite draws nothing.</summary>
public sealed class SpriteRenderer : Component, ISceneComponent<SpriteRenderer>, IDrawable, IShowsTextures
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

    static SpriteRenderer ISceneComponent<SpriteRenderer>.Read(ComponentReader reader) => new()
    {
        Sprite = reader.Sprite("sprite"),
        Colour = reader.Colour("colour", Colour.White),
        SortingOrder = reader.Int("order", 0),
        FlipX = reader.Bool("flipX", false),
    };

    void ISceneComponent.WriteState(SnapshotWriter snapshot)
    {
        snapshot.Text("sprite", Sprite?.Name);
        snapshot.Colour("colour", Colour);
        snapshot.Number("order", SortingOrder);
    }

    bool IDrawable.TryGetOrder(IPainter painter, out int order)
    {
        order = SortingOrder;
        return Sprite is { } sprite && painter.InView(Transform, sprite.WorldSize);
    }

    void IDrawable.Draw(IPainter painter)
    {
        if (Sprite is { } sprite)
        {
            painter.Sprite(Transform, sprite, sprite.WorldSize, Colour, FlipX, Motion);
        }
    }

    void IShowsTextures.ForEachTexture(Action<Texture> use)
    {
        if (Sprite is { } sprite)
        {
            use(sprite.Texture);
        }
    }
}
