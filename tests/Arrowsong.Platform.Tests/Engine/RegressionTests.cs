/*
 * Holds the engine to its behaviour where two things meet at an awkward moment: a scene change
 * during start-up or a frame, trigger contacts after a move or activation between steps, and timed
 * calls or waits that fall due together. Each nested class covers one subject with an engine of
 * its own for every test, and the snapshot class checks how a property is written out. The
 * behaviours at the end provoke these moments, and the tests read their counters, the triggers'
 * event lists, the log and the current scene.
 */
using System.Collections;
using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Engine;

/// <summary>
/// Faults found in review, grouped by what they are about: each test fails on the engine as it was
/// before its fix.
/// </summary>
public static class RegressionTests
{
    /// <summary>Asking for another scene: during start-up, and for a scene file that cannot be read.</summary>
    public sealed class SceneSwitching : IDisposable
    {
        private readonly EngineFixture _fixture = new();

        public void Dispose() => _fixture.Dispose();

        [Fact]
        public void A_scene_asked_for_during_start_up_loads_after_it_and_the_old_scene_stops()
        {
            // The file must exist before the build, because Booter asks for "menu" from its start
            // handler.
            AtomicFile.WriteAllText(Path.Combine(_fixture.ScenesDirectory, "menu.json"), """{ "objects": [ { "name": "Menu" } ] }""");
            _fixture.Build(scene => scene.CreateObject("Boot").AddComponent(new Booter()));

            Assert.Equal("menu", _fixture.Engine.Scene!.Name);
            // Two seconds would hold about twenty of Booter's calls at 0.1 s intervals, so zero
            // shows that they ended with its scene.
            _fixture.Runner.RunFor(2);
            Assert.Equal(0, Booter.Ticks);
        }

        [Fact]
        public void A_bad_scene_file_mid_game_leaves_the_current_scene_running()
        {
            AtomicFile.WriteAllText(Path.Combine(_fixture.ScenesDirectory, "broken.json"), """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
            // The switcher repeats the bad request from inside the first frame, which is the
            // second of the two ways tested below.
            var scene = _fixture.Build(s => s.CreateObject("Still here").AddComponent(new Switcher { SceneToLoad = "broken" }));

            // Between frames the caller hears of it; during a frame the log does, and the game goes on.
            Assert.Throws<SceneFileException>(() => _fixture.Engine.LoadScene("broken"));
            Assert.Same(scene, _fixture.Engine.Scene);
            _fixture.Frames(2);
            Assert.Same(scene, _fixture.Engine.Scene);
            // The log line has to name both the file and the unknown type, since no exception
            // reaches the caller in this case.
            Assert.Contains(_fixture.Errors, l => l.Contains("broken.json", StringComparison.Ordinal) && l.Contains("'Nope'", StringComparison.Ordinal));
        }
    }

    /// <summary>Trigger contacts of objects that change lanes or wake up between the fixed steps.</summary>
    public sealed class Triggers : IDisposable
    {
        private readonly EngineFixture _fixture = new();

        public void Dispose() => _fixture.Dispose();

        [Fact]
        public void A_note_moved_onto_another_lane_touches_that_lanes_receptor()
        {
            SceneObject note = null!, laneB = null!;
            TriggerTests.Receptor receptor = null!;
            _fixture.Build(scene =>
            {
                // The note hangs under lane A and the receptor stands apart at x = 10, where lane
                // B is, so they do not touch at first.
                var laneA = scene.CreateObject("LaneA");
                laneB = scene.CreateObject("LaneB");
                laneB.Transform.LocalPosition = new Vector3(10, 0, 0);
                var r = scene.CreateObject("Receptor");
                r.Transform.LocalPosition = new Vector3(10, 0, 0);
                r.AddComponent(new BoxTrigger2D());
                receptor = r.AddComponent(new TriggerTests.Receptor());
                note = scene.CreateObject("Note", laneA);
                note.AddComponent(new BoxTrigger2D());
            });
            // Gives 1.2 / 60 = 0.02 s a frame, so each frame runs one fixed step and contacts are
            // checked in each.
            _fixture.Engine.Time.TimeScale = 1.2f;
            _fixture.Frames(2);
            Assert.Empty(receptor.Events);

            // The note itself is never moved: changing its parent shifts its place in the world by
            // 10, and the trigger check has to notice that.
            note.SetParent(laneB);
            _fixture.Frames(1);
            Assert.Equal(["E:Note"], receptor.Events.Select(e => e.Text));
        }

        [Fact]
        public void A_receptor_switched_on_during_a_step_hears_enter_first()
        {
            SceneObject receptorObject = null!;
            _fixture.Build(scene =>
            {
                receptorObject = scene.CreateObject("Receptor");
                receptorObject.AddComponent(new BoxTrigger2D());
                receptorObject.AddComponent(new TriggerTests.Receptor());
                // Switched off while the scene is still being built, so the receptor is asleep
                // when the steps begin.
                receptorObject.SetActive(false);
                scene.CreateObject("Note").AddComponent(new BoxTrigger2D());
                // Activation comes from inside a fixed step, where the receptor joins in the
                // middle of the step's work.
                scene.CreateObject("Switch").AddComponent(new Switcher { Target = receptorObject, AtStep = 3 });
            });
            _fixture.Engine.Time.TimeScale = 1.2f;
            _fixture.Frames(5);

            var events = receptorObject.GetComponent<TriggerTests.Receptor>().Events.Select(e => e.Text).ToList();
            // The overlap existed before the receptor was active, yet its first event must be the
            // enter, not a stay.
            Assert.Equal("E:Note", events[0]);
            Assert.All(events.Skip(1), e => Assert.Equal("S:Note", e));
        }
    }

    /// <summary>Timed calls and timed waits that share a moment or a wait.</summary>
    public sealed class TimedCalls : IDisposable
    {
        private readonly EngineFixture _fixture = new();

        public void Dispose() => _fixture.Dispose();

        [Fact]
        public void Cancelling_a_timed_call_from_inside_one_keeps_the_others_on_time()
        {
            Canceller a = null!, b = null!;
            _fixture.Build(scene =>
            {
                a = scene.CreateObject("A").AddComponent(new Canceller { CancelOnFirst = true });
                b = scene.CreateObject("B").AddComponent(new Canceller());
            });
            // Both are scheduled at the same moment, so they fall due together and A cancels while
            // B's call is still to be handled.
            a.Begin();
            b.Begin();
            _fixture.Frames(30); // 0.5 s at time scale 1: both are due at 0.5 s

            Assert.Equal(1, a.Calls);
            Assert.Equal(1, b.Calls);
            _fixture.Frames(30);
            // At 1.0 s B is called again on time, while A stays at its single call.
            Assert.Equal((1, 2), (a.Calls, b.Calls));
        }

        [Fact]
        public void One_timed_wait_yielded_by_two_tasks_times_each_on_its_own()
        {
            TaskTests.Host host = null!;
            _fixture.Build(scene => host = scene.CreateObject("Host").AddComponent(new TaskTests.Host()));
            // One wait object for both tasks, so the engine must keep the elapsed time per task
            // and not in the wait.
            var shared = Wait.Seconds(1);
            var finished = new List<long>();
            IEnumerator Routine()
            {
                yield return shared;
                finished.Add(_fixture.Engine.Time.FrameCount);
            }

            host.Run(Routine());
            // The second task begins half a second after the first: one second each then ends at
            // frame 60 and at frame 90.
            _fixture.Frames(30);
            host.Run(Routine());
            _fixture.Runner.RunFor(2);

            Assert.Equal([60L, 90L], finished);
        }
    }

    /// <summary>What the snapshot shows of a behaviour.</summary>
    public sealed class Snapshot : IDisposable
    {
        private readonly EngineFixture _fixture = new();

        public void Dispose() => _fixture.Dispose();

        [Fact]
        public void The_snapshot_shows_auto_properties_under_their_names()
        {
            _fixture.Build(scene => scene.CreateObject("Holder").AddComponent(new PropertyHolder()));
            var json = System.Text.Encoding.UTF8.GetString(SceneDump.Write(_fixture.Engine));

            // An auto-property is stored in a compiler-made field whose name ends in
            // k__BackingField; the snapshot has to show the property's name in its place.
            Assert.Contains("\"Score\": 7", json, StringComparison.Ordinal);
            Assert.DoesNotContain("k__BackingField", json, StringComparison.Ordinal);
        }
    }

    public sealed class Booter : Behaviour
    {
        /// <summary>
        /// Static so that the test can read it after Booter's scene has been replaced.
        /// </summary>
        public static int Ticks { get; set; }

        protected override void OnStart()
        {
            Ticks = 0;
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
            // Called while the scene is still starting, so the switch has to wait until start-up
            // is over. The timed call above is already scheduled by then.
            Engine.LoadScene("menu");
        }

        private void Tick() => Ticks++;
    }

    /// <summary>
    /// Does two independent jobs, each idle by default: loading a scene from a frame, and
    /// activating an object at a given fixed step.
    /// </summary>
    public sealed class Switcher : Behaviour
    {
        public SceneObject? Target;
        public int AtStep = -1;
        public string? SceneToLoad;

        protected override void OnFrame()
        {
            if (SceneToLoad is { } name)
            {
                // Cleared before the load, so the request is made in one frame only, whether or
                // not the load succeeds.
                SceneToLoad = null;
                Engine.LoadScene(name);
            }
        }

        protected override void OnFixedStep()
        {
            if (Time.FixedStepCount == AtStep)
            {
                // Target must be set whenever AtStep is.
                Target!.SetActive(true);
            }
        }
    }

    public sealed class Canceller : Behaviour
    {
        public bool CancelOnFirst;

        public int Calls { get; private set; }

        public void Begin() => InvokeRepeating(nameof(Call), 0.5f, 0.5f);

        private void Call()
        {
            Calls++;
            if (CancelOnFirst)
            {
                // Called without a name from within the timed call itself; it ends this
                // behaviour's calls and leaves those of other behaviours alone.
                CancelInvoke();
            }
        }
    }

    public sealed class PropertyHolder : Behaviour
    {
        public int Score { get; private set; } = 7;
    }
}
