using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;


namespace Arrowsong.Lanes;

/// <summary>
/// Plays the player's lane the way a flawless player would, for demos, benchmarks and tests: it
/// watches the arrows on screen and presses a direction's key when an arrow's centre reaches its
/// receptor's centre, lets go a few steps later, and in the level-3 dialogue presses Space once each
/// line has finished typing. It only queues input, exactly as a keyboard does; it never writes the game's state.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Fixed steps a key stays down.</summary>
    public const int HoldSteps = 4;

    /// <summary>Game seconds a dialogue line must stand unchanged before it counts as fully typed (six typing delays).</summary>
    public const double TypedAfter = 0.3;

    private static readonly string[] Receptors = ["Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr"];
    private static readonly string[] Tags = ["Arrow_Left_2", "Arrow_Down_2", "Arrow_Up_2", "Arrow_Right_2"];

    private readonly Engine _engine;
    private readonly List<Lane> _lanes = [];
    private Scene? _scene;
    private TextLabel? _line;
    private string _lineText = "";
    private double _lineSince;
    private bool _lineTapped;
    private bool _spaceDown;

    private Autoplay(Engine engine) => _engine = engine;

    public static Autoplay Attach(Engine engine)
    {
        var autoplay = new Autoplay(engine);
        engine.BeforeInput += autoplay.Play;
        return autoplay;
    }

    /// <summary>Keys pressed so far, for the log and the tests.</summary>
    public int Presses { get; private set; }

    private void Play(Engine engine)
    {
        if (!ReferenceEquals(engine.Scene, _scene))
        {
            Watch(engine.Scene);
        }

        foreach (var lane in _lanes)
        {
            PlayLane(lane);
        }

        TapThroughDialogue();
    }

    private void PlayLane(Lane lane)
    {
        var steps = _engine.Time.FixedStepCount;
        if (lane.ReleaseAt >= 0 && steps >= lane.ReleaseAt)
        {
            _engine.Keys.QueueKey(lane.Key, down: false);
            lane.ReleaseAt = -1;
        }

        var receptor = lane.Receptor.Transform.Position.Y;
        foreach (var column in lane.Columns)
        {
            // Arrows rise, so the highest one not yet played is the next to arrive.
            while (column.Next < column.Notes.Length)
            {
                var note = column.Notes[column.Next];
                if (!note.Owner.ActiveInHierarchy)
                {
                    column.Next++;
                    continue;
                }

                var y = note.Owner.Transform.Position.Y;
                if (y < receptor)
                {
                    break;
                }

                column.Next++;
                if (y - receptor > Reach(lane.Receptor, note))
                {
                    // Already past its window (the autoplayer came in late): a player could not hit it either.
                    continue;
                }

                if (lane.ReleaseAt >= 0)
                {
                    _engine.Keys.QueueKey(lane.Key, down: false);
                }

                _engine.Keys.QueueKey(lane.Key, down: true);
                lane.ReleaseAt = steps + HoldSteps;
                Presses++;
            }
        }
    }

    /// <summary>How far past the receptor's centre an arrow still touches it.</summary>
    private static float Reach(BoxTrigger2D receptor, BoxTrigger2D note)
        => (MathF.Abs(receptor.Size.Y * receptor.Transform.WorldScale.Y) + MathF.Abs(note.Size.Y * note.Transform.WorldScale.Y)) / 2;

    private void TapThroughDialogue()
    {
        if (_spaceDown)
        {
            _engine.Keys.QueueKey(Key.Space, down: false);
            _spaceDown = false;
        }

        if (_line is null)
        {
            return;
        }

        var now = _engine.Time.GameSeconds;
        if (!string.Equals(_line.Text, _lineText, StringComparison.Ordinal))
        {
            _lineText = _line.Text;
            _lineSince = now;
            _lineTapped = false;
            return;
        }

        if (_lineText.Length > 0 && !_lineTapped && now - _lineSince >= TypedAfter)
        {
            _engine.Keys.QueueKey(Key.Space, down: true);
            _spaceDown = true;
            _lineTapped = true;
        }
    }

    private void Watch(Scene? scene)
    {
        _scene = scene;
        _lanes.Clear();
        _line = null;
        _lineText = "";
        _lineTapped = false;
        _spaceDown = false;
        if (scene is null)
        {
            return;
        }

        _line = scene.TryFind("Text_Talk_Ene")?.TryGetComponent<TextLabel>();
        var bindings = KeyBindings.From(_engine.Services.Settings, _engine.Log);
        for (var d = 0; d < Receptors.Length; d++)
        {
            if (scene.TryFind(Receptors[d])?.TryGetComponent<BoxTrigger2D>() is not { } receptor)
            {
                continue;
            }

            // Each level's arrows ride a canvas of their own: one column per canvas, highest first.
            var columns = scene.FindAllWithTag(Tags[d])
                .Select(o => o.TryGetComponent<BoxTrigger2D>())
                .OfType<BoxTrigger2D>()
                .GroupBy(c => c.Owner.Parent)
                .Select(g => new Column(g.OrderByDescending(c => c.Owner.Transform.LocalPosition.Y).ToArray()))
                .ToList();
            _lanes.Add(new Lane(receptor, bindings.KeyboardKeys((Direction)d)[0], columns));
        }
    }

    private sealed class Lane(BoxTrigger2D receptor, Key key, List<Column> columns)
    {
        public BoxTrigger2D Receptor { get; } = receptor;

        public Key Key { get; } = key;

        public List<Column> Columns { get; } = columns;

        public long ReleaseAt { get; set; } = -1;
    }

    private sealed class Column(BoxTrigger2D[] notes)
    {
        public BoxTrigger2D[] Notes { get; } = notes;

        public int Next { get; set; }
    }
}
