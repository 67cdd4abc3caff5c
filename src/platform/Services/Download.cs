using System.Text;

namespace Arrowsong.Platform.Services;

/// <summary>
/// One web download, filled in on a pool thread. The main thread polls <see cref="IsDone"/>
/// between frames; every other member is final once it is true.
/// </summary>
public sealed class Download
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isDone;
    private byte[] _bytes = [];
    private string? _text;

    internal Download(string url) => Url = url;

    /// <summary>A download that is already over with <paramref name="bytes"/>: what a scripted downloader hands out.</summary>
    public static Download Finished(string url, long statusCode, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var download = new Download(url);
        download.Succeed(statusCode, bytes);
        return download;
    }

    /// <summary>A download that has already failed with <paramref name="error"/>.</summary>
    public static Download Failed(string url, long statusCode, string error)
    {
        var download = new Download(url);
        download.Fail(statusCode, error);
        return download;
    }

    public string Url { get; }

    /// <summary>True once the download has finished, well or badly. Set after everything else.</summary>
    public bool IsDone => _isDone;

    public bool Succeeded { get; private set; }

    /// <summary>One line saying what went wrong; null on success (and while running).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, or 0 when no response came.</summary>
    public long StatusCode { get; private set; }

    /// <summary>The response body; empty on failure.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body decoded as UTF-8 with a leading byte order mark dropped; "" on failure.</summary>
    public string Text
    {
        get
        {
            if (!_isDone)
            {
                return string.Empty;
            }
            return _text ??= DecodeUtf8(_bytes);
        }
    }

    /// <summary>Completes when the download is done. For tests and async callers; the game polls <see cref="IsDone"/>.</summary>
    public Task Completion => _completion.Task;

    internal void Succeed(long statusCode, byte[] bytes)
    {
        StatusCode = statusCode;
        _bytes = bytes;
        Succeeded = true;
        Finish();
    }

    internal void Fail(long statusCode, string error)
    {
        StatusCode = statusCode;
        Error = error;
        Finish();
    }

    private void Finish()
    {
        _isDone = true;
        _completion.TrySetResult();
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (span.StartsWith(bom))
        {
            span = span[bom.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
