using System.Globalization;
using System.Text;
using System.Text.Json;
using Arrowsong.EncryptionDemos;
using Arrowsong.Platform.Services;

namespace Arrowsong.Release;

/// <summary>
/// Writes a report when the game dies of an exception nobody caught, on any thread: the version, the
/// system, the exception and the last lines of the log, as <c>crash-&lt;time&gt;.txt</c> in the state
/// folder; then the game exits with <see cref="ExitCode"/>. The next start says where the report is.
/// A report never holds key material: the values of the key files are blanked wherever they appear,
/// and no setting is copied into it.
/// </summary>
public static class CrashReports
{
    public const int ExitCode = 3;

    /// <summary>How many of the log's latest lines a report carries.</summary>
    public const int LogLines = 200;

    /// <summary>Names the newest report until a start has told the player about it.</summary>
    public const string NoticeFile = "last-crash.txt";

    private static AppPaths? _paths;
    private static GameLog? _log;
    private static int _written;

    /// <summary>Catches what the frame thread does not: other threads, and faulted tasks that nobody awaited.</summary>
    public static void Install(AppPaths paths)
    {
        _paths = paths;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Write(e.ExceptionObject as Exception ?? new InvalidOperationException($"a non-exception was thrown: {e.ExceptionObject}"), $"thread '{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)}'");
            Environment.Exit(ExitCode);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            e.SetObserved();
            Write(e.Exception, "a task that nobody awaited");
            Environment.Exit(ExitCode);
        };
    }

    /// <summary>The run's log, whose latest lines go into a report.</summary>
    public static void Watch(GameLog log) => _log = log;

    /// <summary>Writes the report (once per run: the first crash is the one that matters); returns its path, or null when it could not be written.</summary>
    public static string? Write(Exception fault, string where)
    {
        if (Interlocked.Exchange(ref _written, 1) != 0 || _paths is not { } paths)
        {
            return null;
        }

        var now = DateTime.UtcNow;
        var text = Redact(Compose(fault, where, now, _log?.Lines ?? []), Secrets(paths));
        try
        {
            paths.EnsureCreated();
            var path = Path.Combine(paths.StateDir, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt");
            AtomicFile.WriteAllText(path, text);
            AtomicFile.WriteAllText(Path.Combine(paths.StateDir, NoticeFile), path);
            var line = $"the game crashed; a report is in {path}";
            if (_log is { } log)
            {
                log.Error(line);
            }
            else
            {
                Console.Error.WriteLine("error: " + line);
            }

            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the game crashed and its report could not be written: {e.Message}");
            Console.Error.WriteLine(text);
            return null;
        }
    }

    /// <summary>The one line that tells the player about the last run's report, once; null when there is none.</summary>
    public static string? TakeNotice(AppPaths paths)
    {
        var notice = Path.Combine(paths.StateDir, NoticeFile);
        try
        {
            if (!File.Exists(notice))
            {
                return null;
            }

            var report = File.ReadAllText(notice).Trim();
            File.Delete(notice);
            return File.Exists(report) ? $"the last run of the game crashed; its report is {report}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A report's text, before the key files' values are blanked.</summary>
    public static string Compose(Exception fault, string where, DateTime time, IReadOnlyList<string> lines)
    {
        var text = new StringBuilder();
        text.Append("Arrowsong crash report\n");
        text.Append(CultureInfo.InvariantCulture, $"version: {BuildInfo.Version} (commit {BuildInfo.Commit})\n");
        text.Append(CultureInfo.InvariantCulture, $"time: {time:yyyy-MM-dd HH:mm:ss} UTC\n");
        text.Append(CultureInfo.InvariantCulture, $"system: {BuildInfo.Os}, .NET {Environment.Version}\n");
        text.Append(CultureInfo.InvariantCulture, $"where: {where}\n\n");
        text.Append(fault.ToString().ReplaceLineEndings("\n")).Append("\n\n");
        var first = Math.Max(0, lines.Count - LogLines);
        text.Append(CultureInfo.InvariantCulture, $"the log's last {lines.Count - first} lines:\n");
        for (var i = first; i < lines.Count; i++)
        {
            text.Append(lines[i]).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Every text value of the key files, shipped and the player's: none of them may leave the machine in a report.</summary>
    private static List<string> Secrets(AppPaths paths)
    {
        var secrets = new List<string>();
        foreach (var name in new[] { "link.json", "demo.json" })
        {
            foreach (var file in new[] { Path.Combine(GameConfig.ShippedDirectory, name), Path.Combine(paths.ConfigDir, name) })
            {
                try
                {
                    using var json = JsonDocument.Parse(File.ReadAllBytes(file));
                    Collect(json.RootElement, secrets);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    // A missing or unreadable key file holds nothing to hide.
                }
            }
        }

        return secrets;
    }

    private static void Collect(JsonElement element, List<string> secrets)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    Collect(property.Value, secrets);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, secrets);
                }

                break;
            case JsonValueKind.String when element.GetString() is { Length: >= 4 } value:
                secrets.Add(value);
                break;
        }
    }

    private static string Redact(string text, List<string> secrets)
    {
        foreach (var secret in secrets.OrderByDescending(s => s.Length))
        {
            text = text.Replace(secret, "(hidden)", StringComparison.Ordinal);
        }

        return text;
    }
}
