using Arrowsong.Platform;
using Arrowsong.Platform.Services;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>One 60 Hz frame of the real level-1 battle, ten seconds in: the match controller, ~850 notes scrolling, popups and readouts.</summary>
[MemoryDiagnoser]
public class BattleBenchmarks : IDisposable
{
    private string _home = "";
    private GameLog _log = null!;
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _home = Directory.CreateTempSubdirectory("arrowsong-battle-").FullName;
        _log = new GameLog(null, echoToConsole: false);
        _engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(_home), _log);
        _engine.LoadScene("level1");
        for (var i = 0; i < 600; i++)
        {
            _engine.Tick(1 / 60.0);
        }
    }

    [Benchmark]
    public void BattleFrame() => _engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Dispose()
    {
        _engine?.Dispose();
        _log?.Dispose();
        if (_home.Length > 0 && Directory.Exists(_home))
        {
            Directory.Delete(_home, recursive: true);
        }

        GC.SuppressFinalize(this);
    }
}
