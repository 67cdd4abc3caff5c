using System.Text;

namespace Arrowsong.Platform.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: plain text lines, one per call, to a file, to the console and to memory.
/// Info lines are the message exactly as given; warnings and errors carry a "warning: " or
/// "error: " prefix. Lines have no timestamps so that two headless runs give the same log.
/// Safe to call from any thread; never throws into the caller once constructed.
/// The file is capped: when it passes <see cref="MaxFileBytes"/> it becomes "NAME.1" (replacing the
/// one before) and a new file starts, so a fault logged every frame cannot fill the disk.
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>How many of the latest lines <see cref="Lines"/> keeps.</summary>
    public const int MemoryCapacity = 10_000;

    private readonly object _gate = new();
    private readonly Queue<string> _recent = new();
    private readonly bool _echoToConsole;
    private AppendFile? _file;
    private long _fileBytes;

    // The file failed: every line goes to the console, echo or not, so that none is lost.
    private bool _consoleFallback;

    /// <summary>About how large the log file grows before it is turned over.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>A line longer than this is cut: one runaway value must not make a line of megabytes.</summary>
    public const int MaxLineChars = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <param name="filePath">The log file, appended to (its folder is created); null for no file.
    /// A log file that cannot be opened is not fatal: the log goes to the console with one warning
    /// that says why (<see cref="FileProblem"/>).</param>
    /// <param name="echoToConsole">Info lines to stdout, warnings and errors to stderr.</param>
    /// <param name="maxFileBytes">The cap of the file, see <see cref="MaxFileBytes"/>.</param>
    public GameLog(string? filePath, bool echoToConsole, long maxFileBytes = DefaultMaxFileBytes)
    {
        MaxFileBytes = maxFileBytes;
        _echoToConsole = echoToConsole;
        if (filePath is null)
        {
            return;
        }

        string full;
        try
        {
            full = Path.GetFullPath(filePath);
            FilePath = full;
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            _file = AppendFile.Open(full);
            _fileBytes = _file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FallBackToConsole($"the log file {filePath} cannot be written ({Cause(e, filePath)}); logging to the console only");
            return;
        }

        if (_fileBytes >= MaxFileBytes)
        {
            TurnOver();
        }
    }

    public long MaxFileBytes { get; }

    /// <summary>Why the log stopped going to its file (or never did), or null while it does.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>The full file becomes the older one and a new one starts (under the lock).</summary>
    private void TurnOver()
    {
        var path = FilePath!;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another instance may have turned it over first; otherwise keep writing where we are
            // rather than lose the lines, until the cap is passed twice over.
            if (!Directory.Exists(path + ".1") && File.Exists(path) && new FileInfo(path).Length < 2 * MaxFileBytes)
            {
                return;
            }

            CloseFile($"the log file {path} cannot be turned over ({Cause(e, path + ".1")}); logging to the console only");
            return;
        }

        _file?.Dispose();
        _file = null;
        try
        {
            _file = AppendFile.Open(path);
            _fileBytes = _file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FallBackToConsole($"the log file {path} cannot be written ({Cause(e, path)}); logging to the console only");
        }
    }

    // The system's own words for a folder in the way would be "access denied"; say what is there.
    private static string Cause(Exception e, string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return $"{path} is a folder";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The plain message below is all there is.
        }

        return e.Message;
    }

    private void CloseFile(string warning)
    {
        _file?.Dispose();
        _file = null;
        FallBackToConsole(warning);
    }

    private void FallBackToConsole(string warning)
    {
        FileProblem = warning;
        _consoleFallback = true;
        var line = "warning: " + warning;
        Remember(line);
        WriteConsole(LogLevel.Warning, line);
    }

    /// <summary>The full path of the log file, or null when there is none.</summary>
    public string? FilePath { get; }

    /// <summary>Raised after each line is written, with its level and the message (without prefix).</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>The latest lines (prefixes included), oldest first; a snapshot.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _recent.ToArray();
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message = LogText.Escape(message ?? string.Empty, MaxLineChars);
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };

        lock (_gate)
        {
            Remember(line);
            if (_file is not null)
            {
                try
                {
                    var bytes = Utf8.GetBytes(line + "\n");
                    _file.Append(bytes);
                    _fileBytes += bytes.Length;
                    if (_fileBytes >= MaxFileBytes)
                    {
                        _fileBytes = _file.Length;
                        if (_fileBytes >= MaxFileBytes)
                        {
                            TurnOver();
                        }
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk must not take the game down with it: say so once, and this line
                    // and every later one go to the console and the memory copy.
                    CloseFile($"the log file {FilePath} could not be written ({ex.Message}); logging to the console only");
                }
            }

            if (_echoToConsole || _consoleFallback)
            {
                WriteConsole(level, line);
            }
        }

        // Listeners run outside the lock so that one of them logging (or waiting on a thread
        // that logs) cannot deadlock.
        Action<LogLevel, string>? listeners = LineWritten;
        if (listeners is null)
        {
            return;
        }
        foreach (Action<LogLevel, string> listener in listeners.GetInvocationList().Cast<Action<LogLevel, string>>())
        {
            try
            {
                listener(level, message);
            }
            catch (Exception ex)
            {
                // Not through Write: a listener that fails on every line would loop.
                Console.Error.WriteLine($"error: log listener failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private void Remember(string line)
    {
        if (_recent.Count == MemoryCapacity)
        {
            _recent.Dequeue();
        }
        _recent.Enqueue(line);
    }

    private static void WriteConsole(LogLevel level, string line)
    {
        try
        {
            TextWriter console = level == LogLevel.Info ? Console.Out : Console.Error;
            console.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed terminal or pipe: the file and memory copies are what is left.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
