using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Encryption;

namespace Arrowsong.Content;

/// <summary>
/// The content tool: <c>encrypt</c> and <c>decrypt</c> between plain texts and the AES text format,
/// under the shared link configuration or the key material given on the command line.
/// </summary>
public static class ContentTool
{
    /// <summary>Success.</summary>
    public const int ExitOk = 0;

    /// <summary>Bad input, bad key material or bad configuration: the operation failed.</summary>
    public const int ExitFailure = 1;

    /// <summary>The command line is wrong (missing or unknown command, unknown option, missing value).</summary>
    public const int ExitUsage = 2;

    /// <summary>File name of the shared link configuration, shipped next to the executable and in the user's config folder.</summary>
    public const string ConfigFileName = "link.json";

    /// <summary>The usage text printed by <c>--help</c>.</summary>
    public const string Usage = """
        usage: arrowsong-content <command> [--password TEXT] [--salt TEXT] [--iv TEXT]

        commands:
          encrypt   read a plain text on standard input, print its AES text format (Base64) and a newline.
                    One trailing line break ("\n" or "\r\n") of the input is not part of the text, so
                    `echo URL` and `printf URL` give the same result; any further line breaks are kept.
          decrypt   read an AES text (Base64) on standard input, print the plain text and a newline.
                    Line breaks at either end are ignored; every blank is read as "+". On a terminal,
                    control characters of the plain text are shown as \xHH.
          help      print this text (also -h, --help).

        options (each overrides one value of the shared link configuration):
          --password TEXT   the password
          --salt TEXT       the salt (at least 8 bytes; an empty text selects the library's default salt)
          --iv TEXT         the IV (16 to 19 bytes, only the first 16 are used)
        The shared link configuration is link.json next to this program, overridden field by field by
        $ARROWSONG_HOME/config/link.json, else $XDG_CONFIG_HOME/arrowsong/link.json (or
        ~/.config/arrowsong/link.json), when that file exists.

        exit codes: 0 success, 1 the operation failed (bad input, wrong key, bad configuration),
                    2 usage error.
        """;

    private const string HelpHint = " (see 'arrowsong-content --help')";

    /// <summary>Runs the tool with the configuration next to the executable and the user's override.</summary>
    /// <returns>The exit code.</returns>
    /// <param name="outputIsTerminal">Standard output is a terminal: control characters of a decrypted text are shown escaped.</param>
    public static int Run(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error, bool outputIsTerminal)
    {
        return Run(args, input, output, error, ShippedConfigPath(), UserConfigPath(Environment.GetEnvironmentVariable), outputIsTerminal);
    }

    /// <summary>Runs the tool with the given configuration files.</summary>
    /// <param name="args">The command line, without the program name.</param>
    /// <param name="input">Standard input.</param>
    /// <param name="output">Standard output.</param>
    /// <param name="error">Standard error: at most one line, "error: ...", on failure.</param>
    /// <param name="shippedConfigPath">The shipped link configuration.</param>
    /// <param name="overrideConfigPath">The user's override file, or null; a path to no file is ignored.</param>
    /// <param name="outputIsTerminal">
    /// Standard output is a terminal: a decrypted text's control characters (all but line feed and tab)
    /// are written as \xHH, so that a text from the server cannot move the cursor, retitle the window
    /// or hide what follows it.
    /// </param>
    /// <returns>The exit code: <see cref="ExitOk"/>, <see cref="ExitFailure"/> or <see cref="ExitUsage"/>.</returns>
    public static int Run(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error, string shippedConfigPath, string? overrideConfigPath, bool outputIsTerminal = false)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        CommandLine command;
        try
        {
            command = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            return Fail(error, e.Message + HelpHint, ExitUsage);
        }

        if (command.Verb == Verb.Help)
        {
            output.Write(Usage);
            output.Write('\n');
            return ExitOk;
        }

        try
        {
            var (password, salt, iv) = KeyMaterial(command, shippedConfigPath, overrideConfigPath);
            CheckKeyMaterial(salt, iv);
            string text = input.ReadToEnd();
            string result;
            if (command.Verb == Verb.Encrypt)
            {
                result = EncryptText(text, password, salt, iv);
            }
            else
            {
                result = DecryptText(text, password, salt, iv);
                result = outputIsTerminal ? EscapeControlCharacters(result) : result;
            }

            output.Write(result);
            output.Write('\n');
            return ExitOk;
        }
        catch (ToolException e)
        {
            return Fail(error, e.Message, ExitFailure);
        }
        catch (LinkConfigurationException e)
        {
            return Fail(error, "link configuration: " + e.Message, ExitFailure);
        }
        catch (DecoderFallbackException)
        {
            return Fail(error, "standard input is not valid UTF-8 text", ExitFailure);
        }
        catch (FormatException)
        {
            return Fail(error, "the input is not valid Base64 text", ExitFailure);
        }
        catch (CryptographicException)
        {
            return Fail(error, "cannot decrypt: wrong password, salt or IV, or damaged data (the padding check failed)", ExitFailure);
        }
        catch (IOException e)
        {
            return Fail(error, "input/output failed: " + e.Message, ExitFailure);
        }
        catch (Exception e)
        {
            return Fail(error, $"unexpected failure ({e.GetType().Name}): {e.Message}", ExitFailure);
        }
    }

    /// <summary>The shipped configuration: link.json next to the executable.</summary>
    public static string ShippedConfigPath()
    {
        return Path.Combine(AppContext.BaseDirectory, ConfigFileName);
    }

    /// <summary>
    /// The user's override file: $XDG_CONFIG_HOME/arrowsong/link.json when XDG_CONFIG_HOME is an absolute
    /// path, otherwise $HOME/.config/arrowsong/link.json; null when neither is known.
    /// </summary>
    public static string? UserConfigPath(Func<string, string?> getEnvironmentVariable)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);

        // The same rule as the game's own folders: ARROWSONG_HOME puts the config folder under it.
        string? arrowsongHome = getEnvironmentVariable("ARROWSONG_HOME");
        if (!string.IsNullOrEmpty(arrowsongHome))
        {
            return Path.Combine(arrowsongHome, "config", ConfigFileName);
        }

        string? configHome = getEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
        {
            // The XDG base-directory rules say to ignore a relative XDG_CONFIG_HOME.
            string? home = getEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            if (string.IsNullOrEmpty(home))
            {
                return null;
            }

            configHome = Path.Combine(home, ".config");
        }

        return Path.Combine(configHome, "arrowsong", ConfigFileName);
    }

    /// <summary>Removes one trailing "\n" or "\r\n": the line break that ends the input, not part of the text.</summary>
    internal static string WithoutFinalLineBreak(string text)
    {
        if (text.EndsWith("\r\n", StringComparison.Ordinal))
        {
            return text[..^2];
        }

        return text.EndsWith('\n') ? text[..^1] : text;
    }

    /// <summary>Writes every control character but line feed and tab as \xHH (C0, DEL and C1 all lie below U+0100).</summary>
    internal static string EscapeControlCharacters(string text)
    {
        if (!text.Any(IsEscaped))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (IsEscaped(c))
            {
                escaped.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();

        static bool IsEscaped(char c) => char.IsControl(c) && c is not ('\n' or '\t');
    }

    private static string EncryptText(string text, string password, string salt, string iv)
    {
        return AESEncrypt.Encrypt(WithoutFinalLineBreak(text), password, salt, iv);
    }

    private static string DecryptText(string text, string password, string salt, string iv)
    {
        // Only the line breaks around the text go: a blank at either end may be a "+" that URL form
        // decoding turned into a blank, and the library reads every blank back as "+".
        string cipherText = text.Trim('\r', '\n');
        if (cipherText.Length == 0)
        {
            throw new ToolException("no input: expected an encrypted text (Base64) on standard input");
        }

        return AESEncrypt.Decrypt(cipherText, password, salt, iv);
    }

    private static (string Password, string Salt, string Iv) KeyMaterial(CommandLine command, string shippedConfigPath, string? overrideConfigPath)
    {
        if (command.Password is not null && command.Salt is not null && command.Iv is not null)
        {
            return (command.Password, command.Salt, command.Iv);
        }

        var link = LinkConfiguration.Load(shippedConfigPath, overrideConfigPath);
        return (command.Password ?? link.Password, command.Salt ?? link.Salt, command.Iv ?? link.InitialVector);
    }

    // The library raises the same CryptographicException for a bad IV length as for a failed padding
    // check; checking here first gives the user the right message. The rules are the library's own.
    private static void CheckKeyMaterial(string salt, string iv)
    {
        if (AESEncrypt.SaltBytesFor(salt).Length < AESEncrypt.MinimumSaltBytes)
        {
            throw new ToolException($"the salt is too short: it must be at least {AESEncrypt.MinimumSaltBytes} bytes of UTF-8 text");
        }

        int ivBytes = AESEncrypt.InitVectorBytesFor(iv).Length;
        if (ivBytes is < AESEncrypt.BlockBytes or > AESEncrypt.MaximumInitVectorBytes)
        {
            throw new ToolException(iv.Length == 0
                ? "the IV is empty, which selects the library's default IV, and that is not a valid IV length: give --iv with 16 to 19 bytes of UTF-8 text"
                : $"bad IV length: the IV must be {AESEncrypt.BlockBytes} to {AESEncrypt.MaximumInitVectorBytes} bytes of UTF-8 text");
        }
    }

    private static int Fail(TextWriter error, string message, int code)
    {
        // One line, always: a message never spans lines and never carries a stack trace.
        error.Write("error: " + message.ReplaceLineEndings(" ") + "\n");
        error.Flush();
        return code;
    }

    private enum Verb
    {
        Encrypt,
        Decrypt,
        Help,
    }

    private sealed class ToolException(string message) : Exception(message);

    private sealed class UsageException(string message) : Exception(message);

    private sealed record CommandLine(Verb Verb, string? Password, string? Salt, string? Iv)
    {
        internal static CommandLine Parse(IReadOnlyList<string> args)
        {
            Verb? verb = null;
            string? password = null, salt = null, iv = null;
            bool optionsEnded = false;
            for (int i = 0; i < args.Count; i++)
            {
                string arg = args[i];
                if (!optionsEnded && arg is "-h" or "--help")
                {
                    return new CommandLine(Verb.Help, null, null, null);
                }

                if (!optionsEnded && arg == "--")
                {
                    optionsEnded = true;
                    continue;
                }

                if (!optionsEnded && arg.StartsWith('-') && arg.Length > 1)
                {
                    int equals = arg.IndexOf('=', StringComparison.Ordinal);
                    // Only the name is ever echoed: a mistyped "--passwrd=..." must not print its value.
                    string name = equals < 0 ? arg : arg[..equals];
                    string? value = equals < 0 ? null : arg[(equals + 1)..];
                    if (name is not ("--password" or "--salt" or "--iv"))
                    {
                        // "--passwordXYZ": a value typed onto the name, so the name is all but the value.
                        string? glued = Array.Find(["--password", "--salt", "--iv"], known => name.StartsWith(known, StringComparison.Ordinal));
                        throw new UsageException(glued is null
                            ? $"unknown option '{name}'"
                            : $"unknown option beginning with '{glued}': give its value after a blank or '='");
                    }

                    if (value is null)
                    {
                        if (i + 1 >= args.Count)
                        {
                            throw new UsageException($"option '{name}' needs a value");
                        }

                        value = args[++i];
                    }

                    switch (name)
                    {
                        case "--password" when password is null:
                            password = value;
                            break;
                        case "--salt" when salt is null:
                            salt = value;
                            break;
                        case "--iv" when iv is null:
                            iv = value;
                            break;
                        default:
                            throw new UsageException($"option '{name}' given twice");
                    }

                    continue;
                }

                if (verb is not null)
                {
                    throw new UsageException("more than one command given");
                }

                verb = arg switch
                {
                    "encrypt" => Verb.Encrypt,
                    "decrypt" => Verb.Decrypt,
                    "help" => Verb.Help,
                    // The word is not echoed: a misplaced value (say, a password) may stand there.
                    _ => throw new UsageException("unknown command: expected 'encrypt' or 'decrypt'"),
                };
            }

            return verb is null
                ? throw new UsageException("missing command: expected 'encrypt' or 'decrypt'")
                : new CommandLine(verb.Value, password, salt, iv);
        }
    }
}
