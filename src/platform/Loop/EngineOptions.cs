using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Loop;

/// <summary>How an engine is set up: where it keeps its files, which assets and scenes it knows, and its launch options; the host hands it its services.</summary>
public sealed class EngineOptions
{
    public required AppPaths Paths { get; init; }

    public required GameLog Log { get; init; }

    public AssetRegistry Assets { get; init; } = new();

    /// <summary>The assemblies whose behaviour classes this engine's scene files may name (see <see cref="BehaviourTypes"/>).</summary>
    public IReadOnlyList<System.Reflection.Assembly> BehaviourAssemblies { get; init; } = [];

    /// <summary>Folder of the scene files, "NAME.json" each.</summary>
    public string ScenesDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "scenes");

    /// <summary>Seed of the game's random draws; headless runs keep it fixed so they repeat exactly.</summary>
    public int RandomSeed { get; init; } = 1;

    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Game-specific launch options (such as "level"), as given on the command line.</summary>
    public IReadOnlyDictionary<string, string> LaunchOptions { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// The player's settings, when the host has read them already (a window reads its size from them
    /// before the engine is made); otherwise the engine reads them from the config folder.
    /// </summary>
    public Settings? Settings { get; init; }

    /// <summary>Size of the game's view in pixels; pointer positions are given in it.</summary>
    public System.Numerics.Vector2 ViewSize { get; init; } = new(1280, 720);
}
