/*
 * Checks how JsonTree parses text and reads members leniently, and how it reports bad input. Parse
 * either returns a tree or throws FormatException, and that includes faults in escapes that might
 * otherwise surface at a later lookup. Lookups on a parsed tree don't throw for a missing member
 * or an unexpected kind in the cases here, but return false or null.
 */
using Arrowsong.Platform.Json;

namespace Arrowsong.Platform.Tests.Services;

public sealed class JsonTreeTests
{
    /// <summary>
    /// Text is false when it is empty or spells "false" in any casing, and other text is true, even
    /// "0". The number 0 is true as well. Null, a missing member and a root that is not an object
    /// give false.
    /// </summary>
    [Theory]
    [InlineData("""{"k": true}""", true)]
    [InlineData("""{"k": false}""", false)]
    [InlineData("""{"k": "TRUE"}""", true)]
    [InlineData("""{"k": "False"}""", false)]
    [InlineData("""{"k": "fAlSe"}""", false)]
    [InlineData("""{"k": "yes"}""", true)]
    [InlineData("""{"k": "0"}""", true)]
    [InlineData("""{"k": 0}""", true)]
    [InlineData("""{"k": ""}""", false)]
    [InlineData("""{"k": null}""", false)]
    [InlineData("""{"other": true}""", false)]
    [InlineData("""[true]""", false)]
    public void Booleans_follow_the_lenient_server_rules(string json, bool expected)
        => Assert.Equal(expected, JsonTree.Parse(json).GetBool("k"));

    /// <summary>
    /// A null member reads as empty text while a missing one reads as null, so callers can tell the
    /// two apart.
    /// </summary>
    [Theory]
    [InlineData("""{"k": "text"}""", "text")]
    [InlineData("""{"k": 12}""", "12")]
    [InlineData("""{"k": true}""", "true")]
    [InlineData("""{"k": null}""", "")]
    [InlineData("""{"other": "x"}""", null)]
    public void A_text_member_reads_as_its_text_and_a_missing_one_as_none(string json, string? expected)
        => Assert.Equal(expected, JsonTree.Parse(json).GetText("k"));

    [Fact]
    public void Members_nest()
        => Assert.Equal("deep", JsonTree.Parse("""{"a": {"b": "deep"}}""")["a"]?.GetText("b"));

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"a": 1,}""")]
    [InlineData("not json")]
    public void Anything_but_JSON_is_a_format_error(string text)
        => Assert.Throws<FormatException>(() => JsonTree.Parse(text));

    /// <summary>A descriptor nested too deeply once read "not valid JSON (line 15, byte 42)", as if a comma were missing.</summary>
    [Theory]
    [InlineData(33, "nested too deeply: more than 32 levels")]
    [InlineData(3, "not valid JSON (line 1")]
    public void The_error_says_what_is_wrong(int depth, string message)
    {
        // Depth 3 merely selects the malformed text, which lacks a value. Depth 33 builds that
        // many nested arrays, one past the limit of 32.
        var text = depth == 3 ? "{\"a\": {\"b\": }}" : new string('[', depth) + new string(']', depth);
        var error = Assert.Throws<FormatException>(() => JsonTree.Parse(text));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The parser checks a text's escapes only when the text is read: an unpaired surrogate escape once
    /// got through the parse and threw InvalidOperationException from the first member lookup.
    /// </summary>
    [Theory]
    [InlineData("""{"k": "\ud800"}""", "k: not valid text")]
    [InlineData("""{"k": "\udc00 after"}""", "k: not valid text")]
    [InlineData("""{"k": "a\ud83d"}""", "k: not valid text")]
    [InlineData("""{"k": "\ude00\ud83d"}""", "k: not valid text")]
    [InlineData("""{"app": {"list": ["ok", "\ud800"]}}""", "app.list[1]: not valid text")]
    [InlineData("""{"\ud800": "x"}""", "the name of member 1 of the top level is not valid text")]
    public void A_lone_surrogate_is_a_format_error_at_the_parse(string json, string message)
    {
        // No member is looked up, so the error must come from Parse itself. The message locates
        // the fault: array items count from 0, as in list[1] for the second, while a member with a
        // bad name is counted from 1.
        var error = Assert.Throws<FormatException>(() => JsonTree.Parse(json));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>A text handed in with a lone surrogate of its own (not an escape) cannot be JSON text either.</summary>
    [Fact]
    public void A_lone_surrogate_character_in_the_text_is_a_format_error()
        => Assert.Throws<FormatException>(() => JsonTree.Parse("{\"k\": \"" + '\ud800' + "\"}"));

    /// <summary>
    /// The escaped pair combines as 0x10000 + 0x3D * 0x400 + 0x200 = 0x1F600. The third row holds
    /// the character itself, with no JSON escape.
    /// </summary>
    [Theory]
    [InlineData("""{"k": "\ud83d\ude00"}""", "\U0001F600")]
    [InlineData("""{"k": "\uD83D\uDE00 and \u00e9"}""", "\U0001F600 and \u00e9")]
    [InlineData("{\"k\": \"\U0001F600\"}", "\U0001F600")]
    public void A_paired_surrogate_reads_as_its_character(string json, string expected)
        => Assert.Equal(expected, JsonTree.Parse(json).GetText("k"));
}
