/*
 * Writes a shipped and an override file to a temporary folder and loads them through
 * DemoConfiguration. A good override must take the place of the shipped values; a damaged one must
 * raise an error that names the file and field without quoting any value. The damaged files are
 * made from the one good text by replacing or inserting a piece, so each has a single fault.
 */
using System.Text;
using Arrowsong.EncryptionDemos;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Encryption;

public sealed class DemoConfigurationTests : IDisposable
{
    // Every value holds "Zq9", so that a message quoting one is caught.
    private const string Good = """
        {
          "combined": { "password": "Zq9Zq9Zq9Zq9Zq9Zq9", "salt": "Zq9Zq9Zq9Zq9Zq9Zq9Z", "iv": "Zq9Zq9Zq9Zq9Zq9Z" },
          "shifts": { "string": 3, "int": 5, "bool": 7, "combined": 2 },
          "vectorCipherKey": "Zq9AEDwvrwvoxjy7bcP+Zj9Rnt8OSa0KR90Oj4Bwn22E="
        }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("arrowsong-demo-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Shipped => Path.Combine(_dir, "demo.json");

    private string Override => Path.Combine(_dir, "user-demo.json");

    [Fact]
    public void The_override_is_read_and_may_start_with_a_UTF8_byte_order_mark()
    {
        // Only the password differs in the shipped file, so it is what tells which file was read.
        // The closing quote in the search text matters: the salt and iv hold the same run of
        // characters but end in one more letter, and so stay as they are.
        AtomicFile.WriteAllText(Shipped, Good.Replace("Zq9Zq9Zq9Zq9Zq9Zq9\"", "shipped-password\"", StringComparison.Ordinal));
        // EF BB BF is the UTF-8 byte order mark, written as bytes so that it is certain to be in
        // the file.
        AtomicFile.WriteAllBytes(Override, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]);

        var demo = DemoConfiguration.Load(Shipped, Override);

        Assert.Equal(("Zq9Zq9Zq9Zq9Zq9Zq9", 5, 2), (demo.Password, demo.IntShift, demo.CombinedShift));
    }

    /// <summary>
    /// Damaged files: a lenient read would change a key silently (invalid UTF-8 becomes U+FFFD) or let a
    /// missing one through as null, to fail later in a handler without naming the file.
    /// </summary>
    public static TheoryData<byte[], string> Damaged => new()
    {
        { [.. Encoding.UTF8.GetBytes(Good[..Good.IndexOf("Zq9", StringComparison.Ordinal)]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(Good[Good.IndexOf("Zq9", StringComparison.Ordinal)..])], "combined.password" },
        { Encoding.UTF8.GetBytes(Good.Replace("\"Zq9Zq9Zq9Zq9Zq9Zq9Z\"", "\"Zq9\\ud800\"", StringComparison.Ordinal)), "combined.salt" },
        { Encoding.UTF8.GetBytes(Good.Replace("\"Zq9Zq9Zq9Zq9Zq9Z\"", "null", StringComparison.Ordinal)), "combined.iv" },
        { Encoding.UTF8.GetBytes(Good.Replace("\"int\": 5", "\"int\": 5.5", StringComparison.Ordinal)), "shifts.int" },
        { Encoding.UTF8.GetBytes(Good.Replace("\"vectorCipherKey\"", "\"vectorKey\"", StringComparison.Ordinal)), "vectorCipherKey" },
        { "[ \"Zq9\" ]"u8.ToArray(), "the top level: expected an object" },
        { "{ \"combined\": \"Zq9"u8.ToArray(), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_an_error_naming_the_file_and_field_but_no_value(byte[] content, string mentioned)
    {
        // The shipped file is good, so the error must come from the override: a damaged one may
        // not be skipped in favour of the shipped values.
        AtomicFile.WriteAllText(Shipped, Good);
        AtomicFile.WriteAllBytes(Override, content);

        var error = Assert.Throws<InvalidDataException>(() => DemoConfiguration.Load(Shipped, Override));

        Assert.Contains(Override, error.Message, StringComparison.Ordinal);
        Assert.Contains(mentioned, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Zq9", error.Message, StringComparison.Ordinal);
    }
}
