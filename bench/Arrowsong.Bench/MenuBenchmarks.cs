using Arrowsong.Menus;
using Arrowsong.Platform;
using Arrowsong.Platform.Services;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// What the battle's menu parts (the keyboard focus and the song summary watching for the end)
/// add to a frame of the level-1 battle, ten seconds in: with them switched off as the baseline.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks : IDisposable
{
    private string _home = "";
    private GameLog _log = null!;
    private Engine _engine = null!;

    [Params(false, true)]
    public bool MenuParts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _home = Directory.CreateTempSubdirectory("arrowsong-menu-bench-").FullName;
        _log = new GameLog(null, echoToConsole: false);
        _engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(_home), _log);
        _engine.LoadScene("level1");
        var scene = _engine.Scene!;
        scene.Find("SongSummary").GetComponent<SongSummary>().Enabled = MenuParts;
        scene.Find("Einfachalles").GetComponent<MenuNavigation>().Enabled = MenuParts;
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
