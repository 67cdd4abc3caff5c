using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Runner;

/// <summary>
/// Several games on one home at once. Eight menus started together once left 5 to 8 of their 8
/// session lines and a log of torn lines ("stage 996 × 560ffirst frame drawn"): each wrote at the
/// end it had seen, over the others. A second window on the same home is refused before it opens.
/// </summary>
public sealed class TwoInstancesTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-two-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void Games_started_together_each_keep_every_line(int games)
    {
        var processes = Enumerable.Range(0, games).Select(_ => GameProcess.Start(_home, ["--headless", "--seconds", "1"])).ToList();
        var results = processes.Select(p => GameProcess.Finish(p, timeoutSeconds: 120)).ToList();
        processes.ForEach(p => p.Dispose());

        Assert.All(results, r => Assert.True(r.ExitCode == 0, r.Errors));
        var sessions = File.ReadAllLines(Path.Combine(_home, "data", "analytics", "sessions.log"));
        Assert.Equal(games, sessions.Length);
        Assert.All(sessions, l => Assert.Matches(@"^session-start \d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ version [\d.]+$", l));

        // The file holds every line that each game printed, whole.
        var log = File.ReadAllLines(Path.Combine(_home, "state", "arrowsong.log"));
        var printed = results.SelectMany(r => (r.Output + r.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(printed.Order(StringComparer.Ordinal), log.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_second_window_on_the_same_home_is_refused_with_a_clear_message()
    {
        // The lock a running window holds, taken here as that window would.
        using var first = InstanceLock.TryTake(Path.Combine(_home, "state"));
        Assert.NotNull(first);

        var (code, _, errors) = GameProcess.Run(_home, ["--seconds", "1"], timeoutSeconds: 60);

        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: Arrowsong is already running in a window with this home folder", line, StringComparison.Ordinal);
    }
}
