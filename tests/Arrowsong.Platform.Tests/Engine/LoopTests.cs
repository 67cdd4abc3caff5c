/*
 * Checks how real time becomes game time, fixed steps and timed calls at different time scales.
 * Each test puts a Counter behaviour into a scene, advances the engine by headless frames of a
 * sixtieth of a second or by one long tick, and compares what Counter noted. A fixed step is 0.02
 * s of game time, so the expected numbers follow from the time scale alone.
 */
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class LoopTests : IDisposable
{
    private readonly EngineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(1.5f, 75)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Fixed_steps_per_real_second_follow_the_time_scale(float timeScale, int expectedSteps)
    {
        // Steps in one real second are the time scale divided by 0.02: 1.5 / 0.02 = 75.
        var counter = BuildCounter();
        _fixture.Engine.Time.TimeScale = timeScale;

        _fixture.Runner.RunFor(1);
        Assert.Equal(expectedSteps, counter.Steps);
        _fixture.Runner.RunFor(9);
        // After ten seconds the total must be exactly ten times as much, so fractions carried from
        // frame to frame may not drift.
        Assert.Equal(expectedSteps * 10, counter.Steps);
    }

    [Theory]
    [InlineData(1.0f, 60)]
    [InlineData(1.5f, 40)]
    public void A_timed_call_first_runs_after_one_second_of_game_time(float timeScale, int expectedFrame)
    {
        // The frame of the first call is 60 divided by the time scale: at 1.5 a second of game
        // time passes in 40 frames.
        var counter = BuildCounter();
        _fixture.Engine.Time.TimeScale = timeScale;
        counter.Schedule("Tick", 1, 1);

        // One frame short of the due moment, to catch a call that comes early.
        _fixture.Frames(expectedFrame - 1);
        Assert.Equal(0, counter.Ticks);
        _fixture.Frames(1);
        Assert.Equal(1, counter.Ticks);
        Assert.Equal(expectedFrame, counter.FirstTickFrame);
        _fixture.Frames(expectedFrame);
        Assert.Equal(2, counter.Ticks);
    }

    [Fact]
    public void An_unknown_timed_call_is_logged_and_schedules_nothing()
    {
        var counter = BuildCounter();
        counter.Schedule("NoSuchMethod", 0, 1);

        // The bad name is found when the call is scheduled, so no frame is needed to see the
        // error.
        Assert.Equal(0, _fixture.Engine.TimedCalls.Count);
        Assert.Contains(_fixture.Errors, l => l.Contains("NoSuchMethod", StringComparison.Ordinal) && l.Contains("'Counter'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stall_is_capped_instead_of_replayed()
    {
        var counter = BuildCounter();
        _fixture.Engine.Time.TimeScale = 1.5f;

        // Ten real seconds at 1.5 would be 15 s of game time, or 750 steps; only 25 are run, which
        // is 0.5 s.
        _fixture.Engine.Tick(10);
        Assert.Equal(25, counter.Steps);
    }

    [Fact]
    public void Deltas_in_a_frame_and_in_a_step_are_game_time()
    {
        var counter = BuildCounter();
        _fixture.Engine.Time.TimeScale = 1.5f;
        _fixture.Frames(1);

        // 1.5 / 60 = 0.025 s in the frame. The step keeps its 0.02 s, and one fits into this first
        // frame.
        Assert.Equal(0.025f, counter.FrameDelta);
        Assert.Equal(0.02f, counter.StepDelta);
    }

    private Counter BuildCounter()
    {
        // Assigned inside the build callback, which has run by the time Build returns.
        Counter? counter = null;
        _fixture.Build(scene => counter = scene.CreateObject("Counter").AddComponent(new Counter()));
        return counter!;
    }

    public sealed class Counter : Behaviour
    {
        public int Steps { get; private set; }

        public int Ticks { get; private set; }

        public long FirstTickFrame { get; private set; }

        public float FrameDelta { get; private set; }

        public float StepDelta { get; private set; }

        public void Schedule(string method, float delay, float rate) => InvokeRepeating(method, delay, rate);

        protected override void OnFixedStep()
        {
            Steps++;
            StepDelta = Time.DeltaTime;
        }

        protected override void OnFrame() => FrameDelta = Time.DeltaTime;

        /// <summary>
        /// Found by the name "Tick" passed to Schedule, so renaming it breaks the timed-call test
        /// without a compile error.
        /// </summary>
        private void Tick()
        {
            // The old count is compared before the increment, so only the first call records its
            // frame.
            if (Ticks++ == 0)
            {
                FirstTickFrame = Time.FrameCount;
            }
        }
    }
}
