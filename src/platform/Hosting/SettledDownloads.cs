using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Hosting;

/// <summary>
/// The headless host's download policy: a run must repeat exactly, so a download is over when it is
/// handed to the game, whatever the server's speed, and the game sees it in the frame that asked for
/// it. The wait is bounded by the downloader's own time-out (the margin is for a downloader that
/// misses it); a window never waits like this, as its frames go on while downloads run.
/// </summary>
public sealed class SettledDownloads(IDownloader downloads) : IDownloader
{
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(5);

    public TimeSpan Timeout => downloads.Timeout;

    public long MaxBytes => downloads.MaxBytes;

    public Download Get(string url) => Settle(downloads.Get(url));

    public Download Get(string url, long maxBytes) => Settle(downloads.Get(url, maxBytes));

    public void Dispose() => downloads.Dispose();

    private Download Settle(Download download)
    {
        try
        {
            download.Completion.WaitAsync(downloads.Timeout + Margin).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            // Handed over unfinished: the game goes on polling it, as in a window.
        }

        return download;
    }
}
