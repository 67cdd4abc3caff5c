/*
 * Drives a falling-rhythm style contact between one note and one receptor, and checks which
 * trigger callbacks arrive and on which fixed step. The constructor builds the scene anew for each
 * test case, with the note parented to a lane three units below the receptor. A test then moves
 * the lane or the note, advances the engine by frames, and reads what the nested Receptor
 * recorded. Receptor stores the fixed step with each callback, so Compress can lay the history out
 * as one character per step.
 */
using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class TriggerTests : IDisposable
{
    private readonly EngineFixture _fixture = new();
    /// <summary>
    /// These three are assigned inside the callback given to Build, so Build has to run it before
    /// the constructor returns.
    /// </summary>
    private Receptor _receptor = null!;
    private SceneObject _note = null!;
    private SceneObject _lane = null!;

    public TriggerTests()
    {
        _fixture.Build(scene =>
        {
            var receptorObject = scene.CreateObject("Receptor");
            receptorObject.AddComponent(new BoxTrigger2D { Size = new Vector2(1, 1) });
            _receptor = receptorObject.AddComponent(new Receptor());

            // The note moves with its lane, as the battle's notes do with their canvas.
            _lane = scene.CreateObject("Lane");
            _note = scene.CreateObject("Note", _lane);
            _note.Tag = "Arrow";
            _note.Transform.LocalPosition = new Vector3(0, -3, 0);
            _note.AddComponent(new BoxTrigger2D { Size = new Vector2(1, 1) });
        });
        _fixture.Engine.Time.TimeScale = 1.2f; // one fixed step a frame
    }

    public void Dispose() => _fixture.Dispose();

    public enum Mover
    {
        Lane,
        NoteInsideLane,
        TurnedLane,
        TwoReceptorsOnOneLane,
    }

    [Theory]
    [InlineData(Mover.Lane)]
    [InlineData(Mover.NoteInsideLane)]
    [InlineData(Mover.TurnedLane)]
    [InlineData(Mover.TwoReceptorsOnOneLane)]
    public void A_note_passing_through_enters_stays_and_exits_once(Mover mover)
    {
        if (mover == Mover.TurnedLane)
        {
            // A lane turned a full circle: the same path, found without the lane-space shortcut.
            _lane.Transform.LocalEulerAngles = new Vector3(0, 0, 360);
        }

        if (mover == Mover.TwoReceptorsOnOneLane)
        {
            // A second listener far to the side must not disturb the first one's contacts.
            var second = _fixture.Engine.Scene!.CreateObject("Second");
            second.Transform.LocalPosition = new Vector3(5, 0, 0);
            second.AddComponent(new BoxTrigger2D());
            second.AddComponent(new Receptor());
        }

        // Each pass moves by 0.5 before its frame, so the note's y is -3 + 0.5 * step. Step 4
        // gives -1 and the enter, steps 5 to 8 give stays up to y = 1, and step 9 gives 1.5 and
        // the exit. Twelve passes need 13 slots because slot 0 comes before the first step.
        for (var i = 0; i < 12; i++)
        {
            var moved = mover == Mover.NoteInsideLane ? _note.Transform : _lane.Transform;
            moved.LocalPosition += new Vector3(0, 0.5f, 0);
            _fixture.Frames(1);
        }

        // Overlap from y = -1 up to y = 1: steps 4 to 8 (edges touching count).
        Assert.Equal("....ESSSSX...", Compress(_receptor.Events, 13)[..13]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_off_the_note_or_its_collider_ends_the_contact(bool wholeObject)
    {
        // Lifting the lane by 3 cancels the note's local -3, so the two boxes are centred on each
        // other.
        _lane.Transform.LocalPosition = new Vector3(0, 3, 0);
        _fixture.Frames(2);
        Assert.Equal(["E:Note", "S:Note"], _receptor.Events.Select(e => e.Text));

        if (wholeObject)
        {
            _note.SetActive(false);
        }
        else
        {
            _note.GetComponent<BoxTrigger2D>().Enabled = false;
        }

        _fixture.Frames(2);
        // Two frames pass after the switch-off, so a repeated exit or a late stay would show up as
        // an extra entry.
        Assert.Equal(["E:Note", "S:Note", "X:Note"], _receptor.Events.Select(e => e.Text));
    }

    [Fact]
    public void The_listener_sees_the_other_colliders_tag()
    {
        _lane.Transform.LocalPosition = new Vector3(0, 3, 0);
        _fixture.Frames(1);
        Assert.True(_receptor.LastWasArrow);
    }

    /// <summary>
    /// Puts the first letter of an event at the index of its step. Two events on one step would
    /// leave just the later one, and a step outside 0 to steps - 1 throws.
    /// </summary>
    private static string Compress(List<(long Step, string Text)> events, int steps)
    {
        var line = new char[steps];
        Array.Fill(line, '.');
        foreach (var (step, text) in events)
        {
            line[step] = text[0];
        }

        return new string(line);
    }

    public sealed class Receptor : Behaviour
    {
        public List<(long Step, string Text)> Events { get; } = [];

        public bool LastWasArrow { get; private set; }

        protected override void OnTriggerEnter(BoxTrigger2D other) => Add("E", other);

        protected override void OnTriggerStay(BoxTrigger2D other) => Add("S", other);

        protected override void OnTriggerExit(BoxTrigger2D other) => Add("X", other);

        private void Add(string kind, BoxTrigger2D other)
        {
            Events.Add((Time.FixedStepCount, $"{kind}:{other.Name}"));
            // Overwritten by every callback, exits included, so it describes the latest contact.
            LastWasArrow = other.CompareTag("Arrow");
        }
    }
}
