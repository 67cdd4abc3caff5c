/*
 * Runs the game through GameProcess with a home folder of its own and a fault chosen by an
 * environment variable, then checks the exit code, the error output and the report left in the
 * state folder. The constructor plants a link.json holding a password in that home, which
 * AssertNoSecrets later looks for in the report. One test calls CrashReports.Compose directly,
 * with no game run.
 */
using Arrowsong.Game.Tests.Runner;
using Arrowsong.Game.Tests.Window;
using Arrowsong.Platform.Services;
using Arrowsong.Release;
using Arrowsong.ReleaseTool;

namespace Arrowsong.Game.Tests.Release;

/// <summary>
/// The game dies of a fault nobody caught — on the frame thread, on another thread, in a task nobody
/// awaited — and leaves a report; the next start says where it is. The faults come from the test
/// build's fault switch, which a release does not have (see <see cref="LinuxReleaseTests"/>).
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Its value picks where the fault strikes: frame, thread or task. Runs without it are expected
    /// to end normally.
    /// </summary>
    private const string FaultVariable = "ARROWSONG_TEST_FAULT";

    // A player's own key material, which the forced fault puts into its message.
    private const string PlayerPassword = "Pl4yerSecretKey";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own home. AssertOneReport
    /// relies on that: a report from another case would break its count.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-crash-").FullName;

    public CrashReportTests()
    {
        Directory.CreateDirectory(Path.Combine(_home, "config"));
        // With two dollar signs, single braces are plain JSON text and only double braces insert a
        // value.
        AtomicFile.WriteAllText(Path.Combine(_home, "config", "link.json"), $$"""{ "password": "{{PlayerPassword}}" }""");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string State => Path.Combine(_home, "state");

    [Theory]
    [InlineData("frame", "the frame thread")]
    [InlineData("thread", "thread 'fault switch'")]
    [InlineData("task", "a task that nobody awaited")]
    public void An_unhandled_fault_writes_a_report_without_secrets_and_exits_with_three(string fault, string where)
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", "level1", "--seconds", "5"], environment: new Dictionary<string, string> { [FaultVariable] = fault });

        // Assert.True instead of Assert.Equal, so that a failure also shows what the game wrote to
        // its error output.
        Assert.True(code == CrashReports.ExitCode, $"exit {code}: {errors}");
        var report = AssertOneReport();
        Assert.Contains($"version: {BuildInfo.Version} (commit {BuildInfo.Commit})", report, StringComparison.Ordinal);
        Assert.Contains($"system: {BuildInfo.Os}", report, StringComparison.Ordinal);
        Assert.Contains($"where: {where}", report, StringComparison.Ordinal);
        Assert.Contains($"System.InvalidOperationException: forced fault ({fault})", report, StringComparison.Ordinal);
        // The exception's message does not contain this name, so finding it shows that the report
        // carries the stack trace.
        Assert.Contains("FaultSwitch", report, StringComparison.Ordinal);
        // The log up to the fault, from its first line, which names the game.
        Assert.Contains(BuildInfo.Banner(headless: true), report, StringComparison.Ordinal);
        AssertNoSecrets(report);
    }

    [Fact]
    public void A_report_carries_the_last_two_hundred_log_lines()
    {
        var lines = Enumerable.Range(0, 250).Select(i => $"line {i}").ToList();

        var report = CrashReports.Compose(new InvalidOperationException("boom"), "here", DateTime.UnixEpoch, lines);

        // The 7 skips "lines:\n" itself, six characters and a line break. Trimming the end keeps
        // the final line break from adding an empty entry to the split.
        var tail = report[(report.IndexOf("lines:\n", StringComparison.Ordinal) + 7)..].TrimEnd('\n').Split('\n');
        Assert.Equal(lines[50..], tail);
        Assert.Contains("the log's last 200 lines:", report, StringComparison.Ordinal);
    }

    [Fact]
    public void The_report_ends_with_the_log_up_to_the_fault_and_names_no_build_machine_paths()
    {
        var (code, _, _) = GameProcess.Run(_home, ["--headless", "--scene", "level1", "--seconds", "5"], environment: new Dictionary<string, string> { [FaultVariable] = "frame" });

        Assert.Equal(CrashReports.ExitCode, code);
        var report = AssertOneReport();
        var log = File.ReadAllLines(Path.Combine(State, "arrowsong.log"));
        var tail = report[(report.IndexOf("lines:\n", StringComparison.Ordinal) + 7)..].TrimEnd('\n').Split('\n');
        // Everything the run logged before the fault (the last line, after the report, says where it went).
        Assert.Equal(log[..^1], tail);
        // Source files are named from the repository's root, never from the folder this machine built in.
        Assert.DoesNotContain(ReleaseBuilder.RepositoryRoot(), report, StringComparison.Ordinal);
        // The source path starts at a fixed /arrowsong root, and the ":line" part shows that line
        // numbers are still in the trace.
        Assert.Contains("/arrowsong/src/game/release/FaultSwitch.cs:line", report, StringComparison.Ordinal);
    }

    [Fact]
    public void The_next_start_says_once_where_the_report_is()
    {
        GameProcess.Run(_home, ["--headless", "--scene", "level1", "--seconds", "5"], environment: new Dictionary<string, string> { [FaultVariable] = "frame" });
        // Single throws unless there is exactly one report, and its full path is what the next
        // start must print.
        var report = Directory.GetFiles(State, "crash-*.txt").Single();

        // Both runs leave out the fault variable and share the crashed run's home. The first must
        // warn and the second stay silent, so the notice has to be remembered between starts.
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--seconds", "1"]);
        var (again, _, errorsAgain) = GameProcess.Run(_home, ["--headless", "--seconds", "1"]);

        Assert.Equal((0, 0), (code, again));
        Assert.Contains($"warning: the last run of the game crashed; its report is {report}", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("crashed", errorsAgain, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_fault_in_a_window_writes_its_report_too()
    {
        // Xvfb is an X server that draws to memory, so a window can open without a screen. Leaving
        // out --headless also changes the banner expected below.
        var (code, _, errors) = GameProcess.Run(_home, ["--scene", "level1", "--seconds", "20"], underXvfb: true, environment: new Dictionary<string, string> { [FaultVariable] = "frame" });

        Assert.True(code == CrashReports.ExitCode, $"exit {code}: {errors}");
        var report = AssertOneReport();
        Assert.Contains(BuildInfo.Banner(headless: false), report, StringComparison.Ordinal);
        AssertNoSecrets(report);
    }

    private string AssertOneReport()
    {
        var reports = Directory.GetFiles(State, "crash-*.txt");
        Assert.Single(reports);
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", reports[0]);
        return File.ReadAllText(reports[0]);
    }

    private static void AssertNoSecrets(string report)
    {
        // Comes first for a reason: the marker shows that the key did reach the message and was
        // replaced, so its absence below means something.
        Assert.Contains("holding the key (hidden)", report, StringComparison.Ordinal);
        Assert.DoesNotContain(PlayerPassword, report, StringComparison.Ordinal);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "config", "link.json"));
        // Checks the values of the link.json in the build's content folder as well as the player's
        // own. GetString throws on numbers and objects, so that file must stay a flat object of
        // strings.
        foreach (var value in System.Text.Json.JsonDocument.Parse(shipped).RootElement.EnumerateObject().Select(p => p.Value.GetString()!))
        {
            Assert.DoesNotContain(value, report, StringComparison.Ordinal);
        }
    }
}
