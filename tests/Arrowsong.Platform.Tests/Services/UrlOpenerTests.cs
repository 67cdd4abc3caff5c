using Arrowsong.Platform.Services;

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

    /// <summary>
    /// What the desktop's URL program is handed, byte for byte: a store link once reached it as
    /// "market://details/?id=..." (the path of an unknown scheme rewritten), which no store takes.
    /// The program here is a real one in place of xdg-open, writing down its arguments.
    /// </summary>
    [LinuxTheory]
    [InlineData("market://details?id=org.example.gamea", new[] { "market" }, "market://details?id=org.example.gamea")]
    [InlineData("market://details?id=com.example_b.Game2", new[] { "market" }, "market://details?id=com.example_b.Game2")]
    [InlineData("https://example.com/songs?id=12&lang=vi#top", new[] { "https" }, "https://example.com/songs?id=12&lang=vi#top")]
    [InlineData("https://example.com/a b", new[] { "https" }, "https://example.com/a%20b")]
    [InlineData("https://example.com/it's", new[] { "https" }, "https://example.com/it's")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_desktop_handler_gets_the_exact_text(string url, string[] allowed, string handed)
    {
        using var dir = new TempDirectory();
        var received = dir.PathOf("received.txt");
        var handler = dir.PathOf("open-url");
        AtomicFile.WriteAllText(handler, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{received}.part' && mv '{received}.part' '{received}'\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // A process that another test starts at this moment can hold the fresh script open between
        // its fork and its exec, and Linux then refuses to run the script ("Text file busy") for
        // that instant: only that refusal is asked again.
        var opener = new SystemUrlOpener(_log, handler);
        var opened = false;
        Until.True(
            () => (opened = opener.Open(url, allowed)) || !_log.Lines[^1].Contains("Text file busy", StringComparison.Ordinal),
            TimeSpan.FromSeconds(20),
            "the handler's script to be free to run");
        Assert.True(opened, string.Join('\n', _log.Lines));

        Until.True(() => File.Exists(received), TimeSpan.FromSeconds(20), "the handler to write down its arguments");
        Assert.Equal(handed + "|", File.ReadAllText(received));
    }
}
