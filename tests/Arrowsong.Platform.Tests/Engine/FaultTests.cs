/*
 * Checks how the engine contains exceptions thrown by behaviour handlers. Each test builds a scene
 * around one of the small behaviours at the end, some of which throw on purpose, and then reads
 * the engine's fault count, the logged errors or the current scene. Start handlers run while the
 * scene loads, so a start fault shows without any frame being stepped.
 */
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class FaultTests : IDisposable
{
    private readonly EngineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_throwing_handler_ends_its_own_call_and_the_rest_of_the_frame_runs()
    {
        Steady? before = null, after = null;
        _fixture.Build(scene =>
        {
            // Healthy behaviours stand on both sides of the faulty one, so a frame cut short at
            // the fault would show as a missing count in the one after it.
            before = scene.CreateObject("Before").AddComponent(new Steady());
            scene.CreateObject("Faulty").AddComponent(new Faulty());
            after = scene.CreateObject("After").AddComponent(new Steady());
        });

        _fixture.Frames(3);

        // Three frames were stepped, and each neighbour must have counted all three.
        Assert.Equal(3, before!.Frames);
        Assert.Equal(3, after!.Frames);
        Assert.Equal(4, _fixture.Engine.FaultCount); // its start and three frames
        Assert.Contains(_fixture.Errors, l => l.Contains("Faulty.OnFrame on 'Faulty'", StringComparison.Ordinal) && l.Contains("frame fault", StringComparison.Ordinal));
        Assert.Contains(_fixture.Errors, l => l.Contains("Faulty.OnStart on 'Faulty'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_repeated_every_frame_is_logged_a_few_times_then_counted()
    {
        _fixture.Build(scene => scene.CreateObject("Faulty").AddComponent(new Faulty()));

        _fixture.Frames(100);

        // One failed start plus one hundred failed frames: repeats that are no longer logged still
        // count.
        Assert.Equal(101, _fixture.Engine.FaultCount);
        // The filter on OnFrame leaves out the single start fault, which is a separate message.
        var frameFaults = _fixture.Errors.Where(l => l.Contains("OnFrame", StringComparison.Ordinal)).ToList();
        Assert.Equal(Platform.Loop.Engine.LoggedRepeats, frameFaults.Count);
        // The last line that gets logged is the one announcing the repetition, so a reader of the
        // log knows why the lines stop.
        Assert.Contains("keeps happening", frameFaults[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_object_is_a_fault_that_names_it()
    {
        _fixture.Build(scene => scene.CreateObject("Seeker").AddComponent(new Seeker()));

        Assert.Contains(_fixture.Errors, l => l.Contains("Seeker.OnStart on 'Seeker'", StringComparison.Ordinal) && l.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A battle whose controller failed to start once ran on with a fault in every fixed step and
    /// ended "successfully"; a behaviour the scene cannot do without now fails the load instead,
    /// and the scene before it goes on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_start_of_a_behaviour_the_scene_needs_fails_the_load(bool needed)
    {
        var before = _fixture.Build(scene => scene.CreateObject("Menu").AddComponent(new Steady()));

        // The explicit Behaviour type argument gives both branches of the conditional a common
        // type. A local function lets the same load be expected to throw in one case and to
        // succeed in the other.
        void Load() => _fixture.Engine.LoadScene("battle", scene => scene.CreateObject("Light").AddComponent<Behaviour>(needed ? new NeededFaulty() : new Faulty()));

        if (needed)
        {
            var e = Assert.Throws<SceneFileException>(Load);
            Assert.Equal("scene 'battle' cannot start: NeededFaulty.OnStart on 'Light' failed: InvalidOperationException: start fault", e.Message);
            // The very same scene object must still be current, not a reloaded copy of it.
            Assert.Same(before, _fixture.Engine.Scene);
        }
        else
        {
            // Without the attribute the same start fault does not stop the load, and the new scene
            // becomes current.
            Load();
            Assert.Equal("battle", _fixture.Engine.Scene!.Name);
        }
    }

    /// <summary>
    /// The attribute is what turns a failed start into a failed load; the handler itself throws
    /// just what Faulty's does.
    /// </summary>
    [SceneRequiresStart]
    public sealed class NeededFaulty : Behaviour
    {
        protected override void OnStart() => throw new InvalidOperationException("start fault");
    }

    public sealed class Steady : Behaviour
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }

    public sealed class Faulty : Behaviour
    {
        protected override void OnStart() => throw new InvalidOperationException("start fault");

        protected override void OnFrame() => throw new InvalidOperationException("frame fault");
    }

    public sealed class Seeker : Behaviour
    {
        /// <summary>
        /// The lookup of a name that no object in the scene has is what throws, before GetComponent
        /// is reached.
        /// </summary>
        protected override void OnStart() => Find("Nowhere").GetComponent<SpriteRenderer>();
    }
}
