using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Arrowsong.Platform.Services;

/// <summary>
/// Web downloads off the main thread: <see cref="Get"/> returns at once with a
/// <see cref="Download"/> that a pool thread fills in. Each download has a time-out (headers
/// and body together) and a size limit; failures end up as a one-line <see cref="Download.Error"/>,
/// never as an exception.
/// </summary>
public sealed class WebDownloads : IDownloader
{
    /// <summary>The default size limit, 8 MiB.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    /// <summary>How many redirects one download follows (http and https only) before it fails.</summary>
    public const int MaxRedirects = 5;

    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();
    private volatile bool _disposed;

    public WebDownloads(GameLog log, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxBytes, 0);
        Timeout = timeout ?? DefaultTimeout;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Timeout, TimeSpan.Zero, nameof(timeout));
        // Array.MaxLength bounds what one body buffer can hold.
        MaxBytes = Math.Min(maxBytes, Array.MaxLength - 1);

        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Long-lived client: pick up DNS changes now and then.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // A server may move a resource, but not send us round in circles.
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
        };
        _client = new HttpClient(handler)
        {
            // The per-download token does the timing, body included.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Arrowsong", "1.0"));
    }

    public TimeSpan Timeout { get; }

    public long MaxBytes { get; }

    /// <summary>Starts downloading <paramref name="url"/> (absolute http or https only).</summary>
    public Download Get(string url) => Get(url, MaxBytes);

    /// <summary>As <see cref="Get(string)"/>, with a body limit of its own (at most <see cref="MaxBytes"/>).</summary>
    public Download Get(string url, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxBytes, 0);
        long limit = Math.Min(maxBytes, MaxBytes);
        var download = new Download(url ?? string.Empty);
        if (url is null
            || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(download, 0, "unsupported URL: " + OneLine(url ?? "(null)"));
            return download;
        }
        if (_disposed)
        {
            Fail(download, 0, "downloads are shut down");
            return download;
        }

        _ = Task.Run(() => RunAsync(download, uri, limit));
        return download;
    }

    private async Task RunAsync(Download download, Uri uri, long limit)
    {
        long status = 0;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        timer.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await _client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token)
                .ConfigureAwait(false);
            status = (long)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is not null)
            {
                // The handler hands back the last redirect once it has followed its limit.
                Fail(download, status, string.Create(CultureInfo.InvariantCulture, $"too many redirects (more than {MaxRedirects})"));
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                string reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? string.Empty : " " + OneLine(response.ReasonPhrase);
                Fail(download, status, string.Create(CultureInfo.InvariantCulture, $"HTTP {status}{reason}"));
                return;
            }
            if (response.Content.Headers.ContentLength is long declared && declared > limit)
            {
                Fail(download, status, TooLarge(limit));
                return;
            }

            Stream body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                byte[]? bytes = await ReadCappedAsync(body, response.Content.Headers.ContentLength, limit, timer.Token).ConfigureAwait(false);
                if (bytes is null)
                {
                    Fail(download, status, TooLarge(limit));
                    return;
                }
                download.Succeed(status, bytes);
            }
        }
        catch (Exception) when (_shutdown.IsCancellationRequested)
        {
            // Cancelled or already torn down (a disposed client throws its own exception).
            Fail(download, status, "cancelled: downloads are shut down");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            Fail(download, status, string.Create(CultureInfo.InvariantCulture, $"timed out after {Timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            Fail(download, status, "connection failed: " + OneLine(Describe(ex)));
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong, the caller is polling IsDone and must see an end.
            Fail(download, status, $"download failed: {ex.GetType().Name}: {OneLine(ex.Message)}");
        }
    }

    /// <summary>The body, or null once it passes <paramref name="maxBytes"/> (reading stops there).</summary>
    private static async Task<byte[]?> ReadCappedAsync(Stream body, long? declaredLength, long maxBytes, CancellationToken token)
    {
        long limit = maxBytes + 1;
        // One byte over the declared length, so a body of exactly that size ends without a regrow.
        byte[] buffer = new byte[(int)Math.Min((declaredLength ?? 16 * 1024) + 1, limit)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length >= limit)
                {
                    return null;
                }
                int grown = (int)Math.Min(Math.Max((long)buffer.Length * 2, 4096), limit);
                Array.Resize(ref buffer, grown);
            }
            int read = await body.ReadAsync(buffer.AsMemory(length, buffer.Length - length), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            length += read;
            if (length > maxBytes)
            {
                return null;
            }
        }
        if (length != buffer.Length)
        {
            Array.Resize(ref buffer, length);
        }
        return buffer;
    }

    private static string TooLarge(long limit) => string.Create(CultureInfo.InvariantCulture, $"response larger than {limit} bytes");

    // Not logged here: every caller says in its own words what the failure costs, once.
    private static void Fail(Download download, long status, string error)
    {
        download.Fail(status, error);
    }

    private static string Describe(Exception ex)
    {
        // Messages like "The SSL connection could not be established, see inner exception." say
        // less than what they wrap.
        if (ex.InnerException is { } inner && ex.Message.Contains("inner exception", StringComparison.OrdinalIgnoreCase))
        {
            return ex.Message + " " + inner.Message;
        }
        return ex.Message;
    }

    private static string OneLine(string text) =>
        LogText.Value(string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)), 400);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Running downloads end as "cancelled". The token source stays undisposed: those
        // downloads may still be reading it.
        _shutdown.Cancel();
        _client.Dispose();
    }
}
