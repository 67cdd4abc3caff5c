/*
 * Checks the three places a log line goes: the file, the in-memory Lines and the LineWritten
 * event. The tests cover line prefixes, appending across runs, turning over at a size cap, writing
 * from many threads, the memory limit and a listener that throws. Most open a GameLog in a using
 * block and read the file once it is closed; those concerned with memory or listeners pass a null
 * path and touch no file.
 */
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

public sealed class GameLogTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string LogPath => _dir.PathOf("state", "logs", "game.log");

    [Fact]
    public void Lines_go_to_the_file_and_memory_with_their_prefixes()
    {
        var heard = new List<(LogLevel, string)>();
        using (var log = new GameLog(LogPath, echoToConsole: false))
        {
            // Listeners get the level and the bare message, while the file and Lines get the
            // prefixed text.
            log.LineWritten += (level, message) => heard.Add((level, message));
            log.Info("42");
            log.Info(" https://x");
            log.Warning("slow frame");
            log.Error("boom");

            // Flushed as written: a crash now would keep every line.
            using var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            Assert.Equal("42\n https://x\nwarning: slow frame\nerror: boom\n", reader.ReadToEnd());

            Assert.Equal(["42", " https://x", "warning: slow frame", "error: boom"], log.Lines);
        }

        Assert.Equal(
            [(LogLevel.Info, "42"), (LogLevel.Info, " https://x"), (LogLevel.Warning, "slow frame"), (LogLevel.Error, "boom")],
            heard);
    }

    [Fact]
    public void A_log_that_fills_its_cap_turns_over_and_keeps_one_older_file()
    {
        const long cap = 4096;
        using (var log = new GameLog(LogPath, echoToConsole: false, maxFileBytes: cap))
        {
            for (var i = 0; i < 1000; i++)
            {
                log.Error($"the same fault, frame {i:D4}");
            }
        }

        var older = LogPath + ".1";
        Assert.True(new FileInfo(LogPath).Length < cap);
        // The turn comes after the line that reaches the cap, so the older file may exceed it by
        // less than one line, here 18 bytes.
        Assert.InRange(new FileInfo(older).Length, cap, cap + 64);
        // The thousand lines turn the log over eight times, yet two files remain, so each turn
        // replaces the previous older file.
        Assert.Equal([Path.GetFileName(LogPath), Path.GetFileName(older)], Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(Path.GetFileName).Order());
        // Nothing is lost at the turn: the newest file continues where the older one ends.
        var lastOld = File.ReadAllLines(older)[^1];
        var firstNew = File.ReadAllLines(LogPath)[0];
        // Eight full files hold 968 lines, so the older file ends at 0967 and the newest begins at
        // 0968.
        Assert.Equal(int.Parse(lastOld[^4..]) + 1, int.Parse(firstNew[^4..]));
        Assert.EndsWith("frame 0999", File.ReadAllLines(LogPath)[^1], StringComparison.Ordinal);

        // A log opened on a file already over its cap starts a fresh one.
        File.AppendAllText(LogPath, new string('x', (int)cap));
        using (var reopened = new GameLog(LogPath, echoToConsole: false, maxFileBytes: cap))
        {
            reopened.Info("fresh");
        }

        Assert.Equal("fresh\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_new_log_appends_to_the_old_file()
    {
        using (var first = new GameLog(LogPath, echoToConsole: false))
        {
            first.Info("run 1");
        }
        using (var second = new GameLog(LogPath, echoToConsole: false))
        {
            second.Info("run 2");
            // Memory starts empty with each log, and earlier runs live on in the file alone.
            Assert.Equal(["run 2"], second.Lines);
        }

        Assert.Equal(["run 1", "run 2"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Lines_from_many_threads_all_land_whole()
    {
        // Threads times PerThread, 8,000 lines, must stay within GameLog.MemoryCapacity, because
        // Lines is compared with the full set below.
        const int Threads = 8;
        const int PerThread = 1_000;
        string[] expected = Enumerable.Range(0, Threads)
            .SelectMany(t => Enumerable.Range(0, PerThread).Select(i => $"thread {t} line {i} " + new string('x', 40)))
            .ToArray();

        using (var log = new GameLog(LogPath, echoToConsole: false))
        {
            int events = 0;
            log.LineWritten += (_, _) => Interlocked.Increment(ref events);
            // The barrier holds the threads until all have started, so their writes really
            // overlap.
            using var start = new Barrier(Threads);
            Thread[] threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < PerThread; i++)
                {
                    log.Info(expected[t * PerThread + i]);
                }
            })).ToArray();
            foreach (Thread thread in threads)
            {
                thread.Start();
            }
            foreach (Thread thread in threads)
            {
                thread.Join();
            }

            // The order between threads is not fixed, so both sides are sorted. A lost, doubled or
            // torn line still breaks the equality.
            Assert.Equal(expected.Order(StringComparer.Ordinal), log.Lines.Order(StringComparer.Ordinal));
            Assert.Equal(expected.Length, events);
        }

        Assert.Equal(expected.Order(StringComparer.Ordinal), File.ReadAllLines(LogPath).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Memory_keeps_only_the_latest_lines()
    {
        using var log = new GameLog(null, echoToConsole: false);
        for (int i = 0; i < GameLog.MemoryCapacity + 5; i++)
        {
            log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        IReadOnlyList<string> lines = log.Lines;
        Assert.Equal(GameLog.MemoryCapacity, lines.Count);
        // Five lines too many push out "0" to "4", the oldest ones.
        Assert.Equal("5", lines[0]);
        Assert.Equal((GameLog.MemoryCapacity + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), lines[^1]);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others_or_the_caller()
    {
        using var log = new GameLog(null, echoToConsole: false);
        var heard = new List<string>();
        // Registered first on purpose: a plain multicast call would stop at this exception and the
        // second listener would hear nothing.
        log.LineWritten += (_, _) => throw new InvalidOperationException("listener bug");
        log.LineWritten += (_, message) => heard.Add(message);

        log.Warning("still here");

        Assert.Equal(["still here"], heard);
        Assert.Equal(["warning: still here"], log.Lines);
    }
}
