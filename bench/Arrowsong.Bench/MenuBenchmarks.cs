using Arrowsong.Menus;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// What the battle's menu parts (the keyboard focus and the song summary watching for the end)
/// add to a frame of the level-1 battle, ten seconds in: with them switched off as the baseline.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks : IDisposable
{
    private Level1Fixture? _game;

    [Params(false, true)]
    public bool MenuParts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new Level1Fixture("arrowsong-menu-bench-");
        var scene = _game.Engine.Scene!;
        scene.Find("SongSummary").GetComponent<SongSummary>().Enabled = MenuParts;
        scene.Find("Einfachalles").GetComponent<MenuNavigation>().Enabled = MenuParts;
        _game.Play(600);
    }

    [Benchmark]
    public void BattleFrame() => _game!.Engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Dispose()
    {
        _game?.Dispose();
        _game = null;
        GC.SuppressFinalize(this);
    }
}
