using System.Numerics;
using System.Runtime.InteropServices;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Loop;

/// <summary>
/// Finds trigger contacts after each fixed step. Only pairs with at least one "listener" — a
/// collider whose object has a behaviour with trigger handlers — are looked for.
///
/// Broad phase: a battle moves a thousand notes by moving their two lane canvases, so colliders are
/// grouped by their parent and kept in the parent's space, sorted by their bottom edge. A group is
/// re-sorted only when one of its members moves inside it; each step, a listener's box is taken into
/// each group's space and a binary search finds the few members near it. Only those members get
/// their world box worked out, so a step costs a few searches, not a thousand transforms. Colliders
/// without a parent, listeners, and the members of a rotated or flattened parent are checked directly.
///
/// Each step delivers exits first, then enters, then stays, each in a fixed order: when one note
/// leaves a receptor in the same step as the next one arrives, the receptor hears the old note go
/// before the new one comes.
/// </summary>
public sealed class TriggerWorld
{
    private readonly Engine _engine;
    private readonly List<BoxTrigger2D> _all = [];
    private readonly List<BoxTrigger2D> _listenerCandidates = [];
    private readonly List<BoxTrigger2D> _listeners = [];
    private readonly List<BoxTrigger2D> _loose = [];
    private readonly List<Group> _groups = [];
    private readonly Dictionary<Transform, Group> _groupByParent = [];
    private bool _membershipChanged = true;

    private List<long> _previous = [];
    private List<long> _current = [];
    private HashSet<long> _previousSet = [];
    private HashSet<long> _currentSet = [];

    internal TriggerWorld(Engine engine) => _engine = engine;

    public int ColliderCount => _all.Count;

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _previous.Count;

    /// <summary>Some collider or object was switched on or off, or a collider or listener was added: the next step sorts every collider into its place again.</summary>
    internal void MembershipChanged() => _membershipChanged = true;

    internal void Add(BoxTrigger2D collider)
    {
        _membershipChanged = true;
        collider.PhysicsId = _all.Count;
        _all.Add(collider);
        if (collider.Owner.HasTriggerListener)
        {
            AddCandidate(collider);
        }
    }

    internal void OnListenerAdded(SceneObject obj)
    {
        if (obj.HasTriggerListener)
        {
            return;
        }

        obj.HasTriggerListener = true;
        _membershipChanged = true;
        foreach (var component in obj.Components)
        {
            if (component is BoxTrigger2D { PhysicsId: >= 0 } collider)
            {
                AddCandidate(collider);
            }
        }
    }

    internal void Clear()
    {
        foreach (var collider in _all)
        {
            collider.Listed = false;
        }

        _all.Clear();
        _listenerCandidates.Clear();
        _listeners.Clear();
        _loose.Clear();
        _groups.Clear();
        _groupByParent.Clear();
        _previous.Clear();
        _previousSet.Clear();
        _current.Clear();
        _currentSet.Clear();
        _membershipChanged = true;
    }

    internal void Step()
    {
        if (_membershipChanged)
        {
            _membershipChanged = false;
            RebuildMembership();
        }

        foreach (var collider in CollectionsMarshal.AsSpan(_listeners))
        {
            collider.UpdateBounds();
        }

        foreach (var collider in CollectionsMarshal.AsSpan(_loose))
        {
            collider.UpdateBounds();
        }

        foreach (var group in CollectionsMarshal.AsSpan(_groups))
        {
            group.Prepare();
        }

        FindContacts();
        Deliver();
        (_previous, _current) = (_current, _previous);
        (_previousSet, _currentSet) = (_currentSet, _previousSet);
    }

    // Kept in id order, which is scene order, so that contacts are delivered in the same order on every run.
    private void AddCandidate(BoxTrigger2D collider)
    {
        var at = _listenerCandidates.Count;
        while (at > 0 && _listenerCandidates[at - 1].PhysicsId > collider.PhysicsId)
        {
            at--;
        }

        _listenerCandidates.Insert(at, collider);
    }

    // Keeps every group's order from the last step: colliders that left are dropped, new ones join,
    // and only a group that gained members is sorted again.
    private void RebuildMembership()
    {
        _loose.RemoveAll(static c => !c.StillListed(null));
        foreach (var group in _groups)
        {
            // Leaving keeps the others in order; only joining needs a sort.
            group.Members.RemoveAll(group.Keeps);
        }

        foreach (var collider in _all)
        {
            if (collider.Listed || !collider.IsLive || collider.Owner.HasTriggerListener)
            {
                continue;
            }

            collider.Listed = true;
            var parent = collider.Owner.Transform.Parent;
            if (parent is null)
            {
                _loose.Add(collider);
                continue;
            }

            if (!_groupByParent.TryGetValue(parent, out var group))
            {
                group = new Group(parent);
                _groupByParent[parent] = group;
                _groups.Add(group);
            }

            group.Members.Add(collider);
            group.Invalidate();
        }

        _listeners.Clear();
        foreach (var collider in _listenerCandidates)
        {
            if (collider.IsLive)
            {
                _listeners.Add(collider);
            }
        }
    }

    private void FindContacts()
    {
        _current.Clear();
        _currentSet.Clear();
        var listeners = CollectionsMarshal.AsSpan(_listeners);
        for (var l = 0; l < listeners.Length; l++)
        {
            var listener = listeners[l];

            // Two listeners that touch make one pair, found by the earlier of the two.
            for (var m = l + 1; m < listeners.Length; m++)
            {
                TryPair(listener, listeners[m]);
            }

            foreach (var other in CollectionsMarshal.AsSpan(_loose))
            {
                TryPair(listener, other);
            }

            foreach (var group in CollectionsMarshal.AsSpan(_groups))
            {
                group.Query(listener, this);
            }
        }
    }

    private void TryPair(BoxTrigger2D listener, BoxTrigger2D other)
    {
        // An object does not touch itself, however many boxes it has.
        if (other.Owner == listener.Owner)
        {
            return;
        }

        if (other.MaxY < listener.MinY || other.MinY > listener.MaxY || other.MaxX < listener.MinX || other.MinX > listener.MaxX)
        {
            return;
        }

        var key = Key(listener, other);
        if (_currentSet.Add(key))
        {
            _current.Add(key);
        }
    }

    private void Deliver()
    {
        foreach (var key in _previous)
        {
            if (!_currentSet.Contains(key))
            {
                Dispatch(key, ContactPhase.Exit);
            }
        }

        foreach (var key in _current)
        {
            Dispatch(key, _previousSet.Contains(key) ? ContactPhase.Stay : ContactPhase.Enter);
        }
    }

    private void Dispatch(long key, ContactPhase phase)
    {
        var a = _all[(int)(key >> 32)];
        var b = _all[(int)(key & 0xFFFFFFFF)];
        Notify(a, b, phase);
        Notify(b, a, phase);
    }

    private void Notify(BoxTrigger2D self, BoxTrigger2D other, ContactPhase phase)
    {
        var owner = self.Owner;
        if (!owner.ActiveInHierarchy || !owner.HasTriggerListener)
        {
            return;
        }

        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { Enabled: true, Started: true } behaviour || (behaviour.Handlers & HandlerSet.Trigger) == 0)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter:
                        behaviour.InvokeTriggerEnter(other);
                        break;
                    case ContactPhase.Stay:
                        behaviour.InvokeTriggerStay(other);
                        break;
                    default:
                        behaviour.InvokeTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                _engine.ReportFault(behaviour, "OnTrigger" + phase, e);
            }
        }
    }

    private static long Key(BoxTrigger2D a, BoxTrigger2D b)
    {
        var (low, high) = a.PhysicsId < b.PhysicsId ? (a, b) : (b, a);
        return ((long)low.PhysicsId << 32) | (uint)high.PhysicsId;
    }

    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>The live non-listening colliders under one parent, sorted by their bottom edge in the parent's space.</summary>
    private sealed class Group
    {
        private readonly Transform parent;

        public Group(Transform parent)
        {
            this.parent = parent;
            Keeps = c => !c.StillListed(this.parent);
        }

        /// <summary>Drops members that left: for RemoveAll, made once.</summary>
        public Predicate<BoxTrigger2D> Keeps { get; }

        // Local boxes are compared with some slack, and every candidate is then checked in world space:
        // rounding may differ between the two, and the world check must have the last word.
        private const float Slack = 1e-3f;

        private int _version = -1;
        private bool _resort = true;
        private float _tallest;
        private bool _direct;
        private Vector3 _parentPosition;
        private Vector3 _parentScale;

        public List<BoxTrigger2D> Members { get; } = [];

        public void Invalidate()
        {
            _version = -1;
            _resort = true;
        }

        public void Prepare()
        {
            var members = CollectionsMarshal.AsSpan(Members);
            if (members.Length == 0)
            {
                return;
            }

            if (parent.ChildLayoutVersion != _version)
            {
                _version = parent.ChildLayoutVersion;
                var tallest = 0f;
                foreach (var member in members)
                {
                    member.UpdateLocalBounds();
                    tallest = MathF.Max(tallest, member.LocalMaxY - member.LocalMinY);
                }

                _tallest = tallest;

                if (_resort)
                {
                    // New members: a full sort, ties in scene order so that every run agrees.
                    _resort = false;
                    members.Sort(static (a, b) => a.LocalMinY != b.LocalMinY ? a.LocalMinY.CompareTo(b.LocalMinY) : a.PhysicsId.CompareTo(b.PhysicsId));
                }

                // Insertion sort: one pass when the members keep their order, as notes in a lane do.
                for (var i = 1; i < members.Length; i++)
                {
                    var item = members[i];
                    var j = i - 1;
                    while (j >= 0 && members[j].LocalMinY > item.LocalMinY)
                    {
                        members[j + 1] = members[j];
                        j--;
                    }

                    members[j + 1] = item;
                }
            }

            parent.GetWorld(out _parentPosition, out _parentScale);
            _direct = parent.EulerAngles.Z != 0 || _parentScale.X == 0 || _parentScale.Y == 0;
            if (_direct)
            {
                foreach (var member in members)
                {
                    member.UpdateBounds();
                }
            }
        }

        public void Query(BoxTrigger2D listener, TriggerWorld world)
        {
            var members = CollectionsMarshal.AsSpan(Members);
            if (members.Length == 0)
            {
                return;
            }

            if (_direct)
            {
                foreach (var member in members)
                {
                    world.TryPair(listener, member);
                }

                return;
            }

            var (minX, maxX) = ToLocal(listener.MinX, listener.MaxX, _parentPosition.X, _parentScale.X);
            var (minY, maxY) = ToLocal(listener.MinY, listener.MaxY, _parentPosition.Y, _parentScale.Y);
            var slackX = Slack * (1 + MathF.Abs(minX) + MathF.Abs(maxX));
            var slackY = Slack * (1 + MathF.Abs(minY) + MathF.Abs(maxY));
            minX -= slackX;
            maxX += slackX;
            minY -= slackY;
            maxY += slackY;

            for (var i = LowerBound(members, minY - _tallest); i < members.Length; i++)
            {
                var member = members[i];
                if (member.LocalMinY > maxY)
                {
                    break;
                }

                if (member.LocalMaxY < minY || member.LocalMaxX < minX || member.LocalMinX > maxX)
                {
                    continue;
                }

                member.UpdateBounds();
                world.TryPair(listener, member);
            }
        }

        private static (float Min, float Max) ToLocal(float min, float max, float origin, float scale)
        {
            var a = (min - origin) / scale;
            var b = (max - origin) / scale;
            return a <= b ? (a, b) : (b, a);
        }

        private static int LowerBound(Span<BoxTrigger2D> members, float minY)
        {
            int lo = 0, hi = members.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (members[mid].LocalMinY < minY)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            return lo;
        }
    }
}
