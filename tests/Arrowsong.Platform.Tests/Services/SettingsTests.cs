/*
 * Exercises Settings against real files in a temporary folder: one instance writes and a new one
 * reads, so a pass shows that values reached the disk and not just memory. Open builds these
 * instances on a shared path, log and fixed clock, which makes the name of a set-aside file known
 * beforehand. Tests of damaged input write the file before opening it, because the constructor
 * does the reading and the setting aside. The log is checked as well, since problems with the file
 * are reported there and not thrown.
 */
using System.Text;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    private static readonly DateTime Now = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly TempDirectory _dir = new();
    private readonly GameLog _log = new(null, echoToConsole: false);

    private string SettingsPath => _dir.PathOf("config", "settings.json");

    /// <summary>
    /// The digits are Now written as year, month, day, hour, minute and second, so this name holds
    /// only for instances that use the fixed clock.
    /// </summary>
    private string AsidePath => SettingsPath + ".corrupt-20240102030405";

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each call reads the file anew, so a second call stands for a restart of the game.
    /// </summary>
    private Settings Open() => new(SettingsPath, _log, () => Now);

    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        var first = Open();
        first.SetInt("onit", 3);
        first.SetInt("negative", int.MinValue);
        first.SetFloat("volume", 0.7f);
        first.SetString("name", "Lạc \"Long\" Quân\nline two");
        first.SetString("empty", "");
        // Setting a key again with another type replaces the old value and its type: after the
        // restart the text is there, and GetInt falls back to -1.
        first.SetInt("changed", 5);
        first.SetString("changed", "now a text");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");

        var second = Open();

        Assert.Equal(3, second.GetInt("onit"));
        Assert.Equal(int.MinValue, second.GetInt("negative"));
        Assert.Equal(0.7f, second.GetFloat("volume"));
        Assert.Equal("Lạc \"Long\" Quân\nline two", second.GetString("name"));
        // An empty text is a stored value, not a missing key, so the default must not take its
        // place.
        Assert.True(second.HasKey("empty"));
        Assert.Equal("", second.GetString("empty", "default"));
        Assert.Equal("now a text", second.GetString("changed"));
        Assert.Equal(-1, second.GetInt("changed", -1));
        Assert.False(second.HasKey("gone"));
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("warning", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-16777217f)]
    [InlineData(1.17549435e-38f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        Open().SetFloat("f", value);

        // The default of 42 differs from the tested values, so a value lost on the way cannot pass
        // for one that was read.
        float read = Open().GetFloat("f", 42f);

        // Comparing bits tells -0 from 0, which == treats as equal, and also checks that NaN keeps
        // its exact pattern.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    /// <summary>
    /// Nothing is converted between types: the int 7 is not read as a float, nor the text "12" as
    /// an int. Without a default given, a missing key reads as 0 or as an empty text.
    /// </summary>
    [Fact]
    public void A_key_read_as_another_type_gives_the_default()
    {
        var settings = Open();
        settings.SetInt("i", 7);
        settings.SetFloat("f", 2.5f);
        settings.SetString("s", "12");

        Assert.Equal(9f, settings.GetFloat("i", 9f));
        Assert.Equal("d", settings.GetString("i", "d"));
        Assert.Equal(-1, settings.GetInt("f", -1));
        Assert.Equal(-1, settings.GetInt("s", -1));
        Assert.Equal(0, settings.GetInt("missing"));
        Assert.Equal("", settings.GetString("missing"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_too()
    {
        var settings = Open();
        settings.SetInt("a", 1);
        settings.SetString("b", "x");

        settings.DeleteAll();

        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    /// <summary>
    /// Any of these contents makes the whole file unusable, even where a valid "onit" entry stands
    /// before the damage. The invalid UTF-8 cases are joined from raw bytes because a C# string
    /// cannot carry them: 0xC3 announces a second byte that 0x28 is not, and 0xFF never occurs in
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x0A] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\n  \"onit\": {\n    \"int\": 4\n  },\n  \"volume\": {\n    \"flo") },
        { "empty file", [] },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        // Texts are decoded only when read: these once crashed every start instead of being set aside.
        { "a lone surrogate escape in a value", Encoding.UTF8.GetBytes("""{"a":{"string":"\ud800"}}""") },
        { "a lone low surrogate escape in a value", Encoding.UTF8.GetBytes("""{"onit":{"int":1},"a":{"string":"x\udc00y"}}""") },
        { "a lone surrogate escape in a key", Encoding.UTF8.GetBytes("""{"\ud800":{"int":1}}""") },
        { "invalid UTF-8 in a value", [.. "{\"a\":{\"string\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xFF, .. "\":{\"int\":1}}"u8] },
        { "invalid UTF-8 in a type tag", [.. "{\"a\":{\"str"u8, 0xC3, 0x28, .. "ing\":\"x\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_kept(string what, byte[] content)
    {
        // The folder has to be made by hand, since the damaged file is put in place before any
        // Settings has saved there.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        AtomicFile.WriteAllBytes(SettingsPath, content);

        var settings = Open();

        Assert.False(settings.HasKey("onit"), what);
        // The file is moved, not copied: its old place is empty and the aside file holds the same
        // bytes.
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllBytes(AsidePath));
        // One warning must carry both paths, so that the player can find the kept file.
        string warning = Assert.Single(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);
        Assert.Contains(AsidePath, warning, StringComparison.Ordinal);

        // The next write starts a fresh, readable file and leaves the set-aside one alone.
        settings.SetInt("onit", 1);
        Assert.Equal(1, Open().GetInt("onit"));
        Assert.Equal(content, File.ReadAllBytes(AsidePath));
    }

    [Fact]
    public void A_file_that_starts_with_a_UTF8_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The three leading bytes are the UTF-8 byte order mark, which is not part of the JSON and
        // must be skipped before parsing. It is no damage either, so nothing is logged or set
        // aside.
        AtomicFile.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. """{ "onit": { "int": 4 }, "name": { "string": "Lạc" } }"""u8]);

        var settings = Open();

        Assert.Equal(4, settings.GetInt("onit"));
        Assert.Equal("Lạc", settings.GetString("name"));
        Assert.True(File.Exists(SettingsPath));
        Assert.False(File.Exists(AsidePath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_replace_the_first()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        AtomicFile.WriteAllText(SettingsPath, "first{");
        // Opening moves "first{" aside, and the save then creates a new file, which the next line
        // spoils again.
        Open().SetInt("x", 1);
        AtomicFile.WriteAllText(SettingsPath, "second{");

        // The clock still shows the same second, so the plain aside name is taken and the second
        // file gets the suffix "-1".
        Open();

        Assert.Equal("first{", File.ReadAllText(AsidePath));
        Assert.Equal("second{", File.ReadAllText(AsidePath + "-1"));
    }

    /// <summary>
    /// Damage inside single entries of a well-formed file costs only those entries. The file stays
    /// in place on reading; the first save would drop the bad entries, so it first keeps the
    /// original text under the aside name.
    /// </summary>
    [Fact]
    public void A_bad_entry_is_skipped_and_the_original_is_kept_until_set_aside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        const string original = """
            {
              "good": { "int": 5 },
              "wrongType": { "int": "five" },
              "fraction": { "int": 1.5 },
              "bare": 3,
              "twoTypes": { "int": 1, "string": "x" },
              "unknownType": { "bool": true },
              "beyondFloat": { "float": 1e39 },
              "name": { "string": "An" },
              "good": { "int": 6 }
            }
            """;
        AtomicFile.WriteAllText(SettingsPath, original);

        var settings = Open();

        // Of two entries with the same key the first one counts: 5 is kept, and the later 6 only
        // brings the "appears twice" warning.
        Assert.Equal(5, settings.GetInt("good"));
        Assert.Equal("An", settings.GetString("name"));
        // An entry must be an object with exactly one known type tag and a value that fits it: 1.5
        // is no int, and 1e39 lies beyond the largest float, about 3.4e38.
        foreach (string bad in new[] { "wrongType", "fraction", "bare", "twoTypes", "unknownType", "beyondFloat" })
        {
            Assert.False(settings.HasKey(bad), bad);
            Assert.Contains(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains($"\"{bad}\"", StringComparison.Ordinal));
        }
        Assert.Contains(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("appears twice", StringComparison.Ordinal));
        // Reading alone changes nothing on disk.
        Assert.Equal(original, File.ReadAllText(SettingsPath));

        settings.SetInt("added", 1);

        Assert.Equal(original, File.ReadAllText(AsidePath));
        Assert.Contains(_log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains(AsidePath, StringComparison.Ordinal));
        var reopened = Open();
        Assert.Equal(5, reopened.GetInt("good"));
        Assert.Equal("An", reopened.GetString("name"));
        Assert.Equal(1, reopened.GetInt("added"));
        // The rewritten file holds the good entries and the added one; the skipped ones live on
        // only in the aside file.
        Assert.False(reopened.HasKey("wrongType"));
    }

    [Fact]
    public void A_failed_save_is_logged_not_thrown()
    {
        // A file where the settings folder should be: nothing can be written under it.
        string blocker = _dir.PathOf("blocked");
        AtomicFile.WriteAllText(blocker, "");
        var settings = new Settings(Path.Combine(blocker, "settings.json"), _log);

        settings.SetInt("a", 1);

        // The value stays readable in memory although it never reached the disk, so the running
        // game keeps the change.
        Assert.Equal(1, settings.GetInt("a"));
        Assert.Contains(_log.Lines, l => l.StartsWith("error: settings could not be saved", StringComparison.Ordinal));
    }
}
