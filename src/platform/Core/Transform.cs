using System.Numerics;

namespace Arrowsong.Platform.Core;

/// <summary>
/// Placement of a scene object: local position, local scale and rotation (Euler angles in degrees),
/// with world values derived through the parents. Only the z angle turns positions, since the game
/// is flat; x and y angles are kept so that code which writes them reads them back.
/// World values are cached and recomputed lazily: a change marks the whole subtree stale, so a lane
/// canvas that moves every fixed step costs one walk over its notes, not one per query.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localEuler;

    private Vector3 _worldPosition;
    private Vector3 _worldScale = Vector3.One;
    private Vector3 _worldEuler;
    private bool _stale = true;

    // Direct links, since world values are recomputed for a thousand notes every fixed step.
    private Transform? _parent;
    private readonly List<SceneObject> _children;

    internal Transform(SceneObject owner, List<SceneObject> children)
    {
        Owner = owner;
        _children = children;
    }

    public SceneObject Owner { get; }

    public Transform? Parent => _parent;

    internal void SetParent(Transform? parent)
    {
        ChildMoved();
        _parent = parent;
        ChildMoved();
        MarkStaleForced();
    }

    /// <summary>
    /// Bumped whenever a direct child moves, turns or rescales itself (not when this transform moves):
    /// the trigger world keeps its notes' boxes in their canvas's space and rebuilds them only then.
    /// </summary>
    internal int ChildLayoutVersion { get; private set; }

    internal void ChildMoved()
    {
        if (_parent is not null)
        {
            _parent.ChildLayoutVersion++;
        }
    }

    /// <summary>
    /// Moves where this object and everything under it is drawn, in world units, not where it is:
    /// positions, contacts and every number of the scene stay as they are (the lanes are drawn ahead
    /// of the game clock for a display's latency this way).
    /// </summary>
    public Vector3 DrawShift { get; set; }

    /// <summary>Where the object is drawn: its world position moved by its own and its parents' <see cref="DrawShift"/>.</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var position = Position;
            for (var t = this; t is not null; t = t._parent)
            {
                position += t.DrawShift;
            }

            return position;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkStale();
            ChildMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkStale();
            ChildMoved();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            MarkStale();
            ChildMoved();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            parent.Refresh();
            var offset = Rotate(value - parent._worldPosition, -parent._worldEuler.Z);
            LocalPosition = new Vector3(
                Divide(offset.X, parent._worldScale.X),
                Divide(offset.Y, parent._worldScale.Y),
                Divide(offset.Z, parent._worldScale.Z));
        }
    }

    /// <summary>World scale (the product of the local scales up the hierarchy).</summary>
    public Vector3 WorldScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    /// <summary>World Euler angles in degrees; setting them turns the object in world space.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            Refresh();
            return _worldEuler;
        }
        set
        {
            var parent = Parent;
            LocalEulerAngles = parent is null ? value : value - parent.EulerAngles;
        }
    }

    /// <summary>World position and scale in one go, for code that needs both for many objects a step.</summary>
    internal void GetWorld(out Vector3 position, out Vector3 scale)
    {
        Refresh();
        position = _worldPosition;
        scale = _worldScale;
    }

    internal void MarkStale()
    {
        if (_stale)
        {
            return;
        }

        _stale = true;
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
        {
            child.Transform.MarkStale();
        }
    }

    /// <summary>Forces a recomputation below a new parent even if this subtree was already stale.</summary>
    internal void MarkStaleForced()
    {
        _stale = false;
        MarkStale();
    }

    private void Refresh()
    {
        if (!_stale)
        {
            return;
        }

        var parent = _parent;
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldScale = _localScale;
            _worldEuler = _localEuler;
        }
        else
        {
            parent.Refresh();
            _worldScale = parent._worldScale * _localScale;
            _worldEuler = parent._worldEuler + _localEuler;
            _worldPosition = parent._worldPosition + Rotate(parent._worldScale * _localPosition, parent._worldEuler.Z);
        }

        _stale = false;
    }

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        var radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector3((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos), v.Z);
    }

    private static float Divide(float value, float by) => by == 0 ? 0 : value / by;
}
