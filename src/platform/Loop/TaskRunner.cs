using System.Collections;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Loop;

/// <summary>A running resumable task.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Fault { get; internal set; }

    internal IEnumerator Routine { get; }

    internal Wait? Current { get; set; }

    internal long YieldedInFrame { get; set; }

    /// <summary>Game time at which a timed wait of this task is over.</summary>
    internal double WaitUntil { get; set; }

    internal string Label => RoutineName(Routine.GetType().Name);

    /// <summary>
    /// An iterator's class carries the compiler's name ("&lt;ReadLinks&gt;d__8", or
    /// "&lt;&lt;Outer&gt;g__Inner|3_0&gt;d" for a local function); a fault line names the method a
    /// reader can search the code for.
    /// </summary>
    internal static string RoutineName(string typeName)
    {
        var local = typeName.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var bar = typeName.IndexOf('|', local);
            if (bar > local + 3)
            {
                return typeName[(local + 3)..bar];
            }
        }

        var close = typeName.IndexOf('>', StringComparison.Ordinal);
        return typeName.StartsWith('<') && close > 1 ? typeName[1..close] : typeName;
    }
}

/// <summary>
/// Runs IEnumerator routines: each step runs until the routine's next yield, and the task resumes
/// between frames once its wait is over. An exception ends that task only and is logged. A task
/// whose behaviour's object is inactive waits until it is active again.
/// </summary>
public sealed class TaskRunner
{
    private readonly Engine _engine;
    private readonly List<TaskHandle> _tasks = [];

    internal TaskRunner(Engine engine) => _engine = engine;

    public int Count => _tasks.Count;

    public TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new TaskHandle(owner, routine);
        _tasks.Add(task);
        Step(task);
        return task;
    }

    internal void Clear() => _tasks.Clear();

    internal void ResumeDue()
    {
        // Tasks started while resuming wait for the next frame's turn, as their first step already ran.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone || !task.Owner.Owner.ActiveInHierarchy)
            {
                continue;
            }

            if (task.Current is null || task.Current.IsOver(_engine, task))
            {
                Step(task);
            }
        }

        _tasks.RemoveAll(t => t.IsDone);
    }

    private void Step(TaskHandle task)
    {
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            task.Fault = e;
            task.IsDone = true;
            _engine.ReportFault(task.Owner, "task " + task.Label, e);
            return;
        }

        if (!more)
        {
            task.IsDone = true;
            return;
        }

        task.YieldedInFrame = _engine.Time.FrameCount;
        task.Current = task.Routine.Current switch
        {
            null => Wait.NextFrame,
            Wait wait => wait,
            Download download => Wait.For(download),
            TaskHandle other => Wait.For(other),
            IEnumerator nested => Wait.For(Start(task.Owner, nested)),
            _ => Wait.NextFrame,
        };
        task.Current.Begin(_engine, task);
    }
}
