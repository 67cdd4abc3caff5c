using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Loop;

/// <summary>
/// The services a host builds for its engine: how URLs are opened, where downloads come from, and
/// whether the game's own background work (reading the player's song folders) is done before the
/// frame that asked for it goes on, so that a run repeats exactly.
/// </summary>
public sealed record HostServices(IUrlOpener Urls, IDownloader Downloads, bool SettlesBackgroundWork = false);
