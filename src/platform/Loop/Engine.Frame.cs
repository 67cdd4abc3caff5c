using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Loop;

public sealed partial class Engine
{
    private const double StepEpsilon = 1e-9;

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> real time, in this order:
    /// 1. behaviours that woke since the last frame start;
    /// 2. fixed steps: game time (real time × time scale, capped by <see cref="GameTime.MaxFrameDelta"/>)
    ///    goes into an accumulator, and every whole <see cref="GameTime.FixedDeltaTime"/> in it runs the
    ///    fixed-step handlers followed by that step's trigger contacts;
    /// 3. <see cref="BeforeInput"/>, then the pointer and key events queued since the last frame;
    /// 4. timed calls that have fallen due;
    /// 5. the per-frame handlers;
    /// 6. animators and sound sources move on; resumable tasks whose wait is over resume;
    /// 7. <see cref="FrameEnded"/> (the headless audio recording), then a scene switch requested during
    ///    the frame; the desktop host draws after this returns.
    /// NOTE: the battle's numbers depend on this order and on the step count per frame (at the
    /// battle's 1.5 time scale and 60 frames a second, frames alternate between one and two steps,
    /// 75 a second). A change here shows up in the engine's loop tests first; run them.
    /// </summary>
    public void Tick(double realSeconds)
    {
        var scene = Scene ?? throw new InvalidOperationException("no scene is loaded");
        _inFrame = true;
        try
        {
            var real = Math.Clamp(realSeconds, 0, Time.MaxFrameDelta);
            var game = real * Time.TimeScale;
            Time.FrameCount++;
            Time.UnscaledDeltaTime = (float)real;
            Time.FrameDeltaTime = (float)game;
            Time.RealSeconds += real;

            RunFixedSteps(scene, game);
            Time.GameSeconds += game;

            BeforeInput?.Invoke(this);
            Pointer.Dispatch();
            Keys.Dispatch();
            scene.TimedCalls.RunDue();
            scene.RunPendingStarts();
            RunHandlers<FrameCall>(scene.FrameBehaviours);
            AdvanceMedia(scene, (float)game, Time.TimeScale);
            scene.Tasks.ResumeDue();
            FrameEnded?.Invoke(this);
        }
        finally
        {
            _inFrame = false;
        }

        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            try
            {
                LoadSceneNow(next);
            }
            catch (Exception e) when (e is SceneFileException or ArgumentException)
            {
                // The game goes on in the scene it has.
                Log.Error(e.Message);
            }
        }
    }

    private void RunFixedSteps(Scene scene, double game)
    {
        Time.Accumulator += game;
        var step = (double)Time.FixedDeltaTime;
        while (Time.Accumulator + StepEpsilon >= step)
        {
            Time.Accumulator -= step;
            Time.FixedStepCount++;
            Time.InFixedStep = true;
            try
            {
                // Behaviours woken by the last step (or its contacts) start before they take part in this one.
                scene.RunPendingStarts();
                RunHandlers<FixedStepCall>(scene.FixedBehaviours);
                scene.RunPendingStarts();
                scene.Triggers.Step();
            }
            finally
            {
                Time.InFixedStep = false;
            }

            Time.FixedSeconds += step;
        }

        // Rounding must not leave a negative sliver that would delay the next step.
        if (Time.Accumulator < 0)
        {
            Time.Accumulator = 0;
        }
    }

    /// <summary>
    /// Calls one handler on every started, live behaviour of <paramref name="list"/>. Behaviours added
    /// during the round wait for the next one. The call is a struct type parameter rather than a
    /// delegate, so that the JIT inlines it and a round allocates nothing.
    /// </summary>
    private void RunHandlers<TCall>(List<Behaviour> list) where TCall : struct, IHandlerCall
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = list[i];
            if (!behaviour.Started || !behaviour.IsLive)
            {
                continue;
            }

            try
            {
                default(TCall).Invoke(behaviour);
            }
            catch (Exception e)
            {
                ReportFault(behaviour, default(TCall).Name, e);
            }
        }
    }

    private interface IHandlerCall
    {
        string Name { get; }

        void Invoke(Behaviour behaviour);
    }

    private readonly struct FixedStepCall : IHandlerCall
    {
        public string Name => "OnFixedStep";

        public void Invoke(Behaviour behaviour) => behaviour.InvokeFixedStep();
    }

    private readonly struct FrameCall : IHandlerCall
    {
        public string Name => "OnFrame";

        public void Invoke(Behaviour behaviour) => behaviour.InvokeFrame();
    }

    private static void AdvanceMedia(Scene scene, float game, float scale)
    {
        foreach (var animator in scene.Animators)
        {
            if (animator.IsLive)
            {
                animator.Advance(game);
            }
        }

        foreach (var source in scene.AudioSources)
        {
            source.Advance(game, scale);
        }

        foreach (var slider in scene.Sliders)
        {
            slider.PlaceHandle();
        }
    }
}
