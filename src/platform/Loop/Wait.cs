using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Loop;

/// <summary>
/// What a resumable task waits for; a task yields one of these (or null for the next frame, a
/// <see cref="Download"/>, or a nested routine, which runs as a task of its own). A wait holds no
/// state of its own — the task does — so one wait may be kept and yielded by many tasks.
/// </summary>
public abstract class Wait
{
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Waits <paramref name="seconds"/> of game time, so a paused game pauses the wait.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait For(Download download) => new DownloadWait(download);

    public static Wait For(TaskHandle task) => new TaskWait(task);

    /// <summary>Called once when a task yields this wait.</summary>
    internal virtual void Begin(Engine engine, TaskHandle task)
    {
    }

    internal abstract bool IsOver(Engine engine, TaskHandle task);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(Engine engine, TaskHandle task) => engine.Time.FrameCount > task.YieldedInFrame;
    }

    private sealed class SecondsWait(float seconds) : Wait
    {
        internal override void Begin(Engine engine, TaskHandle task) => task.WaitUntil = engine.Time.GameSeconds + seconds;

        internal override bool IsOver(Engine engine, TaskHandle task) => engine.Time.GameSeconds + 1e-9 >= task.WaitUntil;
    }

    private sealed class DownloadWait(Download download) : Wait
    {
        internal override bool IsOver(Engine engine, TaskHandle task) => download.IsDone;
    }

    private sealed class TaskWait(TaskHandle other) : Wait
    {
        internal override bool IsOver(Engine engine, TaskHandle task) => other.IsDone;
    }
}
