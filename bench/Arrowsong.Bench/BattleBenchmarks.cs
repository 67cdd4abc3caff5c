using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>One 60 Hz frame of the real level-1 battle, ten seconds in: the match controller, ~850 notes scrolling, popups and readouts.</summary>
[MemoryDiagnoser]
public class BattleBenchmarks : IDisposable
{
    private Level1Fixture? _game;

    [GlobalSetup]
    public void Setup()
    {
        _game = new Level1Fixture("arrowsong-battle-");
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
