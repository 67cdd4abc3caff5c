using System.Diagnostics;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Milliseconds since the process started: the start-up figures the log gives. The process's start
/// time is asked for once, on another thread, as the window opens: asking costs about as much as
/// drawing the first frame does.
/// </summary>
internal static class StartClock
{
    private static Task<DateTime>? _started;

    /// <summary>Starts finding the process's start time; <see cref="SinceStart"/> waits for it only if it is not found yet.</summary>
    public static void Begin() => _started ??= Task.Run(static () =>
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    });

    public static long SinceStart()
    {
        Begin();
        return (long)(DateTime.Now - _started!.GetAwaiter().GetResult()).TotalMilliseconds;
    }
}
