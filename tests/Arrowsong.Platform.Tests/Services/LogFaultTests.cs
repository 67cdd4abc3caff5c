using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

/// <summary>
/// A log that cannot be written: the game once died of it (an IOException out of the log's own
/// failure handling, on a full disk) or refused to start (a folder in the log's place, a read-only
/// state folder). Now every line still reaches the memory copy and the console, and one warning
/// says why, in the system's words or, for a folder, in plain ones.
/// </summary>
public sealed class LogFaultTests
{
    public static TheoryData<string, string> Faults => new()
    {
        { "disk full after the start", "No space left on device" },
        { "disk full before the start", "No space left on device" },
        { "read-only state folder", "Read-only file system" },
        { "log is a folder", "arrowsong.log is a folder" },
        { "older log is a folder at the turn", "arrowsong.log.1 is a folder" },
    };

    [SmallDiskTheory]
    [MemberData(nameof(Faults))]
    public void Every_line_survives_and_one_warning_names_the_cause(string fault, string cause)
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Root, "state", "arrowsong.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (fault)
        {
            case "disk full before the start":
                File.AppendAllText(path, "an earlier run\n");
                disk.Fill();
                break;
            case "read-only state folder":
                disk.MakeReadOnly();
                break;
            case "log is a folder":
                Directory.CreateDirectory(path);
                break;
            case "older log is a folder at the turn":
                Directory.CreateDirectory(path + ".1");
                break;
        }

        var lines = Enumerable.Range(0, 400).Select(i => $"line {i:D3} of a run that goes on").ToArray();
        using var log = new GameLog(path, echoToConsole: false, maxFileBytes: 4096);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = t; i < lines.Length; i += 4)
            {
                if (fault == "disk full after the start" && i == 40)
                {
                    disk.Fill();
                }

                log.Info(lines[i]);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(lines.Order(StringComparer.Ordinal), log.Lines.Where(l => !l.StartsWith("warning: ", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        var warning = Assert.Single(log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Contains("the log file", warning, StringComparison.Ordinal);
        Assert.Contains(cause, warning, StringComparison.Ordinal);
        Assert.EndsWith("logging to the console only", warning, StringComparison.Ordinal);
        Assert.Equal(warning["warning: ".Length..], log.FileProblem);
    }
}
