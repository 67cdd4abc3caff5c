/*
 * Runs coroutine-style tasks on a behaviour and steps the engine frame by frame to check when they
 * resume, what they can wait for and how they fail. The constructor puts one Host in a scene and
 * sets the time scale to 1.5, so waits in seconds pass faster than frame time. Tests start
 * routines through Host.Run, advance frames and then look at what the routines recorded.
 */
using System.Collections;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class TaskTests : IDisposable
{
    private readonly EngineFixture _fixture = new();
    private readonly Host _host;

    public TaskTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the host goes through a local.
        Host? host = null;
        _fixture.Build(scene => host = scene.CreateObject("Host").AddComponent(new Host()));
        _host = host!;
        _fixture.Engine.Time.TimeScale = 1.5f;
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_and_resumes_in_a_later_frame()
    {
        var steps = new List<long>();
        IEnumerator Routine()
        {
            steps.Add(_fixture.Engine.Time.FrameCount);
            yield return null;
            steps.Add(_fixture.Engine.Time.FrameCount);
            yield return Wait.NextFrame;
            steps.Add(_fixture.Engine.Time.FrameCount);
        }

        _host.Run(Routine());
        Assert.Equal([0L], steps);
        // The two waits end in frames 1 and 2; the third frame shows that nothing runs after the
        // end.
        _fixture.Frames(3);
        Assert.Equal([0L, 1L, 2L], steps);
    }

    [Fact]
    public void Waiting_for_seconds_counts_game_time()
    {
        var done = false;
        IEnumerator Routine()
        {
            yield return Wait.Seconds(1);
            done = true;
        }

        _host.Run(Routine());
        _fixture.Frames(39); // 0.975 s of game time at 1.5
        Assert.False(done);
        // 40 frames of 1/60 s at 1.5 make 1 s, and reaching the time is enough.
        _fixture.Frames(1);
        Assert.True(done);
    }

    [Fact]
    public void A_task_can_wait_for_another_and_for_a_nested_routine()
    {
        var order = new List<string>();
        IEnumerator Inner(string name, float seconds)
        {
            yield return Wait.Seconds(seconds);
            order.Add(name);
        }

        IEnumerator Outer()
        {
            var other = _host.Run(Inner("other", 0.5f));
            yield return other;
            order.Add("after other");
            // Yielding the enumerator itself runs it as part of Outer, with no Run call and no
            // handle.
            yield return Inner("nested", 0.1f);
            order.Add("after nested");
        }

        var outer = _host.Run(Outer());
        _fixture.Runner.RunFor(2);
        Assert.Equal(["other", "after other", "nested", "after nested"], order);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void A_failing_task_ends_alone_and_is_logged()
    {
        var survivor = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }

        IEnumerator Survivor()
        {
            while (true)
            {
                survivor++;
                yield return null;
            }
        }

        var failing = _host.Run(Failing());
        _host.Run(Survivor());
        _fixture.Frames(5);

        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Fault);
        // Once at the start and once in each of 5 frames, so the throw in frame 1 cost Survivor
        // nothing.
        Assert.Equal(6, survivor);
        Assert.Single(_fixture.Errors, l => l.Contains("broken routine", StringComparison.Ordinal) && l.Contains("'Host'", StringComparison.Ordinal));
        Assert.Contains(_fixture.Errors, l => l.Contains("task Failing on 'Host'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_task_waits_for_a_download_to_finish()
    {
        // The web service does not support this scheme, so the download ends in an error, and the
        // wait has to end on failure too.
        var download = _fixture.Engine.Services.Web.Get("ftp://127.0.0.1/refused");
        string? seen = null;
        IEnumerator Routine()
        {
            yield return download;
            seen = download.Error;
        }

        _host.Run(Routine());
        // The limit of 600 frames turns a wait that never ends into a failed assertion instead of
        // a hang.
        for (var i = 0; i < 600 && seen is null; i++)
        {
            _fixture.Frames(1);
        }

        Assert.NotNull(seen);
        Assert.Contains("unsupported", seen, StringComparison.OrdinalIgnoreCase);
    }

    public sealed class Host : Behaviour
    {
        public TaskHandle Run(IEnumerator routine) => StartTask(routine);
    }
}
