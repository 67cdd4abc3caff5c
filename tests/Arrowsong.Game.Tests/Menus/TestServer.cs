/*
 * StartAsync builds and starts the app and only then fills in Address, so a server is ready for
 * use once that task has finished. Tests register answers with Set or SetText; HandleAsync notes
 * each request's path, looks up its answer and sends it after the delay, or a 404 for an unknown
 * path. Requests are handled on threads other than the test's, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Arrowsong.Game.Tests.Menus;

/// <summary>A real HTTP server on 127.0.0.1 (Kestrel) whose answers a test sets per path: status, body and delay. It counts the requests.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

    private TestServer(WebApplication app) => _app = app;

    public string Address { get; private set; } = "";

    /// <summary>
    /// A copy made at each read: a list taken earlier does not grow with later requests.
    /// </summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public static async Task<TestServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new TestServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // The chosen port is known only after the start. The trailing slash goes because Url
        // appends paths that begin with one.
        server.Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    public string Url(string path) => Address + path;

    public void Set(string path, byte[] body, int status = 200, TimeSpan delay = default, string type = "application/octet-stream")
        => _answers[path] = new Answer(status, body, delay, type);

    public void SetText(string path, string text, int status = 200, TimeSpan delay = default)
        => Set(path, System.Text.Encoding.UTF8.GetBytes(text), status, delay, "text/plain");

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Noted before the lookup and the delay, so requests that end in a 404 or are given up
        // count too.
        _requests.Enqueue(path);
        if (!_answers.TryGetValue(path, out var answer))
        {
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync("no such page");
            return;
        }

        if (answer.Delay > TimeSpan.Zero)
        {
            try
            {
                // A client that hangs up ends the wait early, and nothing is sent.
                await Task.Delay(answer.Delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = answer.Type;
        await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, so a long delayed answer cannot hold up the
        // test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(patience.Token);
        await _app.DisposeAsync();
    }

    private sealed record Answer(int Status, byte[] Body, TimeSpan Delay, string Type);
}
