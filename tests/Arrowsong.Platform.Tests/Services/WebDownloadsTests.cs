/*
 * Exercises WebDownloads against a real HTTP server on the loopback interface. xUnit starts one
 * DownloadServer before the class's first test, shares it between the tests and disposes it after
 * the last, while a new WebDownloadsTests, and so a new log, is made for every test case. Most
 * tests go through Fetch, which starts a download, waits for its Completion and hands back the
 * finished Download to assert on. The tests of a per-call limit, of unsupported URLs and of
 * shutdown call WebDownloads themselves, because they need another overload, no waiting, or
 * control over disposal.
 */
using System.Net;
using System.Net.Sockets;
using Arrowsong.Platform.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Arrowsong.Platform.Tests.Services;

/// <summary>A real HTTP server on 127.0.0.1 with one endpoint per behaviour under test.</summary>
public sealed class DownloadServer : IAsyncLifetime
{
    /// <summary>
    /// This is the 65536 in the expected error texts, so changing it breaks those rows. "/exact"
    /// and "/over-by-one" sit on either side of it.
    /// </summary>
    public const int Limit = 64 * 1024;

    /// <summary>
    /// Must stay above TextBody: static initialisers run in textual order, and TextBody spreads
    /// this array.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public static byte[] TextBody { get; } = [.. Bom, .. "Xin chào, Arrowsong!"u8];

    /// <summary>
    /// Holds each byte value from 0 to 255 once, so a body altered by text decoding would show. Its
    /// length of 256 is also the boundary in the test of a smaller limit.
    /// </summary>
    public static byte[] BinaryBody { get; } = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    public async Task InitializeAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so parallel runs don't collide; the port chosen
        // is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        WebApplication app = builder.Build();

        app.MapGet("/text", (RequestDelegate)(ctx => Send(ctx, TextBody, "text/plain; charset=utf-8")));
        app.MapGet("/bytes", (RequestDelegate)(ctx => Send(ctx, BinaryBody, "application/octet-stream")));
        app.MapGet("/exact", (RequestDelegate)(ctx => Send(ctx, new byte[Limit], "application/octet-stream")));
        // No Content-Length is set here, unlike in Send, so the body goes out chunked and the
        // client can't know its size beforehand.
        app.MapGet("/exact-chunked", (RequestDelegate)(ctx => ctx.Response.Body.WriteAsync(new byte[Limit]).AsTask()));
        app.MapGet("/slow-headers", (RequestDelegate)(async ctx =>
        {
            // The delay outlasts both the client's timeout and Patience. RequestAborted ends it
            // once the client hangs up, so the server's shutdown need not wait for it.
            await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
        }));
        app.MapGet("/slow-body", (RequestDelegate)(async ctx =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[10], ctx.RequestAborted);
            // The flush puts the headers and 10 of the 1000 promised bytes on the wire before the
            // stall, which is why this timeout reports status 200 where "/slow-headers" reports 0.
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
        }));
        // Both oversized bodies would go on for a gigabyte: only a client that stops reading
        // at the limit finishes in time.
        app.MapGet("/huge-declared", (RequestDelegate)(ctx =>
        {
            // Declares 1073741824 bytes, exactly what Endless would write: 65536 chunks of 16384
            // bytes.
            ctx.Response.ContentLength = 1L << 30;
            return Endless(ctx);
        }));
        app.MapGet("/huge-chunked", (RequestDelegate)Endless);
        app.MapGet("/over-by-one", (RequestDelegate)(ctx => ctx.Response.Body.WriteAsync(new byte[Limit + 1]).AsTask()));
        app.MapGet("/teapot", (RequestDelegate)(ctx =>
        {
            ctx.Response.StatusCode = 500;
            return ctx.Response.WriteAsync("server trouble");
        }));

        // "/hop/n" sends the client through n redirects before the text.
        app.MapGet("/hop/{n:int}", (RequestDelegate)(ctx =>
        {
            // The int constraint only decides whether the route matches; the route value itself is
            // still a string and has to be parsed.
            int n = int.Parse((string)ctx.Request.RouteValues["n"]!, System.Globalization.CultureInfo.InvariantCulture);
            if (n == 0)
            {
                return Send(ctx, TextBody, "text/plain; charset=utf-8");
            }
            ctx.Response.Redirect($"/hop/{n - 1}");
            return Task.CompletedTask;
        }));

        await app.StartAsync();
        // Set only after a successful start, so DisposeAsync has nothing to stop if StartAsync
        // threw. Urls carries the real port from that point on, and Single insists on exactly one
        // address.
        _app = app;
        BaseUrl = app.Urls.Single();
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    private static Task Send(HttpContext ctx, byte[] body, string contentType)
    {
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }

    private static async Task Endless(HttpContext ctx)
    {
        byte[] chunk = new byte[16 * 1024];
        try
        {
            for (long sent = 0; sent < (1L << 30); sent += chunk.Length)
            {
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // The client hung up, as it should.
        }
    }
}

public sealed class WebDownloadsTests : IClassFixture<DownloadServer>, IDisposable
{
    /// <summary>
    /// Longer than the longest timeout passed to Fetch (10 s) and shorter than the 30 s stalls, so
    /// a download that never completes fails its test with a TimeoutException instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly DownloadServer _server;
    private readonly GameLog _log = new(null, echoToConsole: false);

    public WebDownloadsTests(DownloadServer server) => _server = server;

    public void Dispose() => _log.Dispose();

    private async Task<Download> Fetch(string pathOrUrl, double timeoutSeconds = 10, long maxBytes = DownloadServer.Limit)
    {
        // Disposed when Fetch returns, so callers read the Download after its downloader is gone.
        // That is fine for the result only because Completion has been awaited first.
        using var downloads = new WebDownloads(_log, TimeSpan.FromSeconds(timeoutSeconds), maxBytes);
        string url = pathOrUrl.Contains("://", StringComparison.Ordinal) ? pathOrUrl : _server.BaseUrl + pathOrUrl;
        Download download = downloads.Get(url);
        // A failed download must still complete normally: an exception from Completion would
        // escape here, before the test could look at Error.
        await download.Completion.WaitAsync(Patience);
        Assert.True(download.IsDone);
        return download;
    }

    [Fact]
    public async Task Text_is_decoded_without_its_byte_order_mark()
    {
        Download d = await Fetch("/text");

        Assert.True(d.Succeeded, d.Error);
        Assert.Null(d.Error);
        Assert.Equal(200, d.StatusCode);
        Assert.Equal("Xin chào, Arrowsong!", d.Text);
        // Text drops the byte order mark, but Bytes keeps the body as sent, its first three bytes
        // included.
        Assert.Equal(DownloadServer.TextBody, d.Bytes);
    }

    [Theory]
    [InlineData("/bytes")]
    [InlineData("/exact")]
    [InlineData("/exact-chunked")]
    public async Task Bodies_up_to_the_limit_arrive_whole(string path)
    {
        Download d = await Fetch(path);

        Assert.True(d.Succeeded, d.Error);
        byte[] expected = path == "/bytes" ? DownloadServer.BinaryBody : new byte[DownloadServer.Limit];
        Assert.Equal(expected, d.Bytes);
    }

    /// <summary>
    /// The status tells how far the exchange got: 0 if no response headers arrived in time,
    /// otherwise the server's code, even when the body then failed. "/teapot" does send a body,
    /// which must not show up in Bytes or Text.
    /// </summary>
    [Theory]
    [InlineData("/missing", 10, 404, "HTTP 404 Not Found")]
    [InlineData("/teapot", 10, 500, "HTTP 500 Internal Server Error")]
    [InlineData("/slow-headers", 0.5, 0, "timed out after 0.5 s")]
    [InlineData("/slow-body", 2, 200, "timed out after 2 s")]
    [InlineData("/huge-declared", 10, 200, "response larger than 65536 bytes")]
    [InlineData("/huge-chunked", 10, 200, "response larger than 65536 bytes")]
    [InlineData("/over-by-one", 10, 200, "response larger than 65536 bytes")]
    public async Task Failures_give_one_line_errors_and_no_body(string path, double timeoutSeconds, long status, string error)
    {
        Download d = await Fetch(path, timeoutSeconds);

        Assert.False(d.Succeeded);
        Assert.Equal(error, d.Error);
        Assert.Equal(status, d.StatusCode);
        Assert.Empty(d.Bytes);
        Assert.Equal("", d.Text);
        // The caller logs the failure in its own words; a second line here would say it twice.
        Assert.DoesNotContain(_log.Lines, l => l.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// "/hop/n" takes n redirects, so the rows at MaxRedirects and one above it pin the exact
    /// boundary.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(WebDownloads.MaxRedirects, true)]
    [InlineData(WebDownloads.MaxRedirects + 1, false)]
    [InlineData(40, false)]
    public async Task A_bounded_number_of_redirects_is_followed(int hops, bool arrives)
    {
        Download d = await Fetch($"/hop/{hops}");

        Assert.Equal(arrives, d.Succeeded);
        Assert.Equal(arrives ? "Xin chào, Arrowsong!" : "", d.Text);
        if (!arrives)
        {
            Assert.Equal($"too many redirects (more than {WebDownloads.MaxRedirects})", d.Error);
        }
    }

    /// <summary>
    /// The body is 256 bytes, so a limit of 255 refuses it and 256 lets it through. The last limit,
    /// 262144, is above the downloader's own 65536, and asking for it must not be an error in
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(255, false)]
    [InlineData(256, true)]
    [InlineData(DownloadServer.Limit * 4, true)]
    public async Task A_download_may_have_a_smaller_limit_of_its_own(long limit, bool arrives)
    {
        using var downloads = new WebDownloads(_log, TimeSpan.FromSeconds(10), DownloadServer.Limit);
        Download d = downloads.Get(_server.BaseUrl + "/bytes", limit);
        await d.Completion.WaitAsync(Patience);

        Assert.Equal(arrives, d.Succeeded);
        Assert.Equal(arrives ? null : "response larger than 255 bytes", d.Error);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_failure()
    {
        // A port that was free a moment ago and that nobody listens on now.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Stopping the listener releases the port, so the connection below is refused rather than
        // left waiting.
        probe.Stop();

        Download d = await Fetch($"http://127.0.0.1:{port}/text");

        Assert.False(d.Succeeded);
        Assert.StartsWith("connection failed: ", d.Error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', d.Error!);
        Assert.Equal(0, d.StatusCode);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/text")]
    [InlineData("example.com/text")]
    [InlineData("")]
    public void Unsupported_urls_fail_at_once(string url)
    {
        using var downloads = new WebDownloads(_log);

        Download d = downloads.Get(url);

        // Nothing is awaited before this, so the download has to be finished by the time Get
        // returns.
        Assert.True(d.IsDone);
        Assert.False(d.Succeeded);
        Assert.Equal("unsupported URL: " + url, d.Error);
        Assert.Empty(d.Bytes);
    }

    [Fact]
    public async Task Shutting_down_ends_running_downloads()
    {
        // Not in a using statement, since Dispose is the act under test. The timeout and the
        // endpoint's stall are both 30 s, so only the disposal can end the download within the 20
        // s of Patience.
        var downloads = new WebDownloads(_log, TimeSpan.FromSeconds(30));
        Download d = downloads.Get(_server.BaseUrl + "/slow-headers");

        downloads.Dispose();
        await d.Completion.WaitAsync(Patience);

        Assert.True(d.IsDone);
        Assert.False(d.Succeeded);
        Assert.StartsWith("cancelled", d.Error, StringComparison.Ordinal);
    }
}
