using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Hosting;

/// <summary>
/// Builds an engine for a run without a window: URLs are recorded instead of opened, and each
/// download is over before the game sees it (<see cref="SettledDownloads"/>). With the steady clock of
/// <see cref="HeadlessRunner"/>, the same inputs give the same run, however fast the servers answer.
/// </summary>
public static class HeadlessHost
{
    /// <param name="downloads">Where downloads come from; by default the web, settled.</param>
    public static Engine CreateEngine(EngineOptions options, IDownloader? downloads = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new Engine(options, new HostServices(
            new RecordingUrlOpener(options.Log),
            downloads ?? new SettledDownloads(new WebDownloads(options.Log, options.DownloadTimeout)),
            SettlesBackgroundWork: true));
    }
}
