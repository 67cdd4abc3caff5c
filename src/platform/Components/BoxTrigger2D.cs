using System.Numerics;

namespace Arrowsong.Platform;

/// <summary>
/// A 2D box trigger volume. Contacts are found after every fixed step: enter on the first step of
/// overlap, stay on every later one, exit on the first step without it (also when either collider,
/// or its object, has been switched off). Rotation does not turn the box.
/// </summary>
public sealed class BoxTrigger2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    internal int PhysicsId = -1;
    internal bool InBroadPhase;

    // World box of the current step, written by the trigger world.
    internal float MinX;
    internal float MinY;
    internal float MaxX;
    internal float MaxY;

    private protected override void OnEnabledChanged()
    {
        if (IsAttached)
        {
            Engine.Triggers.MembershipChanged();
        }
    }

    internal void UpdateBounds()
    {
        Owner.Transform.GetWorld(out var position, out var scale);
        var halfX = MathF.Abs(Size.X * scale.X) * 0.5f;
        var halfY = MathF.Abs(Size.Y * scale.Y) * 0.5f;
        var cx = position.X + (Offset.X * scale.X);
        var cy = position.Y + (Offset.Y * scale.Y);
        MinX = cx - halfX;
        MaxX = cx + halfX;
        MinY = cy - halfY;
        MaxY = cy + halfY;
    }
}
