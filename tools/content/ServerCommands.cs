/*
 * Parses and runs the tool's two server commands. TryRun returns null for any other command, so
 * that its caller can pass the arguments on, and otherwise an exit code. It first collects the
 * options into a dictionary, then either checks the values and writes one descriptor, or starts
 * the server and blocks until it stops. The helpers report bad input by throwing FormatException,
 * which TryRun turns into one error line and an exit code. The link configuration comes through a
 * delegate, so it is loaded only when a command needs it.
 */
using System.Globalization;
using Encryption;
using Microsoft.Extensions.Hosting;

namespace Arrowsong.Content;

/// <summary>
/// The tool's server-side commands: <c>descriptor</c> writes a cross-promotion descriptor from plain
/// values, <c>serve</c> runs the development server. The texts they encrypt use the shared link
/// configuration, as <c>encrypt</c> does.
/// </summary>
public static class ServerCommands
{
    public const string Usage = """
        server commands:
          descriptor [--out FILE] --icon-url URL --icon-url1 URL --id ID --id1 ID
                     [--enabled true|false] [--discord-enabled true|false] [--title TEXT]
                     [--frame-color C] [--new-text-color C] [--play-btn-color C] [--play-btn-text-color C]
                    write the cross-promotion descriptor (JSON) with the app entry's two image addresses
                    and two store ids encrypted; colours are texts such as "#FFB347" or "0xFFB34780".
                    Without --out it goes to standard output.
          serve [--folder DIR] [--port N]
                    serve on 127.0.0.1 (port 5170 unless given) the files of DIR by name
                    (community.txt, descriptor.json, *.png); without --folder, a sample community
                    link, descriptor and two promotion pictures. Stop it with Ctrl+C.
        """;

    /// <summary>
    /// Each name here takes a value. A new option must be added here as well as read in
    /// WriteDescriptor, or the parser refuses it as unknown.
    /// </summary>
    private static readonly string[] DescriptorOptions =
        ["--out", "--icon-url", "--icon-url1", "--id", "--id1", "--enabled", "--discord-enabled", "--title", "--frame-color", "--new-text-color", "--play-btn-color", "--play-btn-text-color"];

    /// <summary>Runs <c>descriptor</c> or <c>serve</c>; null when the command is neither (the encryption commands handle it).</summary>
    public static int? TryRun(IReadOnlyList<string> args, TextWriter output, TextWriter error, LinkConfigurationSource link, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(link);
        if (args.Count == 0 || args[0] is not ("descriptor" or "serve"))
        {
            return null;
        }

        Dictionary<string, string> options;
        try
        {
            // Options are parsed before the link configuration is loaded, so a misspelt option
            // gives the usage exit code whatever state the configuration is in.
            options = Options(args, args[0] == "descriptor" ? DescriptorOptions : ["--folder", "--port"]);
        }
        catch (FormatException e)
        {
            return Fail(error, e.Message + " (see 'arrowsong-content --help')", ContentTool.ExitUsage);
        }

        try
        {
            // The descriptor command loads the configuration here, before its values are checked;
            // Serve gets the delegate and calls it only for the sample content. A bad value found
            // from here on ends with ExitFailure, not ExitUsage.
            return args[0] == "descriptor" ? WriteDescriptor(options, output, link()) : Serve(options, output, link, stop);
        }
        catch (LinkConfigurationException e)
        {
            return Fail(error, "link configuration: " + e.Message, ContentTool.ExitFailure);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return Fail(error, e.Message, ContentTool.ExitFailure);
        }
    }

    private static int WriteDescriptor(Dictionary<string, string> options, TextWriter output, LinkConfiguration link)
    {
        string Required(string name) => options.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new FormatException($"descriptor needs {name}");
        string Colour(string name, string fallback)
        {
            // The check runs on a copy without the prefix, while the text is returned as typed:
            // "0xFFB34780" passes as the eight digits FFB34780 and keeps its 0x in the descriptor.
            // The fallback goes through the same check.
            var text = options.GetValueOrDefault(name, fallback);
            var clean = text.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
            // The game's rule: six or eight hex digits after the prefix.
            if (clean.Length is not (6 or 8) || !clean.All(char.IsAsciiHexDigit))
            {
                throw new FormatException($"{name}: \"{text}\" is not a colour (six or eight hex digits, optionally after \"#\" or \"0x\")");
            }

            return text;
        }

        // Made only to read the default colours from the record; the empty strings satisfy its
        // required members and are not written.
        var defaults = new DescriptorValues { IconUrl = "", IconUrl1 = "", Id = "", Id1 = "" };
        var values = new DescriptorValues
        {
            IsEnabled = Bool(options, "--enabled", true),
            DiscordIsEnabled = Bool(options, "--discord-enabled", false),
            AppTitle = options.GetValueOrDefault("--title"),
            IconUrl = Url(Required("--icon-url"), "--icon-url"),
            IconUrl1 = Url(Required("--icon-url1"), "--icon-url1"),
            Id = StoreId(Required("--id"), "--id"),
            Id1 = StoreId(Required("--id1"), "--id1"),
            FrameColor = Colour("--frame-color", defaults.FrameColor),
            NewTextColor = Colour("--new-text-color", defaults.NewTextColor),
            PlayBtnColor = Colour("--play-btn-color", defaults.PlayBtnColor),
            PlayBtnTextColor = Colour("--play-btn-text-color", defaults.PlayBtnTextColor),
        };
        var json = Descriptor.Build(values, link);
        if (options.TryGetValue("--out", out var file))
        {
            AtomicWrite(file, json);
            output.WriteLine($"wrote {file}");
        }
        else
        {
            output.Write(json);
        }

        return ContentTool.ExitOk;
    }

    private static int Serve(Dictionary<string, string> options, TextWriter output, LinkConfigurationSource link, CancellationToken stop)
    {
        var port = ContentServer.DefaultPort;
        // Without --port the default stays. NumberStyles.None takes digits only, so "+80" and "
        // 80" fail to parse, while "0" and "65536" parse and then fail the range test.
        if (options.TryGetValue("--port", out var portText)
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            throw new FormatException($"--port expects a port number from 1 to 65535, got '{portText}'");
        }

        Func<string, ServedFile?> lookup;
        var what = "";
        if (options.TryGetValue("--folder", out var folder))
        {
            if (!Directory.Exists(folder))
            {
                throw new IOException($"--folder: no folder {folder}");
            }

            lookup = ContentServer.FromFolder(folder);
            what = "the files of " + Path.GetFullPath(folder);
        }
        else
        {
            // The sample's image addresses contain the port, so the port must be settled before
            // this. The content is built once, and each lookup reads the same dictionary.
            var sample = SampleContent.Build($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", link());
            lookup = name => sample.GetValueOrDefault(name);
            what = "the sample content (" + string.Join(", ", sample.Keys) + ")";
        }

        var app = ContentServer.StartAsync(lookup, port, output).GetAwaiter().GetResult();
        output.WriteLine($"serving {what} at {ContentServer.Address(app)}/ (Ctrl+C stops)");
        // The wait below blocks until shutdown, so without this flush a buffered writer would hold
        // back the address line.
        output.Flush();
        try
        {
            // The host's own lifetime hears Ctrl+C and SIGTERM; a caller's token stops it too.
            using var registration = stop.Register(app.Lifetime.StopApplication);
            app.WaitForShutdownAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
        finally
        {
            ((IDisposable)app).Dispose();
        }

        return ContentTool.ExitOk;
    }

    private static Dictionary<string, string> Options(IReadOnlyList<string> args, string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Starts after the command name, and each round consumes two arguments. The value is taken
        // whatever it looks like, so "--title --id" gives the title "--id".
        for (var i = 1; i < args.Count; i++)
        {
            var name = args[i];
            if (!known.Contains(name))
            {
                throw new FormatException($"{args[0]}: unknown option '{(name.StartsWith('-') ? name : "(a value)")}'");
            }

            if (i + 1 >= args.Count)
            {
                throw new FormatException($"{args[0]}: option '{name}' needs a value");
            }

            if (!options.TryAdd(name, args[++i]))
            {
                throw new FormatException($"{args[0]}: option '{name}' given twice");
            }
        }

        return options;
    }

    /// <summary>
    /// An absent option gives the fallback, but a present one must parse; bool.TryParse ignores
    /// case, so "TRUE" is accepted.
    /// </summary>
    private static bool Bool(Dictionary<string, string> options, string name, bool fallback)
        => !options.TryGetValue(name, out var text) ? fallback
            : bool.TryParse(text, out var value) ? value
            : throw new FormatException($"{name} expects true or false, got '{text}'");

    /// <summary>
    /// "example.org/a.png" fails because it is not absolute, and an ftp address fails on its
    /// scheme. The text is returned as typed, not in the form Uri would normalise it to.
    /// </summary>
    private static string Url(string text, string name)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new FormatException($"{name}: the game downloads only absolute http or https addresses");

    /// <summary>
    /// An empty text would pass this test, since All is true for no characters; Required has
    /// already refused it.
    /// </summary>
    private static string StoreId(string text, string name)
        => text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_')
            ? text
            : throw new FormatException($"{name}: a store id has letters, digits, dots and underscores only (the game refuses others)");

    /// <summary>
    /// The text goes to a new file in the target's own folder and is flushed to disk before that
    /// file is moved over the target, so the path does not name a half-written file.
    /// </summary>
    private static void AtomicWrite(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Line breaks in the message become spaces, so an error takes one line. The code is handed
    /// back for the caller to return.
    /// </summary>
    private static int Fail(TextWriter error, string message, int code)
    {
        error.Write("error: " + message.ReplaceLineEndings(" ") + "\n");
        error.Flush();
        return code;
    }
}

/// <summary>Loads the shared link configuration when a command needs it.</summary>
public delegate LinkConfiguration LinkConfigurationSource();
