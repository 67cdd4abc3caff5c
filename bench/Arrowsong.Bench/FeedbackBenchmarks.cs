using Arrowsong.Lanes;
using Arrowsong.Match;
using Arrowsong.Platform.Loop;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// What the timing feedback (marks, bar, bursts, the lanes' fade and tints, the popups' fade) and the
/// battle's head-up arrangement add to a frame of the level-1 battle, twenty seconds in while the
/// autoplayer hits: with them switched off as the baseline.
/// </summary>
public class FeedbackBenchmarks : Level1FrameBenchmark
{
    [Params(false, true)]
    public bool Feedback { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Game = new Level1Fixture("arrowsong-feedback-bench-");
        Autoplay.Attach(Game.Engine);
        var scene = Game.Engine.Scene!;
        scene.Find("HitFeedback").GetComponent<HitFeedback>().Enabled = Feedback;
        scene.Find("BattleHud").GetComponent<BattleHud>().Enabled = Feedback;
        Game.Play(1200);
    }
}
