using Arrowsong.Platform.Json;
using Xunit;

namespace Arrowsong.Platform.Tests.Services;

public sealed class JsonTreeTests
{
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
}
