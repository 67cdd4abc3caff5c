using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// The engine under a battle's load: a thousand note colliders scrolling through eight receptors,
/// one fixed step (with its trigger contacts) per call; and a frame of 300 behaviours, which must
/// not allocate once the scene has settled.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks : IDisposable
{
    private const int NotesPerLane = 500;
    private string _home = "";
    private GameLog _log = null!;
    private Engine _lanes = null!;
    private Engine _crowd = null!;
    private SceneObject[] _notes = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _home = Directory.CreateTempSubdirectory("arrowsong-bench-").FullName;
        _log = new GameLog(null, echoToConsole: false);
        _lanes = NewEngine("lanes");
        _lanes.LoadScene("lanes", BuildLanes);
        _notes = [.. _lanes.Scene!.Objects.Where(o => o.Name.StartsWith("Note", StringComparison.Ordinal))];
        _crowd = NewEngine("crowd");
        _crowd.LoadScene("crowd", BuildCrowd);

        // Settle: the first steps fill the broad phase and the contact sets.
        for (var i = 0; i < 200; i++)
        {
            _lanes.Tick(0.02);
            _crowd.Tick(1 / 60.0);
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _lanes?.Dispose();
        _crowd?.Dispose();
        _log?.Dispose();
        if (_home.Length > 0 && Directory.Exists(_home))
        {
            Directory.Delete(_home, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>One frame of 0.02 s at time scale 1: exactly one fixed step, its trigger contacts, and an otherwise idle frame.</summary>
    [Benchmark]
    public void FixedStepWithThousandNotes() => _lanes.Tick(0.02);

    /// <summary>The same step while a hit note is hidden and another shown again every step, as a battle does.</summary>
    [Benchmark]
    public void FixedStepHidingANoteEachStep()
    {
        var note = _notes[_next++ % _notes.Length];
        note.SetActive(!note.ActiveSelf);
        _lanes.Tick(0.02);
    }

    /// <summary>One 60 Hz frame of 300 behaviours with per-frame and fixed-step handlers, at the battle's time scale.</summary>
    [Benchmark]
    public void FrameOfThreeHundredBehaviours() => _crowd.Tick(1 / 60.0);

    private Engine NewEngine(string name) => HeadlessHost.CreateEngine(new EngineOptions
    {
        Paths = AppPaths.Under(Path.Combine(_home, name)),
        Log = _log,
    });

    private static void BuildLanes(Scene scene)
    {
        float[] columns = [-2.26f, -0.76f, 0.74f, 2.2f];
        for (var lane = 0; lane < 2; lane++)
        {
            var laneX = lane == 0 ? -4f : 4f;
            var canvas = scene.CreateObject($"Lane{lane}");
            canvas.Transform.LocalPosition = new Vector3(laneX, 0, 0);
            canvas.AddComponent(new Scroller());
            for (var column = 0; column < 4; column++)
            {
                var receptor = scene.CreateObject($"Receptor{lane}{column}");
                receptor.Transform.LocalPosition = new Vector3(laneX + columns[column], 3, 0);
                receptor.AddComponent(new BoxTrigger2D { Size = new Vector2(1, 1) });
                receptor.AddComponent(new Receptor { Tag = $"Arrow{column}" });
            }

            for (var i = 0; i < NotesPerLane; i++)
            {
                var column = i % 4;
                var note = scene.CreateObject($"Note{lane}_{i}", canvas);
                note.Tag = $"Arrow{column}";
                note.Transform.LocalPosition = new Vector3(columns[column], -(i * 0.35f), 0);
                note.AddComponent(new BoxTrigger2D { Size = new Vector2(0.9f, 0.9f) });
            }
        }
    }

    private static void BuildCrowd(Scene scene)
    {
        scene.Engine.Time.TimeScale = 1.5f;
        for (var i = 0; i < 300; i++)
        {
            var obj = scene.CreateObject($"Member{i}");
            obj.AddComponent(new Animator());
            obj.AddComponent(new SpriteRenderer());
            obj.AddComponent(new Member());
        }
    }

    /// <summary>Raises its lane a little every step, and starts it over once every note has passed.</summary>
    private sealed class Scroller : Behaviour
    {
        protected override void OnFixedStep()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p.Y > NotesPerLane * 0.35f ? p with { Y = 0 } : p + new Vector3(0, 0.05f, 0);
        }
    }

    private sealed class Receptor : Behaviour
    {
        public string Tag = "";
        private int _open;

        protected override void OnTriggerEnter(BoxTrigger2D other)
        {
            if (other.CompareTag(Tag))
            {
                _open++;
            }
        }

        protected override void OnTriggerStay(BoxTrigger2D other)
        {
        }

        protected override void OnTriggerExit(BoxTrigger2D other)
        {
            if (other.CompareTag(Tag))
            {
                _open--;
            }
        }
    }

    /// <summary>Work of the kind the battle's behaviours do each frame and step: fields, animator parameters, colours.</summary>
    private sealed class Member : Behaviour
    {
        private Animator _animator = null!;
        private SpriteRenderer _renderer = null!;
        private int _count;

        protected override void OnStart()
        {
            _animator = GetComponent<Animator>();
            _renderer = GetComponent<SpriteRenderer>();
        }

        protected override void OnFrame()
        {
            _animator.SetInteger("PhuongHuong", _count % 5);
            _animator.SetBool("Chay", (_count & 1) == 0);
        }

        protected override void OnFixedStep()
        {
            _count++;
            _renderer.Colour = new Colour(1, 1, 1, (_count % 100) / 100f);
        }
    }
}
