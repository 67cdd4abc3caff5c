using Arrowsong.Platform.Services;
using Xunit;

namespace Arrowsong.Platform.Tests.Services;

public sealed class UrlOpenerTests : IDisposable
{
    private static readonly string[] Web = ["https", "http"];

    private readonly GameLog _log = new(null, echoToConsole: false);

    public void Dispose() => _log.Dispose();

    public static TheoryData<string, string[]> Refused => new()
    {
        { "javascript:alert(document.cookie)", Web },
        { "file:///etc/passwd", Web },
        { "", Web },
        { "   ", Web },
        { "relative/page.html", Web },
        { "/usr/bin/xterm", Web },
        { "www.example.com", Web },
        { "https://", Web },
        { "http://example.com/", ["https"] },
        { "https://example.com/", [] },
        { "mailto:someone@example.com", Web },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_urls_are_not_recorded(string url, string[] allowed)
    {
        var opener = new RecordingUrlOpener(_log);

        Assert.False(opener.Open(url, allowed));

        Assert.Empty(opener.Opened);
        Assert.Contains(_log.Lines, l => l.StartsWith("warning: refused to open URL", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_system_opener_refuses_the_same_urls_with_a_warning(string url, string[] allowed)
    {
        var opener = new SystemUrlOpener(_log);

        Assert.False(opener.Open(url, allowed));

        string warning = Assert.Single(_log.Lines);
        Assert.StartsWith("warning: refused to open URL", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.com/songs?id=12&lang=vi", new[] { "https" })]
    [InlineData("HTTPS://EXAMPLE.COM/", new[] { "https" })]
    [InlineData("https://example.com/", new[] { "HTTPS" })]
    [InlineData("mailto:someone@example.com", new[] { "https", "mailto" })]
    public void Allowed_urls_are_recorded_as_given(string url, string[] allowed)
    {
        var opener = new RecordingUrlOpener(_log);

        Assert.True(opener.Open(url, allowed));

        Assert.Equal([url], opener.Opened);
    }

    [Fact]
    public void A_refusal_is_logged_on_one_line()
    {
        var opener = new RecordingUrlOpener(_log);

        opener.Open("javascript:a()\nwarning: forged", Web);

        string line = Assert.Single(_log.Lines);
        Assert.DoesNotContain('\n', line);
    }
}
