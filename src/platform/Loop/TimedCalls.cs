using System.Reflection;

namespace Arrowsong.Platform;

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

    internal TimedCalls(Engine engine) => _engine = engine;

    public int Count => _entries.Count;

    public void Schedule(Behaviour target, string methodName, float delay, float rate)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var method = target.GetType().GetMethod(methodName, flags, Type.EmptyTypes);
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

    public void Cancel(Behaviour target) => _entries.RemoveAll(e => e.Target == target);

    internal void Clear() => _entries.Clear();

    internal void RunDue()
    {
        var now = _engine.Time.GameSeconds;
        var count = _entries.Count;
        for (var i = 0; i < count && i < _entries.Count; i++)
        {
            var entry = _entries[i];
            while (entry.NextDue <= now + Epsilon)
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
    }

    private sealed class Entry(Behaviour target, string methodName, Action call, double nextDue, double rate)
    {
        public Behaviour Target { get; } = target;

        public string MethodName { get; } = methodName;

        public Action Call { get; } = call;

        public double NextDue { get; set; } = nextDue;

        public double Rate { get; } = rate;
    }
}
