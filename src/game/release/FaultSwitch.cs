#if FAULT_SWITCH
using Arrowsong.EncryptionDemos;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Release;

/// <summary>
/// Test builds only (the Debug configuration; a release is built without this file's code): makes the
/// game fail on purpose half a second in, so that the tests can see a crash report written and the
/// exit code, from the frame thread, another thread or a task that nobody awaits. The fault's message
/// carries the link password, which the report must blank.
/// </summary>
internal static class FaultSwitch
{
    public const string Variable = "ARROWSONG_TEST_FAULT";

    private const int FaultFrame = 30;

    public static void Attach(Engine engine)
    {
        var kind = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(kind))
        {
            return;
        }

        var frames = 0;
        engine.FrameEnded += e =>
        {
            frames++;
            if (frames > FaultFrame && kind == "task")
            {
                // An unobserved task's fault surfaces when the task is collected.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            if (frames != FaultFrame)
            {
                return;
            }

            var message = $"forced fault ({kind}) holding the key {GameConfig.Link(e).Password}";
            switch (kind)
            {
                case "frame":
                    throw new InvalidOperationException(message);
                case "thread":
                    new Thread(() => throw new InvalidOperationException(message)) { Name = "fault switch" }.Start();
                    break;
                case "task":
                    _ = Task.Run(() => throw new InvalidOperationException(message));
                    break;
            }
        };
    }
}
#endif
