using Arrowsong.Platform.Loop;

#if FAULT_SWITCH

namespace Arrowsong.Release;

/// <summary>
/// Test builds only (like <see cref="FaultSwitch"/>): logs the thread that woke and started each
/// scene's behaviours and the thread that runs the frames, so that a test of a real start in a window
/// can see that they are one.
/// </summary>
internal static class ThreadProbe
{
    public const string Variable = "ARROWSONG_TEST_THREADS";

    public static void Attach(Engine engine)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
        {
            return;
        }

        engine.SceneStarted += e => e.Log.Info($"thread probe: scene '{e.Scene?.Name}' started on thread {Environment.CurrentManagedThreadId}");
        var told = false;
        engine.FrameEnded += e =>
        {
            if (!told)
            {
                told = true;
                e.Log.Info($"thread probe: frames run on thread {Environment.CurrentManagedThreadId}");
            }
        };
    }
}
#endif
