using System.Text.RegularExpressions;
using Arrowsong.Game.Tests.Runner;

namespace Arrowsong.Game.Tests.Window;

/// <summary>A start in a window loads its art and sounds on other threads, but the first scene's behaviours run on the frame thread.</summary>
public sealed partial class StartThreadTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-threads-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [WindowFact]
    public void The_first_scene_wakes_and_starts_on_the_thread_that_runs_the_frames()
    {
        var probe = new Dictionary<string, string> { ["ARROWSONG_TEST_THREADS"] = "1" };

        var (code, output, errors) = GameProcess.Run(_home, ["--seconds", "1"], underXvfb: true, environment: probe);

        Assert.True(code == 0, errors);
        var started = SceneStarted().Match(output);
        var frames = FramesRun().Match(output);
        Assert.True(started.Success && frames.Success, output);
        Assert.Equal("startmenu", started.Groups[1].Value);
        Assert.Equal(frames.Groups[1].Value, started.Groups[2].Value);
        // The scene started before the first frame, not in it.
        Assert.True(started.Index < frames.Index, output);
    }

    [GeneratedRegex(@"thread probe: scene '([^']*)' started on thread (\d+)")]
    private static partial Regex SceneStarted();

    [GeneratedRegex(@"thread probe: frames run on thread (\d+)")]
    private static partial Regex FramesRun();
}
