/*
 * Exercises LinkConfiguration.Load, which reads a required JSON file, lays an optional override
 * file over it field by field and checks the values. Tests write their files through Shipped or
 * the temporary directory, load them, and compare the result or the LinkConfigurationException
 * message. Messages must name the file and the field or its position but not repeat a value, so
 * bad inputs are built from the fragment "Zq9" and the messages searched for it. xUnit creates a
 * new instance for each test case, so no files are shared between cases.
 */
using Encryption;
using static Arrowsong.Encryption.Tests.TestSupport;

namespace Arrowsong.Encryption.Tests;

/// <summary>Loading the shared link configuration.</summary>
public sealed class LinkConfigurationTests : IDisposable
{
    /// <summary>
    /// The three values have the accepted lengths of 15, 20 and 16 ASCII letters and digits.
    /// </summary>
    private const string Password = "A1b2C3d4E5f6G7h";
    private const string Salt = "S1a2L3t4S5a6L7t8S9a0";
    private const string Iv = "I1v2I3v4I5v6I7v8";
    /// <summary>
    /// Five times "Zq9", 15 characters: valid as a password, too short as a salt or IV. Because the
    /// fragment repeats, a message that quotes even part of the value is caught.
    /// </summary>
    private const string SecretLooking = "Zq9Zq9Zq9Zq9Zq9";

    /// <summary>
    /// Created with the test instance and released by Dispose when the test case ends, also after a
    /// failed assertion.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Writes the file and returns its path for Load. The defaults are valid, so a test passes only
    /// the field it wants to break; null leaves that field out.
    /// </summary>
    private string Shipped(string? password = Password, string? salt = Salt, string? iv = Iv) =>
        _dir.Write("shipped/link.json", Json(password, salt, iv));

    /// <summary>
    /// Values are inserted without escaping, so they must not hold quotes or backslashes.
    /// Json(null, null, "x") gives { "iv": "x" }.
    /// </summary>
    private static string Json(string? password, string? salt, string? iv)
    {
        var fields = new List<string>();
        if (password is not null)
        {
            fields.Add($"\"password\": \"{password}\"");
        }

        if (salt is not null)
        {
            fields.Add($"\"salt\": \"{salt}\"");
        }

        if (iv is not null)
        {
            fields.Add($"\"iv\": \"{iv}\"");
        }

        return "{ " + string.Join(", ", fields) + " }";
    }

    [Fact]
    public void The_shipped_file_of_the_game_is_valid()
    {
        var link = LinkConfiguration.Load(ShippedLinkConfig);
        Assert.Equal(15, link.Password.Length);
        Assert.Equal(20, link.Salt.Length);
        Assert.Equal(16, link.InitialVector.Length);

        // Usable as key material of the AES text format.
        Assert.Equal("https://example.org/x", AESEncrypt.Decrypt(AESEncrypt.Encrypt("https://example.org/x", link.Password, link.Salt, link.InitialVector), link.Password, link.Salt, link.InitialVector));
    }

    [Fact]
    public void Loads_the_shipped_file()
    {
        var link = LinkConfiguration.Load(Shipped());
        // Two separate instances are compared, so these tests rely on LinkConfiguration having
        // value equality.
        Assert.Equal(new LinkConfiguration(Password, Salt, Iv), link);
    }

    [Fact]
    public void Missing_override_file_is_ignored()
    {
        // An override path with no file behind it and a null path both mean no override, whereas a
        // missing shipped file is an error.
        Assert.Equal(new LinkConfiguration(Password, Salt, Iv), LinkConfiguration.Load(Shipped(), Path.Combine(_dir.Path, "nothing-here.json")));
        Assert.Equal(new LinkConfiguration(Password, Salt, Iv), LinkConfiguration.Load(Shipped(), null));
    }

    [Fact]
    public void Override_file_replaces_the_shipped_values()
    {
        string overridePath = _dir.Write("user/link.json", Json("Q1w2E3r4T5y6U7i", "Z1x2C3v4B5n6M7a8S9d0", "P1q1A6v5G0d2R1d0"));
        Assert.Equal(new LinkConfiguration("Q1w2E3r4T5y6U7i", "Z1x2C3v4B5n6M7a8S9d0", "P1q1A6v5G0d2R1d0"), LinkConfiguration.Load(Shipped(), overridePath));
    }

    [Fact]
    public void Override_file_may_give_some_fields_only()
    {
        string overridePath = _dir.Write("user/link.json", Json(null, null, "P1q1A6v5G0d2R1d0"));
        Assert.Equal(new LinkConfiguration(Password, Salt, "P1q1A6v5G0d2R1d0"), LinkConfiguration.Load(Shipped(), overridePath));
    }

    /// <summary>
    /// In order: password of 16 characters, of 14, and of 15 with a "-"; salt of 15 instead of 20;
    /// IV of 15 instead of 16; IV of 16 characters whose last is not ASCII, which a length check
    /// alone would accept.
    /// </summary>
    [Theory]
    [InlineData(SecretLooking + "X", Salt, Iv, "\"password\"")]
    [InlineData("Zq9Zq9Zq9Zq9Zq", Salt, Iv, "\"password\"")]
    [InlineData("Zq9Zq9Zq9Zq9Z-9", Salt, Iv, "\"password\"")]
    [InlineData(Password, "Zq9Zq9Zq9Zq9Zq9", Iv, "\"salt\"")]
    [InlineData(Password, Salt, "Zq9Zq9Zq9Zq9Zq9", "\"iv\"")]
    [InlineData(Password, Salt, "Zq9Zq9Zq9Zq9Zq9é", "\"iv\"")]
    public void Invalid_value_is_rejected_without_leaking_it(string password, string salt, string iv, string field)
    {
        string path = Shipped(password, salt, iv);
        var e = Assert.Throws<LinkConfigurationException>(() => LinkConfiguration.Load(path));
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains("ASCII letters and digits", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Invalid_override_value_is_rejected_without_leaking_it()
    {
        // 18 characters, too long for a password. The shipped file is valid, so the message has to
        // point at the override file.
        string overridePath = _dir.Write("user/link.json", Json(SecretLooking + "Zq9", null, null));
        var e = Assert.Throws<LinkConfigurationException>(() => LinkConfiguration.Load(Shipped(), overridePath));
        Assert.Contains(overridePath, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"password\": \"Zq9Zq9Zq9Zq9Zq9\", \"salt\": Zq9Zq9 }")]
    [InlineData("{ \"password\": \"Zq9Zq9Zq9Zq9Zq9\" ")]
    [InlineData("Zq9Zq9Zq9Zq9Zq9")]
    [InlineData("{ \"password\": \"Zq9Zq9Zq9Zq9Zq9\", \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\",, }")]
    public void Invalid_JSON_is_rejected_without_leaking_the_text(string json)
    {
        string path = _dir.Write("bad/link.json", json);
        var e = Assert.Throws<LinkConfigurationException>(() => LinkConfiguration.Load(path));
        Assert.Contains("not valid JSON", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", e.Message, StringComparison.Ordinal);
        // System.Text.Json quotes the offending character in its own messages, as in "'Z' is an
        // invalid start of a value". Passing such a message on would reveal the first character of
        // an unquoted value.
        Assert.DoesNotContain("'Z'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unknown fields are reported by position, counted from 1, because a name can itself hold a
    /// secret, as in the fourth row. A repeated field is refused rather than letting one of the two
    /// values win.
    /// </summary>
    [Theory]
    [InlineData("[ \"Zq9Zq9Zq9Zq9Zq9\" ]", "JSON object")]
    [InlineData("{ \"password\": 123456789012345, \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\" }", "must be a JSON string")]
    [InlineData("{ \"passwrd\": \"Zq9Zq9Zq9Zq9Zq9\", \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\" }", "field 1 of the object is not one of")]
    [InlineData("{ \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"Zq9Zq9Zq9Zq9Zq9\": \"I1v2I3v4I5v6I7v8\" }", "field 2 of the object is not one of")]
    [InlineData("{ \"password\": \"Zq9Zq9Zq9Zq9Zq9\", \"password\": \"Zq9Zq9Zq9Zq9Zq8\", \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\" }", "appears twice")]
    [InlineData("{ \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"I1v2I3v4I5v6I7v8\" }", "\"password\" is missing")]
    public void Wrong_shape_is_rejected(string json, string expected)
    {
        string path = _dir.Write("bad/link.json", json);
        var e = Assert.Throws<LinkConfigurationException>(() => LinkConfiguration.Load(path));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Texts that System.Text.Json decodes only when they are read, where they used to throw InvalidOperationException.</summary>
    public static TheoryData<byte[], string> UnreadableTexts => new()
    {
        { "{ \"password\": \"Zq9\\ud800Zq9\" }"u8.ToArray(), "the field \"password\" is not valid text" },
        { "{ \"salt\": \"S1a2L3t4S5a6L7t8S9a0\", \"iv\": \"\\udc00\" }"u8.ToArray(), "the field \"iv\" is not valid text" },
        { "{ \"Zq9\\ud800\": \"x\" }"u8.ToArray(), "the name of field 1 of the object is not valid text" },
        { [.. "{ \"password\": \"Zq9"u8, 0xC3, 0x28, .. "Zq9Zq9Zq9Zq\" }"u8], "the field \"password\" is not valid text" },
        { [.. "{ \"iv\": \"I1v2I3v4I5v6I7v8\", \"Zq9"u8, 0xFF, .. "\": \"x\" }"u8], "the name of field 2 of the object is not valid text" },
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void Unreadable_text_is_rejected_naming_the_file_and_field(byte[] content, string expected)
    {
        string overridePath = Path.Combine(_dir.Path, "user", "link.json");
        Directory.CreateDirectory(Path.GetDirectoryName(overridePath)!);
        // Written as raw bytes, since a string could not carry the invalid UTF-8 to the file. The
        // folder is created first because this path does not go through the directory's Write.
        WriteFile(overridePath, content);

        var e = Assert.Throws<LinkConfigurationException>(() => LinkConfiguration.Load(Shipped(), overridePath));

        Assert.Contains(overridePath, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_shipped_file_is_an_error()
    {
        // The folder is absent as well as the file, so neither case may surface as a plain I/O
        // exception.
        string path = Path.Combine(_dir.Path, "absent", "link.json");
        var e = Assert.Throws<LinkConfigurationException>(() => LinkConfiguration.Load(path));
        Assert.Contains("does not exist", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_accepted()
    {
        // The newline ends the // comment; without it the whole object would be commented out.
        // Doubled braces stand for single ones in the interpolated string.
        string path = _dir.Write("c/link.json", $"// shipped\n{{ \"password\": \"{Password}\", \"salt\": \"{Salt}\", \"iv\": \"{Iv}\", }}");
        Assert.Equal(new LinkConfiguration(Password, Salt, Iv), LinkConfiguration.Load(path));
    }

    [Fact]
    public void ToString_hides_the_values()
    {
        var link = new LinkConfiguration(Password, Salt, Iv);
        string text = link.ToString();
        Assert.DoesNotContain(Password, text, StringComparison.Ordinal);
        Assert.DoesNotContain(Salt, text, StringComparison.Ordinal);
        Assert.DoesNotContain(Iv, text, StringComparison.Ordinal);
        Assert.Contains("hidden", text, StringComparison.Ordinal);
        // Interpolation may format through IFormattable instead of ToString(), so it is checked
        // separately.
        Assert.DoesNotContain(Password, $"{link}", StringComparison.Ordinal);
    }

    [Fact]
    public void Constructor_checks_the_values()
    {
        // The constructor applies the rules without a file involved: 15 characters are one short
        // for the IV, and null raises the same exception type rather than ArgumentNullException.
        var e = Assert.Throws<LinkConfigurationException>(() => new LinkConfiguration(Password, Salt, SecretLooking));
        Assert.DoesNotContain("Zq9", e.Message, StringComparison.Ordinal);
        Assert.Throws<LinkConfigurationException>(() => new LinkConfiguration(null!, Salt, Iv));
    }
}
