using System.Reflection;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Loop;

/// <summary>
/// Repeating calls of a behaviour's method named by a string, in game time. The name is resolved
/// once, when the call is scheduled; an unknown name is logged as a fault and nothing is scheduled.
/// A call that falls due several times in one long frame runs that many times, in order.
/// </summary>
public sealed class TimedCalls
{
    private const double Epsilon = 1e-9;
    private readonly Engine _engine;
    private readonly List<Entry> _entries = [];
    private bool _running;
    private bool _anyCancelled;

    internal TimedCalls(Engine engine) => _engine = engine;

    public int Count => _entries.Count;

    public void Schedule(Behaviour target, string methodName, float delay, float rate)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? method = null;
        for (var type = target.GetType(); method is null && type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            method = type.GetMethod(methodName, flags, Type.EmptyTypes);
        }

        if (method is null || method.ReturnType != typeof(void))
        {
            _engine.ReportFault(target, "InvokeRepeating", new MissingMethodException($"{target.GetType().Name} has no parameterless method '{methodName}' to call"));
            return;
        }

        if (!(rate > 0))
        {
            _engine.ReportFault(target, "InvokeRepeating", new ArgumentOutOfRangeException(nameof(rate), rate, $"'{methodName}' needs a repeat rate above 0"));
            return;
        }

        var call = method.CreateDelegate<Action>(target);
        _entries.Add(new Entry(target, methodName, call, _engine.Time.GameSeconds + delay, rate));
    }

    /// <summary>Stops every timed call of <paramref name="target"/>, also one that is running right now.</summary>
    public void Cancel(Behaviour target)
    {
        foreach (var entry in _entries)
        {
            if (entry.Target == target)
            {
                entry.Cancelled = true;
                _anyCancelled = true;
            }
        }

        if (!_running)
        {
            Sweep();
        }
    }

    private void Sweep()
    {
        if (_anyCancelled)
        {
            _anyCancelled = false;
            _entries.RemoveAll(static e => e.Cancelled);
        }
    }

    internal void Clear() => _entries.Clear();

    internal void RunDue()
    {
        var now = _engine.Time.GameSeconds;
        var count = _entries.Count;
        _running = true;
        for (var i = 0; i < count; i++)
        {
            var entry = _entries[i];
            while (!entry.Cancelled && entry.NextDue <= now + Epsilon)
            {
                entry.NextDue += entry.Rate;
                if (!entry.Target.IsLive)
                {
                    continue;
                }

                try
                {
                    entry.Call();
                }
                catch (Exception e)
                {
                    _engine.ReportFault(entry.Target, entry.MethodName, e);
                }
            }
        }

        _running = false;
        Sweep();
    }

    private sealed class Entry(Behaviour target, string methodName, Action call, double nextDue, double rate)
    {
        public Behaviour Target { get; } = target;

        public string MethodName { get; } = methodName;

        public Action Call { get; } = call;

        public double NextDue { get; set; } = nextDue;

        public double Rate { get; } = rate;

        public bool Cancelled { get; set; }
    }
}
