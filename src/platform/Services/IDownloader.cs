namespace Arrowsong.Platform.Services;

/// <summary>
/// Where the game's downloads come from. The desktop host hands the engine <see cref="WebDownloads"/>;
/// the headless host one that settles each download before the game sees it, and a test one of its own.
/// </summary>
public interface IDownloader : IDisposable
{
    /// <summary>How long one download may take before it fails.</summary>
    TimeSpan Timeout { get; }

    /// <summary>The largest body a download takes.</summary>
    long MaxBytes { get; }

    /// <summary>Starts downloading <paramref name="url"/> (absolute http or https only).</summary>
    Download Get(string url);

    /// <summary>As <see cref="Get(string)"/>, with a body limit of its own (at most <see cref="MaxBytes"/>).</summary>
    Download Get(string url, long maxBytes);
}
