using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// One 60 Hz frame of the real level-1 battle, the measurement that the battle benchmarks share: each
/// sets up <see cref="Game"/> its own way (which parts are on, how far into the battle) in its
/// global set-up.
/// </summary>
[MemoryDiagnoser]
public abstract class Level1FrameBenchmark : IDisposable
{
    private protected Level1Fixture? Game { get; set; }

    [Benchmark]
    public void BattleFrame() => Game!.Engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Dispose()
    {
        Game?.Dispose();
        Game = null;
        GC.SuppressFinalize(this);
    }
}
