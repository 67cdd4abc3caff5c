using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Bench;

/// <summary>
/// The headless game in its own temporary home with the level-1 battle loaded, for benchmarks that
/// time its frames; disposing it ends the engine and removes the home.
/// </summary>
internal sealed class Level1Fixture : IDisposable
{
    private readonly string _home;
    private readonly GameLog _log;

    public Level1Fixture(string homePrefix)
    {
        _home = Directory.CreateTempSubdirectory(homePrefix).FullName;
        _log = new GameLog(null, echoToConsole: false);
        Engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(_home), _log);
        Engine.LoadScene("level1");
    }

    public Engine Engine { get; }

    /// <summary>Plays <paramref name="frames"/> 60 Hz frames (600 reach ten seconds in).</summary>
    public void Play(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(1 / 60.0);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        _log.Dispose();
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, recursive: true);
        }
    }
}
