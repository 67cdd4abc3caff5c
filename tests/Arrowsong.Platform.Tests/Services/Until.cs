using System.Diagnostics;

namespace Arrowsong.Platform.Tests.Services;

/// <summary>Waits for a condition with a generous timeout: a test never sleeps for a fixed time.</summary>
public static class Until
{
    /// <summary>How often the condition is asked: often enough that a wait ends soon after it holds.</summary>
    private const int PollMilliseconds = 20;

    /// <summary>Returns as soon as <paramref name="met"/> holds; throws a <see cref="TimeoutException"/> naming <paramref name="what"/> if it has not within <paramref name="timeout"/>.</summary>
    public static void True(Func<bool> met, TimeSpan timeout, string what)
    {
        if (!Within(met, timeout))
        {
            throw new TimeoutException($"waited {timeout.TotalSeconds:0.#} s for {what}");
        }
    }

    /// <summary>Whether <paramref name="met"/> came to hold within <paramref name="timeout"/>.</summary>
    public static bool Within(Func<bool> met, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (!met())
        {
            if (waited.Elapsed > timeout)
            {
                return met();
            }

#pragma warning disable RS0030 // The pause between two looks at the condition, not a wait for a time to pass.
            Thread.Sleep(PollMilliseconds);
#pragma warning restore RS0030
        }

        return true;
    }
}
