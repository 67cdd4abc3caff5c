using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>One 60 Hz frame of the real level-1 battle, ten seconds in: the match controller, ~850 notes scrolling, popups and readouts.</summary>
public class BattleBenchmarks : Level1FrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Game = new Level1Fixture("arrowsong-battle-");
        Game.Play(600);
    }
}
