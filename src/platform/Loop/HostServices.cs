using Arrowsong.Platform.Services;

namespace Arrowsong.Platform;

/// <summary>The services a host builds for its engine: how URLs are opened and where downloads come from.</summary>
public sealed record HostServices(IUrlOpener Urls, IDownloader Downloads);
