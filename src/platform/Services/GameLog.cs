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
    private StreamWriter? _file;
    private long _fileBytes;

    /// <param name="filePath">The log file, appended to (its folder is created); null for no file.</param>
    /// <param name="echoToConsole">Info lines to stdout, warnings and errors to stderr.</param>
    /// <summary>About how large the log file grows before it is turned over.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    public GameLog(string? filePath, bool echoToConsole, long maxFileBytes = DefaultMaxFileBytes)
    {
        MaxFileBytes = maxFileBytes;
        _echoToConsole = echoToConsole;
        if (filePath is not null)
        {
            string full = Path.GetFullPath(filePath);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            FilePath = full;
            _file = Open(full, out _fileBytes);
            if (_fileBytes >= MaxFileBytes)
            {
                TurnOver();
            }
        }
    }

    public long MaxFileBytes { get; }

    private static StreamWriter Open(string path, out long length)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        // Flushing each line keeps everything up to a crash in the file.
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>The full file becomes the older one and a new one starts (under the lock).</summary>
    private void TurnOver()
    {
        _file?.Dispose();
        _file = null;
        var path = FilePath!;
        File.Move(path, path + ".1", overwrite: true);
        _file = Open(path, out _fileBytes);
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
        message ??= string.Empty;
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };

        lock (_gate)
        {
            if (_recent.Count == MemoryCapacity)
            {
                _recent.Dequeue();
            }
            _recent.Enqueue(line);

            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(line);
                    _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
                    if (_fileBytes >= MaxFileBytes)
                    {
                        TurnOver();
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk must not take the game down with it; say so once and go on
                    // with the console and memory copies.
                    _file?.Dispose();
                    _file = null;
                    Console.Error.WriteLine($"error: log file {FilePath} could not be written, no more lines go to it: {ex.Message}");
                }
            }

            if (_echoToConsole)
            {
                TextWriter console = level == LogLevel.Info ? Console.Out : Console.Error;
                console.WriteLine(line);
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

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
