using System.Collections;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Vantelo;

/// <summary>Runs a task on an owner behaviour and keeps the last value it produced (a task "returns" a value by yielding it last).</summary>
public sealed class TaskWithData
{
    public TaskHandle coroutine;
    public object? result;
    private readonly IEnumerator target;

    public TaskWithData(Behaviour owner, IEnumerator target)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.target = target;
        coroutine = owner.Owner.Scene.Tasks.Start(owner, Run());
    }

    private IEnumerator Run()
    {
        while (target.MoveNext())
        {
            result = target.Current;
            yield return result;
        }
    }
}
