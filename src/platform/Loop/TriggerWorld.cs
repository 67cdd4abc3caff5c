using System.Runtime.InteropServices;

namespace Arrowsong.Platform;

/// <summary>
/// Finds trigger contacts after each fixed step. Only pairs with at least one "listener" — a
/// collider whose object has a behaviour with trigger handlers — are looked for: a thousand notes
/// that overlap each other but listen to nothing cost nothing beyond their bounds.
///
/// Broad phase: the live colliders are kept sorted by their bottom edge (insertion sort, which is
/// linear when the lanes scroll as a whole and the order hardly changes); each listener looks only
/// at the slice whose bottom edge lies within one collider height below its own box up to its top.
///
/// Each step delivers exits first, then enters, then stays, each in a fixed order: when one note
/// leaves a receptor in the same step as the next one arrives, the receptor hears the old note go
/// before the new one comes.
/// </summary>
public sealed class TriggerWorld
{
    private readonly Engine _engine;
    private readonly List<BoxTrigger2D> _all = [];
    private readonly List<BoxTrigger2D> _sorted = [];
    private readonly List<BoxTrigger2D> _listeners = [];
    private readonly List<BoxTrigger2D> _listenerCandidates = [];

    private float _tallest;
    private bool _membershipChanged = true;
    private List<long> _previous = [];
    private List<long> _current = [];
    private HashSet<long> _previousSet = [];
    private HashSet<long> _currentSet = [];

    internal TriggerWorld(Engine engine) => _engine = engine;

    public int ColliderCount => _all.Count;

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _previous.Count;

    /// <summary>Some collider or object was switched on or off, or a collider or listener was added: the next step looks at every collider again.</summary>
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

    internal void Clear()
    {
        foreach (var collider in _all)
        {
            collider.InBroadPhase = false;
        }

        _all.Clear();
        _sorted.Clear();
        _listenerCandidates.Clear();
        _membershipChanged = true;
        _listeners.Clear();
        _previous.Clear();
        _previousSet.Clear();
        _current.Clear();
        _currentSet.Clear();
    }

    internal void Step()
    {
        CollectLive();
        FindContacts();
        Deliver();
        (_previous, _current) = (_current, _previous);
        (_previousSet, _currentSet) = (_currentSet, _previousSet);
    }

    private void CollectLive()
    {
        // The sorted order survives from step to step, so that the insertion sort below finishes in
        // one pass while the lanes scroll as a whole: colliders switched off leave it, new ones join at the end.
        // While nothing was switched on or off, the set of live colliders is the one of the last step.
        if (_membershipChanged)
        {
            _membershipChanged = false;
            RebuildMembership();
        }

        var tallest = 0f;
        var sorted = CollectionsMarshal.AsSpan(_sorted);
        foreach (var collider in sorted)
        {
            collider.UpdateBounds();
            tallest = MathF.Max(tallest, collider.MaxY - collider.MinY);
        }

        _tallest = tallest;
        for (var i = 1; i < sorted.Length; i++)
        {
            var item = sorted[i];
            var j = i - 1;
            while (j >= 0 && sorted[j].MinY > item.MinY)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }

            sorted[j + 1] = item;
        }
    }

    private void RebuildMembership()
    {
        var kept = 0;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var collider = _sorted[i];
            if (collider.IsLive)
            {
                _sorted[kept++] = collider;
            }
            else
            {
                collider.InBroadPhase = false;
            }
        }

        _sorted.RemoveRange(kept, _sorted.Count - kept);
        foreach (var collider in _all)
        {
            if (!collider.InBroadPhase && collider.IsLive)
            {
                collider.InBroadPhase = true;
                _sorted.Add(collider);
            }
        }

        _listeners.Clear();
        foreach (var collider in _listenerCandidates)
        {
            if (collider.InBroadPhase)
            {
                _listeners.Add(collider);
            }
        }
    }

    private void FindContacts()
    {
        _current.Clear();
        _currentSet.Clear();
        var sorted = CollectionsMarshal.AsSpan(_sorted);
        foreach (var listener in CollectionsMarshal.AsSpan(_listeners))
        {
            var first = LowerBound(listener.MinY - _tallest);
            for (var i = first; i < sorted.Length; i++)
            {
                var other = sorted[i];
                if (other.MinY > listener.MaxY)
                {
                    break;
                }

                if (other == listener || other.MaxY < listener.MinY || other.MaxX < listener.MinX || other.MinX > listener.MaxX)
                {
                    continue;
                }

                // Two listeners that touch make one pair, kept under the lower id.
                if (other.Owner.HasTriggerListener && other.PhysicsId < listener.PhysicsId)
                {
                    continue;
                }

                var key = Key(listener, other);
                if (_currentSet.Add(key))
                {
                    _current.Add(key);
                }
            }
        }
    }

    private int LowerBound(float minY)
    {
        int lo = 0, hi = _sorted.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_sorted[mid].MinY < minY)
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
}
