using Arrowsong.Platform.Services;

namespace Arrowsong.Platform;

/// <summary>
/// What a resumable task waits for; a task yields one of these (or null for the next frame, a
/// <see cref="Download"/>, or a nested routine, which runs as a task of its own).
/// </summary>
public abstract class Wait
{
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Waits <paramref name="seconds"/> of game time, so a paused game pauses the wait.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait For(Download download) => new DownloadWait(download);

    public static Wait For(TaskHandle task) => new TaskWait(task);

    /// <summary>Called once when the task yields this wait.</summary>
    internal virtual void Begin(Engine engine)
    {
    }

    internal abstract bool IsOver(Engine engine, long yieldedInFrame);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(Engine engine, long yieldedInFrame) => engine.Time.FrameCount > yieldedInFrame;
    }

    private sealed class SecondsWait(float seconds) : Wait
    {
        private double _until;

        internal override void Begin(Engine engine) => _until = engine.Time.GameSeconds + seconds;

        internal override bool IsOver(Engine engine, long yieldedInFrame) => engine.Time.GameSeconds + 1e-9 >= _until;
    }

    private sealed class DownloadWait(Download download) : Wait
    {
        internal override bool IsOver(Engine engine, long yieldedInFrame) => download.IsDone;
    }

    private sealed class TaskWait(TaskHandle task) : Wait
    {
        internal override bool IsOver(Engine engine, long yieldedInFrame) => task.IsDone;
    }
}
