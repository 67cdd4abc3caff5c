using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

/// <summary>
/// Values from a player's files in the log: an escape sequence in a key name once reached the
/// terminal as it was, a newline in a key name forged a "warning:" line of its own, and a key name
/// of 10 MB became one line of 10 MB, past the log's cap.
/// </summary>
public sealed class ControlCharacterTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string> Values => new()
    {
        { "plain Left", "plain Left" },
        { "\u001b[31mred\u001b[0m", "\\x1b[31mred\\x1b[0m" },
        { "A\nwarning: forged", "A\\nwarning: forged" },
        { "tab\there\r", "tab\\there\\r" },
        { "bell\a and DEL\u007f and C1\u009b", "bell\\x07 and DEL\\x7f and C1\\x9b" },
        { "line\u2028separator", "line\\u2028separator" },
        { "10 MB of k", new string('k', LogText.MaxValueChars) + $"… ({10_000_000 - LogText.MaxValueChars} more characters)" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void An_echoed_value_is_one_short_line_without_control_characters(string value, string shown)
    {
        // Built here, so the test's name does not carry ten megabytes.
        value = value == "10 MB of k" ? new string('k', 10_000_000) : value;
        var path = _dir.PathOf("game.log");
        using (var log = new GameLog(path, echoToConsole: false))
        {
            log.Warning($"skipped key \"{LogText.Value(value)}\"");
        }

        Assert.Equal($"warning: skipped key \"{shown}\"\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_whole_message_keeps_its_lines_but_no_escape_reaches_the_file_and_no_line_passes_the_cap()
    {
        var path = _dir.PathOf("game.log");
        using (var log = new GameLog(path, echoToConsole: false))
        {
            log.Error("fault\n   at frame one\u001b]0;title\a");
            log.Info(new string('x', GameLog.MaxLineChars * 3));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(["error: fault", "   at frame one\\x1b]0;title\\x07"], lines[..2]);
        Assert.InRange(lines[2].Length, GameLog.MaxLineChars, GameLog.MaxLineChars + 40);
    }
}
