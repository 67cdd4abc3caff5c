using System.Numerics;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>
/// The touch area of a user-interface element: a box of <see cref="Size"/> (scaled by the object's
/// world scale) around its position. Pointer events go to the topmost area under the pointer.
/// </summary>
public sealed class HitArea : Component, ISceneComponent<HitArea>
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    /// <summary>Higher orders are on top; equal orders fall back to scene order (later on top).</summary>
    public int Order { get; set; }

    internal bool Contains(Vector2 point)
    {
        var position = Transform.Position;
        var scale = Transform.WorldScale;
        var half = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)) / 2;
        var centre = new Vector2(position.X + (Offset.X * scale.X), position.Y + (Offset.Y * scale.Y));
        return MathF.Abs(point.X - centre.X) <= half.X && MathF.Abs(point.Y - centre.Y) <= half.Y;
    }

    static HitArea ISceneComponent<HitArea>.Read(ComponentReader reader)
        => new() { Size = reader.Vector2("size", Vector2.One), Offset = reader.Vector2("offset", Vector2.Zero), Order = reader.Int("order", 0) };

    void ISceneComponent.WriteState(SnapshotWriter snapshot) => snapshot.Vector2("size", Size);

    void ISceneComponent.OnAdded(Scene scene) => scene.HitAreas.Add(this);
}
