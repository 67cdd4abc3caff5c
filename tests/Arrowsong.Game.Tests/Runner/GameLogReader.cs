using System.Diagnostics;
using Arrowsong.Platform.Tests.Services;

namespace Arrowsong.Game.Tests.Runner;

/// <summary>
/// Follows a running game's log line by line: each wait finds the next line holding its text after
/// the line the last wait found, so a key pressed twice is waited for twice.
/// </summary>
public sealed class GameLogReader(string home, Process? game = null)
{
    private readonly string _log = Path.Combine(home, "state", "arrowsong.log");
    private long _read;

    /// <summary>Waits until a line after the last one found contains <paramref name="text"/>.</summary>
    public void WaitFor(string text, int timeoutSeconds = 60)
    {
        var exited = false;
        Until.True(
            () =>
            {
                if (Next(text))
                {
                    return true;
                }

                // One more look after the game has gone: its last lines may have landed meanwhile.
                if (exited)
                {
                    throw new InvalidOperationException($"the game exited before its log said \"{text}\"");
                }

                exited = game is { HasExited: true };
                return false;
            },
            TimeSpan.FromSeconds(timeoutSeconds),
            $"the game's log to say \"{text}\"");
    }

    private bool Next(string text)
    {
        if (!File.Exists(_log))
        {
            return false;
        }

        using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Position = Math.Min(_read, stream.Length);
        using var reader = new StreamReader(stream);
        var rest = reader.ReadToEnd();
        var at = 0;
        while (rest.IndexOf('\n', at) is var end and >= 0)
        {
            var line = rest.AsSpan(at, end - at);
            at = end + 1;
            if (line.Contains(text, StringComparison.Ordinal))
            {
                _read += System.Text.Encoding.UTF8.GetByteCount(rest.AsSpan(0, at));
                return true;
            }
        }

        return false;
    }
}
