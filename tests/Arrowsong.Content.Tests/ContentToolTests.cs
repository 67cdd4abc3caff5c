/*
 * Checks the exit codes, standard output and error text of the content tool's encrypt, decrypt and
 * help commands. Most tests call ContentTool.Run in-process through the Run helper, with strings
 * as the streams and a link.json in a temporary folder as the shipped configuration. Expected
 * ciphertext comes from calling AESEncrypt directly with the same password, salt and IV, which
 * works because equal inputs give equal output. Success is exit code 0, bad data or configuration
 * is 1 and a wrong command line is 2; AssertOneErrorLine checks the form of the failures. The last
 * tests start the built dll as a separate process, which reads the link.json beside it and not the
 * temporary one.
 */
using System.Diagnostics;
using Encryption;
using static Arrowsong.Encryption.Tests.TestSupport;

namespace Arrowsong.Content.Tests;

/// <summary>The content tool, run in-process through its entry logic, and once as a real process.</summary>
public sealed class ContentToolTests : IDisposable
{
    private const string Password = "A1b2C3d4E5f6G7h";
    private const string Salt = "S1a2L3t4S5a6L7t8S9a0";
    private const string Iv = "I1v2I3v4I5v6I7v8";
    private const string Link = "https://example.org/x";

    /// <summary>
    /// Static because OneLineErrors, which feeds a theory through MemberData, is static and cannot
    /// reach instance members.
    /// </summary>
    private static readonly string EncryptedLink = AESEncrypt.Encrypt(Link, Password, Salt, Iv);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// folder and may delete or overwrite the configuration in it without disturbing the others.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly string _shipped;
    private readonly string _override;

    /// <summary>
    /// Only the shipped file is written. The override path is just a name at this point: neither
    /// the file nor its folder is made here, so the tool runs on the shipped values until
    /// User_override_file_is_applied creates both.
    /// </summary>
    public ContentToolTests()
    {
        _shipped = _dir.Write("app/link.json", $"{{ \"password\": \"{Password}\", \"salt\": \"{Salt}\", \"iv\": \"{Iv}\" }}");
        _override = Path.Combine(_dir.Path, "config", "arrowsong", "link.json");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Gives the tool fresh streams on each call, so two calls in one test share nothing but the
    /// files at _shipped and _override. The terminal argument is left out here; the test that needs
    /// it calls ContentTool.Run itself.
    /// </summary>
    private (int Code, string Out, string Err) Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentTool.Run(args, new StringReader(input), output, error, _shipped, _override);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Holds the form of a failure message: it starts with "error: ", ends with a line feed and has
    /// one non-empty line. A message that carried a second line would give two pieces in the split
    /// and fail Assert.Single. The last two checks catch a stack trace, whose frames begin with "
    /// at ", and an exception's type name.
    /// </summary>
    private static void AssertOneErrorLine(string err)
    {
        Assert.StartsWith("error: ", err, StringComparison.Ordinal);
        Assert.EndsWith("\n", err, StringComparison.Ordinal);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Encrypt_then_decrypt_gives_the_link_back()
    {
        var (code, encrypted, err) = Run(Link, "encrypt");
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, err);
        Assert.EndsWith("\n", encrypted, StringComparison.Ordinal);
        Assert.Equal(AESEncrypt.Encrypt(Link, Password, Salt, Iv) + "\n", encrypted);

        // The encrypted output goes back in with its line feed still on, as it would in a shell
        // pipe, so decrypt has to accept the line break that encrypt prints.
        var (code2, decrypted, err2) = Run(encrypted, "decrypt");
        Assert.Equal(0, code2);
        Assert.Equal(string.Empty, err2);
        Assert.Equal(Link + "\n", decrypted);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void One_trailing_line_break_of_the_input_is_not_part_of_the_text(string lineBreak)
    {
        Assert.Equal(Run(Link, "encrypt").Out, Run(Link + lineBreak, "encrypt").Out);
    }

    [Fact]
    public void Only_one_trailing_line_break_is_removed()
    {
        // Of the two line feeds one is taken as the end of the input and the other is encrypted
        // with the link. Removing all of them would change the user's text without notice.
        string encrypted = Run(Link + "\n\n", "encrypt").Out;
        Assert.Equal(AESEncrypt.Encrypt(Link + "\n", Password, Salt, Iv) + "\n", encrypted);

        // decrypt prints the text and a newline, so its output is again what encrypt expects.
        Assert.Equal(Link + "\n\n", Run(encrypted, "decrypt").Out);
    }

    [Fact]
    public void Empty_input_encrypts_to_the_empty_text()
    {
        var (code, encrypted, _) = Run(string.Empty, "encrypt");
        Assert.Equal(0, code);
        // Empty text still encrypts to one 16-byte block. In Base64 that is five groups of three
        // bytes and one byte left over, so 6 * 4 = 24 characters ending in "=="; the line feed
        // makes 25.
        Assert.Equal(25, encrypted.Length);
        Assert.EndsWith("==\n", encrypted, StringComparison.Ordinal);
        Assert.Equal("\n", Run(encrypted, "decrypt").Out);
    }

    /// <summary>The first text of the form "link N" whose AES text satisfies <paramref name="wanted"/>.</summary>
    private static (string Plain, string Encrypted) FirstLinkWhere(Func<string, bool> wanted, string padding = "")
    {
        // The loop has no upper bound and ends only when a text satisfies the condition, so the
        // condition must be one that can be met. EndsWith('+') without the padding text never
        // could be while the text is 16 bytes or less, since such results end in "==". The key is
        // fixed, so the same text is found on each run.
        for (int i = 0; ; i++)
        {
            string plain = "link " + i + padding;
            string encrypted = AESEncrypt.Encrypt(plain, Password, Salt, Iv);
            if (wanted(encrypted))
            {
                return (plain, encrypted);
            }
        }
    }

    /// <summary>
    /// Builds its rows by searching for real ciphertexts with "+" in the wanted places, so they
    /// stay right if the key constants change. Each row holds a label, the damaged input and the
    /// plain text expected back.
    /// </summary>
    public static TheoryData<string, string, string> BlanksForPlus
    {
        get
        {
            // 16 plain bytes or fewer give 24 Base64 characters ending in "=="; 32 to 47 give 64 with no padding, which may end in "+".
            var first = FirstLinkWhere(e => e.StartsWith('+'));
            // "link 0" is 6 bytes and the padding text 32, together 38. That encrypts to 48 bytes,
            // which is exactly 64 Base64 characters, so the last one can be a "+".
            var last = FirstLinkWhere(e => e.EndsWith('+'), padding: " and some words to fill 32 bytes");
            var both = FirstLinkWhere(e => e.StartsWith('+') && e.IndexOf('+', 1) > 0);
            return new()
            {
                { "the first '+' became a blank", first.Encrypted.Replace('+', ' '), first.Plain },
                { "the last '+' became a blank", last.Encrypted.Replace('+', ' '), last.Plain },
                { "blanks at both ends, inside line breaks", "\r\n" + first.Encrypted.Replace('+', ' ') + "\n\n", first.Plain },
                { "every '+' became a blank", both.Encrypted.Replace('+', ' ') + "\n", both.Plain },
            };
        }
    }

    /// <summary>
    /// A blank at either end stands for a lost "+", so ordinary trimming of white space would cut a
    /// character off the ciphertext. Only line breaks may be stripped from the ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlanksForPlus))]
    public void Decrypt_reads_every_blank_as_plus_and_ignores_only_the_line_breaks_around(string what, string input, string plain)
    {
        var (code, output, err) = Run(input, "decrypt");
        // Assert.True is used instead of Assert.Equal because it takes a message, which names the
        // failing row and shows what the tool reported.
        Assert.True(code == 0, what + ": " + err);
        Assert.Equal(plain + "\n", output);
    }

    [Fact]
    public void Decrypt_on_a_terminal_escapes_control_characters()
    {
        // Holds an escape sequence that sets a terminal's title, a bell, a carriage return that
        // could hide the text before it, and U+0085, a control character above the ASCII range.
        // The tab and the line feed are there to show that they pass unchanged.
        const string Hostile = "\u001b]0;pwned\u0007https://x\rhidden\u0085\ttab\nnext";
        string encrypted = AESEncrypt.Encrypt(Hostile, Password, Salt, Iv);

        string Decrypt(bool terminal)
        {
            var output = new StringWriter();
            Assert.Equal(0, ContentTool.Run(["decrypt"], new StringReader(encrypted), output, new StringWriter(), _shipped, _override, terminal));
            return output.ToString();
        }

        Assert.Equal("\\x1B]0;pwned\\x07https://x\\x0Dhidden\\x85\ttab\nnext\n", Decrypt(terminal: true));
        // Output that does not go to a terminal must be the exact text, since another program may
        // read it; escaping there would corrupt the data.
        Assert.Equal(Hostile + "\n", Decrypt(terminal: false));
    }

    /// <summary>
    /// Covers both ways to give a value, "--iv value" and "--password=value", and an option placed
    /// before the command as well as after it. The values not named on the command line still come
    /// from the configuration.
    /// </summary>
    [Fact]
    public void Options_override_single_values()
    {
        const string otherIv = "Q9w8E7r6T5y4U3i2";
        Assert.Equal(AESEncrypt.Encrypt(Link, Password, Salt, otherIv) + "\n", Run(Link, "encrypt", "--iv", otherIv).Out);
        Assert.Equal(AESEncrypt.Encrypt(Link, "other", Salt, Iv) + "\n", Run(Link, "--password=other", "encrypt").Out);
        Assert.Equal(AESEncrypt.Encrypt(Link, Password, "another salt", Iv) + "\n", Run(Link, "encrypt", "--salt", "another salt").Out);
    }

    /// <summary>
    /// An option given with an empty value counts as given. The salt of the configuration must not
    /// fill the gap; the result has to match a null salt, for which AESEncrypt takes its own
    /// default.
    /// </summary>
    [Fact]
    public void Empty_salt_option_selects_the_library_default()
    {
        Assert.Equal(AESEncrypt.Encrypt(Link, Password, null, Iv) + "\n", Run(Link, "encrypt", "--salt", string.Empty).Out);
    }

    [Fact]
    public void All_three_options_need_no_configuration()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // This path does not exist and no override is passed, so the run can succeed only if the
        // tool does without a configuration once it has all three values.
        string missing = Path.Combine(_dir.Path, "absent.json");
        int code = ContentTool.Run(["encrypt", "--password", "p", "--salt", "saltsalt", "--iv", Iv], new StringReader(Link), output, error, missing, null);
        Assert.Equal(0, code);
        Assert.Equal(AESEncrypt.Encrypt(Link, "p", "saltsalt", Iv) + "\n", output.ToString());
    }

    [Fact]
    public void User_override_file_is_applied()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_override)!);
        // The override names the password alone. The expected text is made with the shipped salt
        // and IV, so the two files are merged field by field and neither replaces the other whole.
        WriteFile(_override, "{ \"password\": \"Z9y8X7w6V5u4T3s\" }");
        Assert.Equal(AESEncrypt.Encrypt(Link, "Z9y8X7w6V5u4T3s", Salt, Iv) + "\n", Run(Link, "encrypt").Out);
    }

    /// <summary>
    /// The rows sit close to the limits. The wrong password differs from the right one in its last
    /// letter only. "QUJD" is already a complete Base64 group, so a further "=" is out of place. "
    /// \n" leaves one blank, which is read as "+" and is not valid Base64, while "\r\n\n" leaves
    /// nothing and counts as no input. IVs of 15 and 20 characters lie just outside the accepted 16
    /// to 19.
    /// </summary>
    public static TheoryData<string, string, string[], bool, string, string?> OneLineErrors => new()
    {
        // what, standard input, arguments, whether the shipped configuration is missing, what the line says and what it must not
        { "a wrong key", EncryptedLink, ["decrypt", "--password", "A1b2C3d4E5f6G7x"], false, "wrong password, salt or IV", null },
        { "not Base64 at all", "not base64!", ["decrypt"], false, "not valid Base64", null },
        { "Base64 padding in the wrong place", "QUJD=", ["decrypt"], false, "not valid Base64", null },
        { "only blanks", " \n", ["decrypt"], false, "not valid Base64", null },
        { "nothing to decrypt but line breaks", "\r\n\n", ["decrypt"], false, "no input", null },
        { "an IV of 15 characters", EncryptedLink, ["encrypt", "--iv", "123456789012345"], false, "IV", "padding" },
        { "an IV of 20 characters", EncryptedLink, ["encrypt", "--iv", "12345678901234567890"], false, "IV", "padding" },
        { "an IV of 15 characters, decrypting", EncryptedLink, ["decrypt", "--iv", "123456789012345"], false, "IV", "padding" },
        { "an empty IV", EncryptedLink, ["encrypt", "--iv", ""], false, "IV", "padding" },
        { "a salt of seven bytes", EncryptedLink, ["encrypt", "--salt", "1234567"], false, "salt is too short", null },
        { "a salt of seven bytes, decrypting", EncryptedLink, ["decrypt", "--salt", "1234567"], false, "salt is too short", null },
        { "no configuration file", Link, ["encrypt"], true, "does not exist", null },
    };

    [Theory]
    [MemberData(nameof(OneLineErrors))]
    public void A_bad_input_key_or_configuration_is_one_error_line_and_exit_code_1(string what, string input, string[] args, bool withoutConfiguration, string expected, string? unsaid)
    {
        if (withoutConfiguration)
        {
            // Removes this test case's own copy, which the constructor has just written.
            File.Delete(_shipped);
        }

        var (code, output, err) = Run(input, args);
        Assert.True(code == 1, $"{what}: exit {code}");
        Assert.Equal(string.Empty, output);
        AssertOneErrorLine(err);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        if (unsaid is not null)
        {
            // A bad IV is named as such, not as the padding failure that it causes further on.
            Assert.DoesNotContain(unsaid, err, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The values contain "Zq9secret" as a marker for a secret, so finding it in the message means
    /// that the tool leaked it. In the rows without "=", the message may name the known option that
    /// the argument begins with, but nothing after it. For example "--saltZq9secretZq9secret" is
    /// reported with '--salt'.
    /// </summary>
    [Theory]
    [InlineData("--passwrd=Zq9secret", "unknown option '--passwrd'")]
    // A value typed straight after the option's name, with no blank or "=" between.
    [InlineData("--passwordZq9secret", "'--password'")]
    [InlineData("--saltZq9secretZq9secret", "'--salt'")]
    [InlineData("--ivZq9secretZq9sec", "'--iv'")]
    public void Unknown_option_is_a_usage_error_that_does_not_echo_its_value(string option, string expected)
    {
        var (code, output, err) = Run(Link, "encrypt", option);
        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        AssertOneErrorLine(err);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9secret", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// These are faults in the command line itself, so the code is 2 and not 1. The array becomes
    /// the params argument of Run as it is, so the empty array means a call with no arguments at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "missing command")]
    [InlineData(new[] { "--iv", "I1v2I3v4I5v6I7v8" }, "missing command")]
    [InlineData(new[] { "encrypt", "--iv" }, "needs a value")]
    [InlineData(new[] { "scramble" }, "unknown command")]
    [InlineData(new[] { "encrypt", "decrypt" }, "more than one command")]
    [InlineData(new[] { "encrypt", "--iv", "a", "--iv", "b" }, "given twice")]
    [InlineData(new[] { "-x" }, "unknown option")]
    public void Usage_errors_exit_with_2(string[] args, string expected)
    {
        var (code, _, err) = Run(Link, args);
        Assert.Equal(2, code);
        AssertOneErrorLine(err);
        Assert.Contains(expected, err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The unknown word could be a password typed without its option, so the message must not
    /// repeat it.
    /// </summary>
    [Fact]
    public void Unknown_command_is_not_echoed()
    {
        var (_, _, err) = Run(Link, "Zq9secret");
        Assert.DoesNotContain("Zq9secret", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void Help_prints_the_usage(string arg)
    {
        var (code, output, err) = Run(string.Empty, arg);
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, err);
        Assert.Contains("usage: arrowsong-content", output, StringComparison.Ordinal);
        Assert.Contains("trailing line break", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Salt and IV are the same as in the constructor's file, so the password is the value that the
    /// configuration loader refuses. The message has to point to the configuration without quoting
    /// any part of that password.
    /// </summary>
    [Fact]
    public void Invalid_configuration_is_one_error_line_without_the_secret()
    {
        WriteFile(_shipped, "{ \"password\": \"Zq9Zq9Zq9Zq9Zq9x\", \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\" }");
        var (code, _, err) = Run(Link, "encrypt");
        Assert.Equal(1, code);
        AssertOneErrorLine(err);
        Assert.Contains("link configuration", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row has the JSON escape of half a surrogate pair, which is not valid text, so the
    /// message names the field but not its value. In the second the secret stands in the place of a
    /// field name, so the message gives the field's position, "field 1", instead of the name.
    /// </summary>
    [Theory]
    [InlineData("{ \"password\": \"Zq9\\ud800\", \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\" }", "\"password\"")]
    [InlineData("{ \"Zq9Zq9Zq9Zq9Zq9\": \"x\", \"password\": \"A1b2C3d4E5f6G7h\", \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\" }", "field 1")]
    public void Configuration_errors_name_the_file_and_field_without_the_secret(string json, string field)
    {
        WriteFile(_shipped, json);
        var (code, _, err) = Run(Link, "encrypt");
        Assert.Equal(1, code);
        AssertOneErrorLine(err);
        Assert.Contains(_shipped, err, StringComparison.Ordinal);
        Assert.Contains(field, err, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Failing_input_is_one_error_line()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentTool.Run(["encrypt"], new FailingReader(), output, error, _shipped, null);
        Assert.Equal(1, code);
        AssertOneErrorLine(error.ToString());
    }

    /// <summary>
    /// ARROWSONG_HOME comes before XDG_CONFIG_HOME, and that comes before HOME with ".config". An
    /// XDG_CONFIG_HOME that is unset, empty or a relative path is passed over.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", null, "/xdg/arrowsong/link.json")]
    [InlineData(null, "/home/u", null, "/home/u/.config/arrowsong/link.json")]
    [InlineData("", "/home/u", null, "/home/u/.config/arrowsong/link.json")]
    [InlineData("relative/dir", "/home/u", null, "/home/u/.config/arrowsong/link.json")]
    [InlineData("/xdg", "/home/u", "/games/arrowsong", "/games/arrowsong/config/link.json")]
    public void User_config_path_follows_XDG(string? xdg, string? home, string? arrowsongHome, string expected)
    {
        // The lookup is handed in as a function, so the test does not change the environment of
        // its own process, which tests running in parallel share.
        string? Env(string name) => name switch
        {
            "XDG_CONFIG_HOME" => xdg,
            "HOME" => home,
            "ARROWSONG_HOME" => arrowsongHome,
            _ => null,
        };
        Assert.Equal(expected, ContentTool.UserConfigPath(Env));
    }

    [Fact]
    public void Shipped_configuration_is_next_to_the_tool()
    {
        // The tool's build links the game's link.json next to its executable; the test output gets it too.
        string besideTool = Path.Combine(AppContext.BaseDirectory, "link.json");
        Assert.True(File.Exists(besideTool));
        // Comparing the contents, and not just checking that the file is there, catches a copy
        // that no longer matches the game's file.
        Assert.Equal(File.ReadAllText(ShippedLinkConfig), File.ReadAllText(besideTool));
        Assert.Equal(besideTool, ContentTool.ShippedConfigPath());
    }

    [Fact]
    public void Real_process_round_trip()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "arrowsong-content.dll");
        Assert.True(File.Exists(dll), dll);
        // An empty folder as the configuration home keeps a link.json in the developer's own XDG
        // folder from changing the key that the child process uses.
        string emptyConfigHome = Directory.CreateDirectory(Path.Combine(_dir.Path, "xdg")).FullName;

        var (code, encrypted, err) = RunProcess(dll, emptyConfigHome, Link, "encrypt");
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, err);
        // The child process never sees _shipped. It reads the file beside the dll, so the expected
        // text needs the values of the game's own link.json.
        var link = LinkConfiguration.Load(ShippedLinkConfig);
        Assert.Equal(AESEncrypt.Encrypt(Link, link.Password, link.Salt, link.InitialVector) + "\n", encrypted);

        var (code2, decrypted, _) = RunProcess(dll, emptyConfigHome, encrypted, "decrypt");
        Assert.Equal(0, code2);
        Assert.Equal(Link + "\n", decrypted);

        var (code3, output3, err3) = RunProcess(dll, emptyConfigHome, "garbage!", "decrypt");
        Assert.Equal(1, code3);
        Assert.Equal(string.Empty, output3);
        AssertOneErrorLine(err3);
    }

    [Fact]
    public void Real_process_reads_standard_input_as_UTF8_only()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "arrowsong-content.dll");
        string emptyConfigHome = Directory.CreateDirectory(Path.Combine(_dir.Path, "xdg")).FullName;
        var link = LinkConfiguration.Load(ShippedLinkConfig);

        // A UTF-8 byte-order mark is skipped: the text is the same as without it.
        var (code, encrypted, err) = RunProcess(dll, emptyConfigHome, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Link)], "encrypt");
        Assert.True(code == 0, err);
        Assert.Equal(AESEncrypt.Encrypt(Link, link.Password, link.Salt, link.InitialVector) + "\n", encrypted);

        // A UTF-16 byte-order mark selects nothing: those bytes are not UTF-8.
        foreach (var utf16 in new System.Text.Encoding[] { System.Text.Encoding.Unicode, System.Text.Encoding.BigEndianUnicode })
        {
            // Both UTF-16 byte-order marks contain the byte 0xFF, which cannot occur in UTF-8. A
            // reader that detected encodings by their marks would accept this input and encrypt
            // the link without an error.
            var (code2, output2, err2) = RunProcess(dll, emptyConfigHome, [.. utf16.GetPreamble(), .. utf16.GetBytes(Link)], "encrypt");
            Assert.Equal(1, code2);
            Assert.Equal(string.Empty, output2);
            AssertOneErrorLine(err2);
            Assert.Contains("not valid UTF-8", err2, StringComparison.Ordinal);
        }
    }

    private static (int Code, string Out, string Err) RunProcess(string dll, string configHome, string input, params string[] args)
        => RunProcess(dll, configHome, new System.Text.UTF8Encoding(false).GetBytes(input), args);

    /// <summary>
    /// Takes raw bytes, so a test can send input that no string could express as UTF-8. Returns
    /// once the process has ended and both of its output streams are read to the end.
    /// </summary>
    private static (int Code, string Out, string Err) RunProcess(string dll, string configHome, byte[] input, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["XDG_CONFIG_HOME"] = configHome;
        using var process = Process.Start(start)!;
        // Both reads start before the input is written. If they waited, a child that filled one of
        // the pipes would block on it, and this side would block in turn.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Writing to the base stream goes past the StreamWriter and its encoding, so the child
        // gets exactly these bytes.
        process.StandardInput.BaseStream.Write(input);
        // The tool reads its input to the end, and closing the pipe is what tells it that the end
        // is reached. Without this it would wait until the timeout below.
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish");
        return (process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Fails only in ReadToEnd. The other read methods of TextReader report the end of the input by
    /// default, so a tool that read by character or line would see empty text here and the test
    /// would fail on exit code 0.
    /// </summary>
    private sealed class FailingReader : TextReader
    {
        public override string ReadToEnd() => throw new IOException("the pipe broke");
    }
}
