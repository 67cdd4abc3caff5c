using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Arrowsong.Content;

/// <summary>One file the development server hands out.</summary>
public sealed record ServedFile(string ContentType, byte[] Body);

/// <summary>
/// The development server: Kestrel on 127.0.0.1 only, GET of plain file names ("/descriptor.json"),
/// nothing else. For watching the menu's downloads work on the desktop; what it serves is plain
/// files that any static web server can publish as they are.
/// </summary>
public static class ContentServer
{
    /// <summary>The port the game's shipped addresses point at.</summary>
    public const int DefaultPort = 5170;

    /// <summary>Starts serving; <paramref name="lookup"/> maps a file name to its content, or null for 404. Port 0 picks a free port.</summary>
    public static async Task<WebApplication> StartAsync(Func<string, ServedFile?> lookup, int port, TextWriter? log)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.Run(async context =>
        {
            var request = context.Request;
            var name = request.Path.Value is { Length: > 1 } path ? path[1..] : "";
            ServedFile? file = null;
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            }
            else if (!IsPlainName(name) || (file = lookup(name)) is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            }
            else
            {
                context.Response.ContentType = file.ContentType;
                context.Response.ContentLength = file.Body.Length;
                if (HttpMethods.IsGet(request.Method))
                {
                    await context.Response.Body.WriteAsync(file.Body, context.RequestAborted).ConfigureAwait(false);
                }
            }

            if (log is not null)
            {
                // Requests come on several threads; each line goes out whole and at once, not at Ctrl+C.
                lock (log)
                {
                    log.WriteLine($"{request.Method} {Printable(request.Path.Value ?? "/")} -> {context.Response.StatusCode}");
                    log.Flush();
                }
            }
        });
        await app.StartAsync().ConfigureAwait(false);
        return app;
    }

    /// <summary>The address the server listens on, such as "http://127.0.0.1:5170".</summary>
    public static string Address(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return addresses.First().TrimEnd('/');
    }

    /// <summary>Files straight from <paramref name="folder"/>, read at each request (edit them while the server runs).</summary>
    public static Func<string, ServedFile?> FromFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        return name =>
        {
            var path = Path.Combine(root, name);
            var type = ContentType(name);
            return type is not null && File.Exists(path) ? new ServedFile(type, File.ReadAllBytes(path)) : null;
        };
    }

    /// <summary>A name of letters, digits, dots, dashes and underscores with a served extension: no folders, no way out of the folder.</summary>
    internal static bool IsPlainName(string name)
        => name.Length is > 0 and <= 100 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') && ContentType(name) is not null;

    private static string? ContentType(string name) => Path.GetExtension(name).ToUpperInvariant() switch
    {
        ".TXT" => "text/plain; charset=utf-8",
        ".JSON" => "application/json",
        ".PNG" => "image/png",
        _ => null,
    };

    private static string Printable(string text) => string.Concat(text.Take(120).Select(c => char.IsControl(c) ? '?' : c));
}
