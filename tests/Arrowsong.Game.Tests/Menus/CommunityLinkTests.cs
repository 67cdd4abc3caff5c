/*
 * Checks the community link on its way from the server's encrypted text to the address that the
 * menu button opens. A test puts a text on its local `TestServer` first and builds the `MenuGame`
 * after it, because the constructor loads the menu and waits for the downloads. It then reads the
 * decrypted link from `News.discord`, presses the button and looks at the addresses the recording
 * opener collected. Failures are judged by the log and by the game still running. Two tests
 * differ: one runs a real engine against a slow server, and one takes its content from
 * `ContentServer`.
 */
using Arrowsong.Content;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class CommunityLinkTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case and awaits `InitializeAsync` before it, so
    /// cases never share served texts, and the field is set before a test body reads it.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A link whose AES text holds a plus sign, so that blanks for plus signs can be shown to decrypt.</summary>
    private static string LinkWithPlus()
    {
        // The loop has no upper bound; it ends at the first numbered link whose encrypted text
        // contains a plus sign.
        for (var i = 0; ; i++)
        {
            var link = $"https://example.org/community/{i}";
            if (MenuGame.Encrypt(link).Contains('+', StringComparison.Ordinal))
            {
                return link;
            }
        }
    }

    public static TheoryData<string, bool> ServedLinks => new()
    {
        { "https://example.org/arrowsong", false },
        { LinkWithPlus(), true },
    };

    [Theory]
    [MemberData(nameof(ServedLinks))]
    public void The_link_is_fetched_decrypted_and_opened_by_the_button(string link, bool plusAsBlank)
    {
        var text = MenuGame.Encrypt(link);
        // The added line break and, in the second case, the blanks in place of plus signs must
        // both be undone before decryption, or the link would not come back unchanged.
        _server.SetText("/community.txt", (plusAsBlank ? text.Replace('+', ' ') : text) + "\n");
        using var menu = new MenuGame(_server);

        Assert.Equal(link, menu.News.discord);
        // The log line is compared whole: the link with one blank before it.
        Assert.Contains(" " + link, menu.Lines);
        menu.Click("CommunityButton");
        Assert.Equal([link], menu.Urls.Opened);
    }

    public static TheoryData<string, int> FailedFetches => new()
    {
        // status, body: an error page's body is never taken for the link, even a decryptable one
        { "error page", 500 },
        { "not found", 404 },
        { "not an AES text", 200 },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_keeps_the_link_and_logs_why(string what, int status)
    {
        // With 500 and 404 the body would decrypt to a usable link, so an empty `discord` shows
        // that the status was respected. With 200 the status is fine and the text itself has to
        // fail.
        _server.SetText("/community.txt", what == "not an AES text" ? "hello" : MenuGame.Encrypt("https://evil.example/"), status);
        using var menu = new MenuGame(_server);

        Assert.Equal("", menu.News.discord);
        Assert.Contains(menu.Game.Log.Lines, l => l.StartsWith("warning: GameNews", StringComparison.Ordinal) || l.StartsWith("error: GameNews", StringComparison.Ordinal));
        menu.Click("CommunityButton");
        Assert.Empty(menu.Urls.Opened);
    }

    [Fact]
    public void Without_a_server_the_menu_logs_the_errors_and_plays_on()
    {
        using var menu = new MenuGame(server: null);

        Assert.Equal("", menu.News.discord);
        // With no server, `MenuGame` points both downloads at a port where nothing listens, so
        // both fail.
        Assert.Contains(menu.Game.Errors, l => l.StartsWith("error: Vantelo: WWW error: connection failed", StringComparison.Ordinal));
        // An expected failure: said once, as a warning, with no exception type or stack frame.
        Assert.Single(menu.Game.Log.Lines, l => l.Contains("community link was not downloaded", StringComparison.Ordinal));
        Assert.Contains(menu.Game.Log.Lines, l => l.StartsWith("warning: GameNews.task ReadLinks on 'News': the community link was not downloaded: connection failed", StringComparison.Ordinal));
        // Two downloads failed, yet there is a single line of this kind: the link's failure is
        // told by the warning above and is not repeated as an error.
        Assert.Single(menu.Game.Log.Lines, l => l.StartsWith("error: Vantelo: WWW error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(menu.Game.Log.Lines, l => l.Contains(" at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        Assert.False(menu.Object("PromoWindow").ActiveSelf);
        menu.Click("CommunityButton");
        Assert.Equal(CommunityNotice.NoLink, menu.Object("CommunityButton Text").GetComponent<TextLabel>().Text);
        menu.Click("StartButton");
        // Starting a level shows that the failed downloads left the rest of the menu usable.
        menu.Click("LevelCard 1");
        menu.Game.Frames(1);
        Assert.Equal("level1", menu.Engine.Scene!.Name);
    }

    /// <summary>
    /// Each text decrypts properly, so what is judged here is the address: http and https pass,
    /// while other schemes, a bare path and a host without a scheme are refused. The rule belongs
    /// to this button; the promotion window's button does open a market address in the last test.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("http://example.org/x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    public void The_button_opens_only_absolute_web_addresses(string link, bool opened)
    {
        _server.SetText("/community.txt", MenuGame.Encrypt(link));
        using var menu = new MenuGame(_server);

        menu.Click("CommunityButton");
        Assert.Equal(opened, menu.Urls.Opened.Count == 1);
        // A press that opens nothing says so on the button, for a while.
        var label = menu.Object("CommunityButton Text").GetComponent<TextLabel>();
        Assert.Equal(opened ? "Community" : CommunityNotice.BadLink, label.Text);
        // The product is cut to a whole number, and the extra frame carries the run past the end
        // of the notice. When the link opened, the label has read "Community" all along.
        menu.Game.Frames((int)(CommunityNotice.Seconds * HeadlessRunner.FramesPerSecond) + 1);
        Assert.Equal("Community", label.Text);
    }

    [Fact]
    public void A_slow_server_times_out_while_the_game_keeps_running_frames()
    {
        // The times are staggered: the client gives up after 1 second, the loop below after 20,
        // and the server answers after 30. Tasks that end within the loop must therefore have
        // ended by the timeout and not by an answer.
        _server.SetText("/community.txt", MenuGame.Encrypt("https://example.org/late"), delay: TimeSpan.FromSeconds(30));
        _server.SetText("/descriptor.json", "{}", delay: TimeSpan.FromSeconds(30));
        var home = Directory.CreateTempSubdirectory("arrowsong-slow-").FullName;
        try
        {
            using var log = new GameLog(null, echoToConsole: false);
            // Not headless: a headless run waits for a download in the frame that needs it, to repeat exactly.
            using var engine = new Engine(new EngineOptions
            {
                Paths = AppPaths.Under(home),
                Log = log,
                Assets = ContentLibrary.Load(ContentLibrary.DefaultDirectory),
                ScenesDirectory = Path.Combine(ContentLibrary.DefaultDirectory, "scenes"),
                DownloadTimeout = TimeSpan.FromSeconds(1),
                BehaviourAssemblies = [typeof(Launcher).Assembly],
            });
            // The engine has to exist first, since its services name the config folder, and the
            // file has to be there before `LoadScene` starts the downloads. With two dollar signs,
            // double braces insert a value and single ones stay JSON.
            AtomicFile.WriteAllText(Path.Combine(engine.Services.Paths.ConfigDir, "servers.json"), $$"""{ "newsURL": "{{_server.Url("/community.txt")}}", "DescriptorUrl": "{{_server.Url("/descriptor.json")}}" }""");
            engine.LoadScene("startmenu");
            var started = DateTime.UtcNow;
            var frames = 0;
            while (engine.Tasks.Count > 0 && DateTime.UtcNow - started < TimeSpan.FromSeconds(20))
            {
                engine.Tick(1 / 60.0);
                frames++;

                // The loop stands for a frame loop held to its frame rate, which the downloads' real
                // timeout must not stall; the wait itself is for the condition above.
#pragma warning disable RS0030
                Thread.Sleep(5);
#pragma warning restore RS0030
            }

            Assert.Equal(0, engine.Tasks.Count);
            // A wait of one second with 5 milliseconds of sleep a frame leaves room for up to
            // about 200 frames, so 20 is a low bar for a busy machine, but one that a loop blocked
            // by the download would miss.
            Assert.True(frames > 20, $"only {frames} frames ran while the downloads waited");
            Assert.Contains(log.Lines, l => l.StartsWith("error: Vantelo: WWW error: timed out", StringComparison.Ordinal));
            Assert.Equal("", engine.Scene!.Find("News").GetComponent<GameNews>().discord);
        }
        finally
        {
            // The engine and the log are declared inside the try block, so they are disposed
            // before the folder is deleted.
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public async Task The_content_tools_server_fills_the_menu_with_no_configuration_but_its_address()
    {
        // The sample holds the server's own address, which is known only once the server runs. The
        // lookup captures the variable and not its value, so it finds nothing until the sample is
        // assigned and serves it from then on.
        Dictionary<string, ServedFile>? sample = null;
        var app = await ContentServer.StartAsync(name => sample?.GetValueOrDefault(name), 0, null);
        try
        {
            var address = ContentServer.Address(app);
            sample = SampleContent.Build(address, MenuGame.Link);
            using var menu = new MenuGame(null, serverAddress: address);

            Assert.Equal(SampleContent.CommunityLink, menu.News.discord);
            Assert.True(menu.Object("PromoWindow").ActiveSelf);
            Assert.True(menu.Object("CommunityNew").ActiveSelf);
            Assert.NotNull(menu.Object("PromoImage").GetComponent<UIImage>().Sprite);
            // The window ignores clicks on its buttons for a short time after opening; without
            // these frames the click below would open nothing.
            menu.LetTheWindowSettle();
            menu.Click("OkBtn");
            Assert.Equal(["market://details?id=org.example.skylinedrift"], menu.Urls.Opened);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
