using System.Numerics;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>
/// A 2D box trigger volume. Contacts are found after every fixed step: enter on the first step of
/// overlap, stay on every later one, exit on the first step without it (also when either collider,
/// or its object, has been switched off). Rotation does not turn the box.
/// </summary>
public sealed class BoxTrigger2D : Component, ISceneComponent<BoxTrigger2D>
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    // The box in the parent's space, kept by the trigger world while the parent's layout is unchanged.
    internal float LocalMinX;
    internal float LocalMinY;
    internal float LocalMaxX;
    internal float LocalMaxY;

    internal int PhysicsId = -1;

    // In the trigger world's loose list or in a group.
    internal bool Listed;

    // World box of the current step, written by the trigger world.
    internal float MinX;
    internal float MinY;
    internal float MaxX;
    internal float MaxY;

    /// <summary>Whether a listed collider may stay where it is listed (under <paramref name="parent"/>); unlists it if not.</summary>
    internal bool StillListed(Transform? parent)
    {
        if (IsLive && !Owner.HasTriggerListener && Owner.Transform.Parent == parent)
        {
            return true;
        }

        Listed = false;
        return false;
    }

    private protected override void OnEnabledChanged()
    {
        if (IsAttached)
        {
            Owner.Scene.Triggers.MembershipChanged();
        }
    }

    private void ShapeChanged()
    {
        if (IsAttached)
        {
            Owner.Transform.ChildMoved();
        }
    }

    /// <summary>The box in the parent's space.</summary>
    internal void UpdateLocalBounds()
    {
        var t = Owner.Transform;
        Box(t.LocalPosition, t.LocalScale, out LocalMinX, out LocalMinY, out LocalMaxX, out LocalMaxY);
    }

    /// <summary>The box in world space.</summary>
    internal void UpdateBounds()
    {
        Owner.Transform.GetWorld(out var position, out var scale);
        Box(position, scale, out MinX, out MinY, out MaxX, out MaxY);
    }

    private void Box(Vector3 position, Vector3 scale, out float minX, out float minY, out float maxX, out float maxY)
    {
        var halfX = MathF.Abs(_size.X * scale.X) * 0.5f;
        var halfY = MathF.Abs(_size.Y * scale.Y) * 0.5f;
        var cx = position.X + (_offset.X * scale.X);
        var cy = position.Y + (_offset.Y * scale.Y);
        minX = cx - halfX;
        maxX = cx + halfX;
        minY = cy - halfY;
        maxY = cy + halfY;
    }

    static BoxTrigger2D ISceneComponent<BoxTrigger2D>.Read(ComponentReader reader)
        => new() { Size = reader.Vector2("size", Vector2.One), Offset = reader.Vector2("offset", Vector2.Zero) };

    void ISceneComponent.WriteState(SnapshotWriter snapshot) => snapshot.Vector2("size", Size);

    void ISceneComponent.OnAdded(Scene scene)
    {
        Owner.ColliderCount++;
        scene.Triggers.Add(this);
    }
}
