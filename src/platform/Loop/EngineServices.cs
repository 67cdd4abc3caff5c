using Arrowsong.Platform.Services;

namespace Arrowsong.Platform;

/// <summary>The outside world as the game's behaviours see it.</summary>
public sealed class EngineServices
{
    internal EngineServices(AppPaths paths, Settings settings, DataFiles files, WebDownloads web, IUrlOpener urls, RandomSource random, KeyInput keys)
    {
        Paths = paths;
        Settings = settings;
        Files = files;
        Web = web;
        Urls = urls;
        Random = random;
        Keys = keys;
    }

    public AppPaths Paths { get; }

    /// <summary>Persistent key-value settings.</summary>
    public Settings Settings { get; }

    /// <summary>The persistent data folder and whole-file reads and writes.</summary>
    public DataFiles Files { get; }

    public WebDownloads Web { get; }

    public IUrlOpener Urls { get; }

    public RandomSource Random { get; }

    public KeyInput Keys { get; }
}
