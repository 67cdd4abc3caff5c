using Arrowsong.Lanes;
using Arrowsong.Match;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// What the timing feedback (marks, bar, bursts, the lanes' fade and tints, the popups' fade) and the
/// battle's head-up arrangement add to a frame of the level-1 battle, twenty seconds in while the
/// autoplayer hits: with them switched off as the baseline.
/// </summary>
[MemoryDiagnoser]
public class FeedbackBenchmarks : IDisposable
{
    private Level1Fixture? _game;

    [Params(false, true)]
    public bool Feedback { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new Level1Fixture("arrowsong-feedback-bench-");
        Autoplay.Attach(_game.Engine);
        var scene = _game.Engine.Scene!;
        scene.Find("HitFeedback").GetComponent<HitFeedback>().Enabled = Feedback;
        scene.Find("BattleHud").GetComponent<BattleHud>().Enabled = Feedback;
        _game.Play(1200);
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
