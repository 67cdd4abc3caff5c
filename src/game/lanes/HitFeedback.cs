using System.Globalization;
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Songs;

namespace Arrowsong.Lanes;

/// <summary>
/// What the player sees of each press, drawn over the lanes without touching the battle's state:
/// every hit measured (<see cref="PressTiming"/>) with a timing mark and a tick on a hit-error bar
/// under the player's receptors, a hit arrow hidden behind a burst at its receptor (its object
/// runs on), a missed arrow dimmed, both lanes shown only above the readout band, the player's
/// receptors in their colours under a "YOU" label and the opponent's lane muted.
/// Everything here is worked out from the objects' positions each frame, so a lane drawn with an
/// offset still lines up.
/// </summary>
public sealed class HitFeedback : Behaviour, IPressListener
{
    private const int Layer = 6;
    private const float MarkY = 1.95f;
    private const float BarY = 2.5f;
    private const float BarHalfWidth = 1.8f;
    private const int TickCount = 24;

    /// <summary>Game seconds a mark, a tick and a burst stay in view.</summary>
    private const float MarkSeconds = 0.9f;
    private const float TickSeconds = 4.5f;
    private const float BurstSeconds = 0.3f;

    private static readonly string[] PlayerReceptors = ["Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr"];
    private static readonly string[] EnemyReceptors = ["Arrow_L", "Arrow_D", "Arrow_U", "Arrow_R"];
    private static readonly string[] PlayerTags = ["Arrow_Left_2", "Arrow_Down_2", "Arrow_Up_2", "Arrow_Right_2"];
    private static readonly string[] EnemyTags = ["Arrow_Left_1", "Arrow_Down_1", "Arrow_Up_1", "Arrow_Right_1"];
    private static readonly string[] PlayerCanvases = ["Canvas_ArrowRight_Fall", "Canvas_ArrowRight_Fall_2", "Canvas_ArrowRight_Fall_3"];
    private static readonly string[] EnemyCanvases = ["Canvas_ArrowLeft_Fall", "Canvas_ArrowLeft_Fall_2", "Canvas_ArrowLeft_Fall_3"];
    private static readonly string[] BurstSprites = ["MuiTen_Blue_LeftS", "MuiTen_Green_DownS", "MuiTen_Tim_UpS", "MuiTen_Red_RightS"];
    private static readonly float[] RisePerStep = [0.08f, 0.2f, 0.1f];
    private static readonly string[] EnemyNames = ["BICH TIEN", "CIANG", "BACHERER"];

    /// <summary>The lanes' own colours (left, down, up, right), for the unlit receptors and the ticks.</summary>
    private static readonly Colour[] LaneColours =
    [
        new(0.45f, 0.75f, 1, 1), new(0.45f, 1, 0.55f, 1), new(0.85f, 0.55f, 1, 1), new(1, 0.45f, 0.5f, 1),
    ];

    private static readonly Colour PerfectColour = new(1, 0.86f, 0.3f, 1);
    private static readonly Colour GoodColour = new(0.45f, 1, 0.6f, 1);
    private static readonly Colour OkColour = new(1, 0.6f, 0.35f, 1);
    private static readonly Colour EnemyTint = new(0.62f, 0.6f, 0.7f, 0.55f);

    private ControlLight _control = null!;
    private PopupFade _popups = null!;
    private Note[][] _player = [];
    private Note[] _enemy = [];
    private Transform[] _receptors = [];
    private UIImage[] _receptorImages = [];
    private BoxTrigger2D[] _receptorBoxes = [];
    private Sprite?[] _unlit = [];
    private float _rise;
    private float _bandTop = float.NegativeInfinity;

    private TextLabel _mark = null!;
    private TextLabel _markDetail = null!;
    private float _markAge = float.MaxValue;
    private Colour _markColour;
    private readonly UIImage[] _ticks = new UIImage[TickCount];
    private readonly float[] _tickAge = new float[TickCount];
    private readonly Colour[] _tickColour = new Colour[TickCount];
    private int _nextTick;
    private readonly long[] _strayFrame = [-1, -1, -1, -1];
    private readonly UIImage[] _bursts = new UIImage[4];
    private readonly float[] _burstAge = [float.MaxValue, float.MaxValue, float.MaxValue, float.MaxValue];

    /// <summary>Every hit and stray press of this battle so far.</summary>
    public TimingRecord Record { get; } = new();

    /// <summary>The offset of the latest hit and the mark it shows, for the tests and the log.</summary>
    public (double OffsetMs, string Mark)? LastHit { get; private set; }

    /// <summary>Whether the arrow object <paramref name="note"/> has been hit (and is hidden).</summary>
    public bool WasHit(SceneObject note) => _player.Any(lane => lane.Any(n => n.Object == note && n.State == NoteState.Hit));

    protected override void OnStart()
    {
        _control = Find("Light").GetComponent<ControlLight>();
        var level = Math.Clamp(_control.Level, 1, 3);
        var scene = Owner.Scene;
        _receptors = [.. PlayerReceptors.Select(n => Find(n).Transform)];
        _receptorImages = [.. PlayerReceptors.Select(n => Find(n).GetComponent<UIImage>())];
        _unlit = [.. _receptorImages.Select(i => i.Sprite)];
        _receptorBoxes = [.. PlayerReceptors.Select(n => Find(n).GetComponent<BoxTrigger2D>())];
        var playerLane = scene.TryFind(PlayerCanvases[level - 1]);
        var enemyLane = scene.TryFind(EnemyCanvases[level - 1]);
        _player = [.. PlayerTags.Select(tag => NotesOf(playerLane, tag))];
        var enemy = new List<Note>();
        foreach (var tag in EnemyTags)
        {
            enemy.AddRange(NotesOf(enemyLane, tag));
        }

        _enemy = [.. enemy];
        _rise = RisePerStep[level - 1] * (playerLane?.Transform.Parent?.WorldScale.Y ?? 1);
        if (scene.TryFind("Readout_Band") is { } band && band.TryGetComponent<UIImage>() is { } bandImage)
        {
            _bandTop = band.Transform.Position.Y + (bandImage.Size.Y * band.Transform.WorldScale.Y / 2);
        }

        foreach (var name in EnemyReceptors)
        {
            if (scene.TryFind(name)?.TryGetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.Colour = EnemyTint;
            }
        }

        _popups = new PopupFade(scene, _control);
        Build(scene, level);
        PressTiming.Listen(_control, this);
    }

    void IPressListener.Pressed(int directionCode, bool windowOpen)
    {
        // A held pointer presses again on every fixed step: those repeats are not the player's presses.
        if (!IsLive)
        {
            return;
        }

        var lane = directionCode switch { 1 => 0, 4 => 1, 3 => 2, _ => 3 };
        if (!windowOpen)
        {
            // A finger landing on a button both enters it, held, and goes down on it: one press.
            if (!Time.InFixedStep && _strayFrame[lane] != Time.FrameCount)
            {
                _strayFrame[lane] = Time.FrameCount;
                Record.AddStray();
            }

            return;
        }

        var receptorY = _receptors[lane].Position.Y;
        var index = NearestPending(_player[lane], receptorY);
        // Presses made between two steps meet arrows that the next step will move on.
        var fraction = Time.InFixedStep ? 0 : Math.Clamp((Time.GameSeconds - Time.FixedSeconds) / Time.FixedDeltaTime, 0, 1);
        var stepSeconds = Time.FixedDeltaTime / Math.Max(Time.TimeScale, 1e-6);
        var offset = index < 0 ? 0 : PressTiming.OffsetMs(_player[lane][index].Transform.Position.Y, receptorY, _rise, fraction, stepSeconds);
        if (index >= 0)
        {
            _player[lane][index].State = NoteState.Hit;
            _player[lane][index].SetAlpha(0);
        }

        var tier = Record.AddHit(offset);
        ShowMark(offset, tier);
        AddTick(offset, tier);
        _burstAge[lane] = 0;
    }

    protected override void OnFrame()
    {
        var dt = Time.FrameDeltaTime;
        for (var lane = 0; lane < 4; lane++)
        {
            var receptorY = _receptors[lane].Position.Y;
            var receptorHalf = MathF.Abs(_receptorBoxes[lane].Size.Y * _receptors[lane].WorldScale.Y) / 2;
            foreach (ref var note in _player[lane].AsSpan())
            {
                var y = note.Transform.Position.Y;
                // Out of the receptor's reach without a hit: the window has shut on it.
                if (note.State == NoteState.Pending && y > receptorY + receptorHalf + note.HalfHeight)
                {
                    note.State = NoteState.Passed;
                }

                note.SetAlpha(note.State switch
                {
                    NoteState.Hit => 0,
                    NoteState.Passed => 0.3f * BandFade(y),
                    _ => BandFade(y),
                });
            }

            // The unlit receptor shows its lane's colour; a lit one keeps its own picture's.
            var image = _receptorImages[lane];
            image.Colour = image.Sprite == _unlit[lane] ? LaneColours[lane] : Colour.White;
            UpdateBurst(lane, dt);
        }

        foreach (ref var note in _enemy.AsSpan())
        {
            note.SetColour(EnemyTint with { A = EnemyTint.A * BandFade(note.Transform.Position.Y) });
        }

        UpdateMark(dt);
        UpdateTicks(dt);
        _popups.Update();
    }

    /// <summary>Arrows fade in as they rise out of the readout band and are not drawn inside it.</summary>
    private float BandFade(float y) => Math.Clamp((y - _bandTop) / 0.8f, 0, 1);

    private static int NearestPending(Note[] notes, float receptorY)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < notes.Length; i++)
        {
            if (notes[i].State != NoteState.Pending || !notes[i].Object.ActiveInHierarchy)
            {
                continue;
            }

            var distance = MathF.Abs(notes[i].Transform.Position.Y - receptorY);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    private void ShowMark(double offset, TimingTier tier)
    {
        var word = tier switch { TimingTier.Perfect => "PERFECT", TimingTier.Good => "GOOD", _ => "OK" };
        var rounded = (int)Math.Round(offset);
        var side = tier == TimingTier.Perfect ? "" : offset < 0 ? "EARLY " : "LATE ";
        _mark.Text = word;
        _markDetail.Text = string.Create(CultureInfo.InvariantCulture, $"{side}{rounded:+0;-0;0} ms");
        _markColour = tier switch { TimingTier.Perfect => PerfectColour, TimingTier.Good => GoodColour, _ => OkColour };
        _markAge = 0;
        LastHit = (offset, _mark.Text + " " + _markDetail.Text);
    }

    private void UpdateMark(float dt)
    {
        if (_markAge > MarkSeconds)
        {
            return;
        }

        _markAge += dt;
        var t = Math.Clamp(_markAge / MarkSeconds, 0, 1);
        // Pops in a little larger, holds, then fades over the last third.
        var alpha = t < 0.66f ? 1 : 1 - ((t - 0.66f) / 0.34f);
        _mark.Colour = _markColour with { A = alpha };
        _markDetail.Colour = new Colour(1, 1, 1, alpha * 0.9f);
        _mark.Owner.Transform.LocalScale = Vector3.One * (1 + (0.25f * MathF.Max(0, 1 - (_markAge / 0.12f))));
    }

    private void AddTick(double offset, TimingTier tier)
    {
        var i = _nextTick;
        _nextTick = (_nextTick + 1) % TickCount;
        var x = (float)(Math.Clamp(offset / PressTiming.WindowMs, -1, 1) * BarHalfWidth);
        _ticks[i].Owner.Transform.LocalPosition = new Vector3(x, 0, 0);
        _tickColour[i] = tier switch { TimingTier.Perfect => PerfectColour, TimingTier.Good => GoodColour, _ => OkColour };
        _tickAge[i] = 0;
    }

    private void UpdateTicks(float dt)
    {
        for (var i = 0; i < TickCount; i++)
        {
            if (_tickAge[i] > TickSeconds)
            {
                continue;
            }

            _tickAge[i] += dt;
            var alpha = Math.Clamp(1 - (_tickAge[i] / TickSeconds), 0, 1);
            _ticks[i].Colour = _tickColour[i] with { A = alpha };
        }
    }

    private void UpdateBurst(int lane, float dt)
    {
        var burst = _bursts[lane];
        if (_burstAge[lane] > BurstSeconds)
        {
            if (burst.Colour.A != 0)
            {
                burst.Colour = Colour.Clear;
            }

            return;
        }

        _burstAge[lane] += dt;
        var t = Math.Clamp(_burstAge[lane] / BurstSeconds, 0, 1);
        var receptor = _receptors[lane];
        burst.Owner.Transform.LocalPosition = receptor.Position with { Z = 0 };
        var grow = 1 + (0.9f * t);
        burst.Owner.Transform.LocalScale = new Vector3(receptor.WorldScale.X * grow, receptor.WorldScale.Y * grow, 1);
        burst.Colour = new Colour(1, 1, 1, 0.9f * (1 - t) * (1 - t));
    }

    private void Build(Scene scene, int level)
    {
        var root = scene.CreateObject("HitFeedback Layer");
        root.AddComponent(new Canvas { ScreenSpace = true, SortingOrder = Layer });
        // Summed in double and divided once, as an average of floats is.
        var laneSum = 0d;
        foreach (var receptor in _receptors)
        {
            laneSum += receptor.Position.X;
        }

        var enemySum = 0d;
        foreach (var name in EnemyReceptors)
        {
            enemySum += scene.TryFind(name)?.Transform.Position.X ?? 0;
        }

        var laneX = (float)(laneSum / _receptors.Length);
        var enemyX = (float)(enemySum / EnemyReceptors.Length);
        var top = _receptors[0].Position.Y;

        Label(root, "Lane_You", new Vector3(laneX, top + 0.95f, 0), "YOU", 0.36f, PerfectColour);
        Label(root, "Lane_Enemy_Name", new Vector3(enemyX, top + 0.95f, 0), EnemyName(level), 0.28f, EnemyTint with { A = 0.8f });
        // A soft plate behind the player's receptors, so the lane reads as the player's at a glance.
        Image(root, "Lane_You_Plate", new Vector3(laneX, top, 0), new Vector2(6.2f, 1.3f), new Colour(1, 0.86f, 0.3f, 0.1f), -1);

        _mark = Label(root, "Timing_Mark", new Vector3(laneX, MarkY + (top - 3.3f), 0), "", 0.42f, Colour.Clear);
        _markDetail = Label(root, "Timing_Mark_Detail", new Vector3(laneX, MarkY - 0.32f + (top - 3.3f), 0), "", 0.24f, Colour.Clear);

        var bar = UiNode(root, "Timing_Bar", new Vector3(laneX, BarY + (top - 3.3f), 0));
        Image(bar, "Timing_Bar_Ok", Vector3.Zero, new Vector2(BarHalfWidth * 2, 0.1f), OkColour with { A = 0.35f }, 0);
        var good = (float)(PressTiming.GoodMs / PressTiming.WindowMs * BarHalfWidth * 2);
        Image(bar, "Timing_Bar_Good", Vector3.Zero, new Vector2(good, 0.1f), GoodColour with { A = 0.45f }, 1);
        var perfect = (float)(PressTiming.PerfectMs / PressTiming.WindowMs * BarHalfWidth * 2);
        Image(bar, "Timing_Bar_Perfect", Vector3.Zero, new Vector2(perfect, 0.1f), PerfectColour with { A = 0.55f }, 2);
        Image(bar, "Timing_Bar_Centre", Vector3.Zero, new Vector2(0.04f, 0.34f), Colour.White, 3);
        Label(bar, "Timing_Bar_Early", new Vector3(-BarHalfWidth - 0.1f, -0.07f, 0), "EARLY", 0.17f, new Colour(1, 1, 1, 0.85f), TextAlignment.Right);
        Label(bar, "Timing_Bar_Late", new Vector3(BarHalfWidth + 0.1f, -0.07f, 0), "LATE", 0.17f, new Colour(1, 1, 1, 0.85f));
        for (var i = 0; i < TickCount; i++)
        {
            _ticks[i] = Image(bar, "Timing_Tick " + i.ToString(CultureInfo.InvariantCulture), Vector3.Zero, new Vector2(0.05f, 0.3f), Colour.Clear, 4);
            _tickAge[i] = float.MaxValue;
        }

        for (var lane = 0; lane < 4; lane++)
        {
            var sprite = Engine.Assets.Sprites.GetValueOrDefault(BurstSprites[lane]);
            _bursts[lane] = Image(root, "Burst " + PlayerReceptors[lane], _receptors[lane].Position with { Z = 0 }, Vector2.One, Colour.Clear, 5);
            _bursts[lane].Sprite = sprite;
        }

    }

    private static SceneObject UiNode(SceneObject parent, string name, Vector3 position)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    // A song folder's battle names the opponent it chose; the levels their own.
    private string EnemyName(int level) => SongSource.For(Engine).Playing?.Opponent switch
    {
        "ciang" => EnemyNames[1],
        "bacherer" => EnemyNames[2],
        _ => EnemyNames[level - 1],
    };

    private static TextLabel Label(SceneObject parent, string name, Vector3 position, string text, float size, Colour colour, TextAlignment align = TextAlignment.Center)
        => UiNode(parent, name, position).AddComponent(new TextLabel { Text = text, FontSize = size, Colour = colour, Alignment = align, SortingOrder = 8 });

    private static UIImage Image(SceneObject parent, string name, Vector3 position, Vector2 size, Colour colour, int order)
        => UiNode(parent, name, position).AddComponent(new UIImage { Size = size, Colour = colour, SortingOrder = order });

    // Plain loops, not LINQ: LINQ over a struct of ours is code the ahead-of-time compiler cannot
    // see, and compiling it at the battle's start cost more than the battle's whole set-up.
    private static Note[] NotesOf(SceneObject? lane, string tag)
    {
        if (lane is null)
        {
            return [];
        }

        var notes = new List<Note>();
        foreach (var child in lane.Children)
        {
            if (child.CompareTag(tag) && child.TryGetComponent<SpriteRenderer>() is not null)
            {
                notes.Add(new Note(child));
            }
        }

        return [.. notes];
    }

    private enum NoteState : byte
    {
        Pending,
        Hit,
        Passed,
    }

    private struct Note(SceneObject obj)
    {
        public readonly SceneObject Object = obj;
        public readonly Transform Transform = obj.Transform;
        public readonly SpriteRenderer Renderer = obj.GetComponent<SpriteRenderer>();
        public readonly float HalfHeight = obj.TryGetComponent<BoxTrigger2D>() is { } box ? MathF.Abs(box.Size.Y * obj.Transform.WorldScale.Y) / 2 : 0.5f;
        public NoteState State;

        public readonly void SetAlpha(float alpha)
        {
            if (Renderer.Colour.A != alpha)
            {
                Renderer.Colour = Renderer.Colour with { A = alpha };
            }
        }

        public readonly void SetColour(Colour colour)
        {
            if (Renderer.Colour != colour)
            {
                Renderer.Colour = colour;
            }
        }
    }
}
