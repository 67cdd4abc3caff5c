using System.Globalization;
using System.Text;

namespace Arrowsong.Platform.Services;

/// <summary>
/// Values from outside (a key name, an address, a member of a user's file) as the log shows them:
/// no control character reaches the terminal (an escape sequence would recolour or move it) and
/// none starts a line of its own (a newline in a key name could forge a "warning:" line).
/// </summary>
public static class LogText
{
    /// <summary>How much of a value a message echoes.</summary>
    public const int MaxValueChars = 200;

    /// <summary>
    /// <paramref name="value"/> on one line, control characters written as \n, \t, \x1b, and cut to
    /// <paramref name="maxChars"/> characters with a note of how many were left off.
    /// </summary>
    public static string Value(string? value, int maxChars = MaxValueChars) => Escape(value ?? string.Empty, maxChars, keepNewlines: false);

    /// <summary>A whole log message: as <see cref="Value"/>, but the newlines of a message spanning lines (a stack trace) stay.</summary>
    public static string Escape(string message, int maxChars, bool keepNewlines = true)
    {
        ArgumentNullException.ThrowIfNull(message);
        var clean = true;
        foreach (var c in message)
        {
            if (NeedsEscape(c, keepNewlines))
            {
                clean = false;
                break;
            }
        }

        if (clean && message.Length <= maxChars)
        {
            return message;
        }

        var text = new StringBuilder(Math.Min(message.Length, maxChars) + 16);
        var taken = 0;
        for (; taken < message.Length && text.Length < maxChars; taken++)
        {
            var c = message[taken];
            if (!NeedsEscape(c, keepNewlines))
            {
                text.Append(c);
                continue;
            }

            text.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => c <= 0xFF ? "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }

        if (taken < message.Length)
        {
            text.Append(CultureInfo.InvariantCulture, $"… ({message.Length - taken} more characters)");
        }

        return text.ToString();
    }

    // C0 and C1 controls, DEL, and the Unicode line and paragraph separators.
    private static bool NeedsEscape(char c, bool keepNewlines)
        => (c == '\n' && !keepNewlines) || (c != '\n' && (char.IsControl(c) || c is '\u2028' or '\u2029'));
}
