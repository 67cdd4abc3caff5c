/*
 * Checks that the desktop entry text built for a program path leads back to exactly that path. The
 * reader undoes two layers in order: parsing splits the text into keys and removes the string
 * escapes, then the Exec value is split into arguments by its own quoting rules. Both steps use
 * xUnit assertions, so malformed input fails the calling test. The theory feeds awkward folder
 * names through both steps, and the Linux release tests use the same reader on an installed entry.
 */
using System.Text;
using Arrowsong.Release;

namespace Arrowsong.Game.Tests.Release;

/// <summary>Reads a desktop entry the way a desktop does, independently of the code that writes it.</summary>
public static class DesktopEntry
{
    public static Dictionary<string, string> Read(string path) => Parse(File.ReadAllText(path));

    public static Dictionary<string, string> Parse(string text)
    {
        // Only a line feed ends a line, so a carriage return after the header would fail the next
        // check.
        var lines = text.Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            // Requiring an index above zero rejects both a missing sign (-1) and an empty key (0).
            // Only the first sign splits, so values may contain more, and a repeated key makes Add
            // throw.
            Assert.True(eq > 0, $"not a key=value line: {line}");
            values.Add(line[..eq], UnescapeString(line[(eq + 1)..]));
        }

        return values;
    }

    /// <summary>A string value's escapes: \s \n \t \r \\.</summary>
    private static string UnescapeString(string value)
    {
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                text.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c });
            }
            else
            {
                text.Append(value[i]);
            }
        }

        return text.ToString();
    }

    /// <summary>Exec split into its arguments: blanks separate, double quotes group, and inside them a backslash escapes " ` $ \; %% is a %.</summary>
    public static List<string> ExecArguments(string exec)
    {
        var arguments = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        // Records that an argument has begun even if it has no characters yet, so "" yields an
        // empty argument while a run of blanks yields none.
        var any = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (quoted)
            {
                // A backslash before any other character falls through and stays in the argument.
                if (c == '\\' && i + 1 < exec.Length && exec[i + 1] is '"' or '`' or '$' or '\\')
                {
                    current.Append(exec[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    current.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = any = true;
            }
            else if (c == ' ')
            {
                if (any)
                {
                    arguments.Add(current.ToString());
                    current.Clear();
                    any = false;
                }
            }
            else
            {
                Assert.False(c is '\\' or '$' or '`' or '\'' or '>' or '<' or '|' or '&' or ';' or '*' or '?' or '#' or '(' or ')' or '~' or '\t', $"'{c}' outside quotes in Exec={exec}");
                current.Append(c);
                any = true;
            }
        }

        Assert.False(quoted, $"an open quote in Exec={exec}");
        if (any)
        {
            arguments.Add(current.ToString());
        }

        // Pairs are removed first, so a % still left is a single one: "100%% fun" passes, "%f"
        // fails.
        Assert.DoesNotContain(arguments, a => a.Replace("%%", "", StringComparison.Ordinal).Contains('%', StringComparison.Ordinal));
        return [.. arguments.Select(a => a.Replace("%%", "%", StringComparison.Ordinal))];
    }
}

public sealed class DesktopEntryTests
{
    [Theory]
    [InlineData("/opt/arrowsong/Arrowsong")]
    [InlineData("/home/ana/new games/Arrowsong")]
    [InlineData("/home/ana/100% fun/Arrowsong")]
    [InlineData("/home/ana/$HOME `x` \"q\" back\\slash/Arrowsong")]
    [InlineData("/home/ana/it's (mine); a&b/Arrowsong")]
    [InlineData("/home/ana/ünï cödé/Arrowsong")]
    public void Exec_starts_exactly_the_program_whatever_its_folder_is_called(string program)
    {
        var entry = DesktopEntry.Parse(DesktopInstall.Entry(program, installed: true));

        // Four backslashes in the entry's text become two in Parse and one here, which is why the
        // order of the two calls matters.
        Assert.Equal([program], DesktopEntry.ExecArguments(entry["Exec"]));
        Assert.Equal(program, entry["TryExec"]);
        Assert.Equal(Path.GetDirectoryName(program), entry["Path"]);
    }
}
