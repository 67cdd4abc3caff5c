using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>A user-interface image: a sprite stretched over <see cref="Size"/> world units, tinted by <see cref="Colour"/>.</summary>
public sealed class UIImage : Component, ISceneComponent<UIImage>, IDrawable, IShowsTextures
{
    public Sprite? Sprite { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    public Vector2 Size { get; set; } = Vector2.One;

    public int SortingOrder { get; set; }

    static UIImage ISceneComponent<UIImage>.Read(ComponentReader reader) => new()
    {
        Sprite = reader.Sprite("sprite"),
        Colour = reader.Colour("colour", Colour.White),
        Size = reader.Vector2("size", Vector2.One),
        SortingOrder = reader.Int("order", 0),
    };

    void ISceneComponent.WriteState(SnapshotWriter snapshot)
    {
        snapshot.Text("sprite", Sprite?.Name);
        snapshot.Colour("colour", Colour);
    }

    bool IDrawable.TryGetOrder(IPainter painter, out int order)
    {
        order = SortingOrder;
        return painter.InView(Transform, Size);
    }

    // Without a sprite, the white pixel stretched over the size: a plain box of the colour.
    void IDrawable.Draw(IPainter painter) => painter.Sprite(Transform, Sprite, Size, Colour, false, default);

    void IShowsTextures.ForEachTexture(Action<Texture> use)
    {
        if (Sprite is { } sprite)
        {
            use(sprite.Texture);
        }
    }
}
