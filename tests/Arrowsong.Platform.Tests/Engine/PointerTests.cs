/*
 * Checks which elements hear enter, down, up and exit for mouse and touch input, and whether the
 * primary button counts as held at each call. The constructor builds a screen-space canvas with
 * two pads, left and right of the centre, each with a hit area and a behaviour that lists its
 * events as text. Send queues one pointer action at a pixel position and steps one frame to
 * deliver it, so the lists show the handlers in the order they were called.
 */
using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class PointerTests : IDisposable
{
    // On a screen-space canvas the 1280 × 720 view spans 10 units top to bottom: 72 pixels a unit.
    private static readonly Vector2 OnLeft = new(640 - 144, 360);
    /// <summary>
    /// The pad sits 2 units off centre, so 144 pixels. It is 1.5 units wide, or 108 pixels, and
    /// reaches from 730 to 838.
    /// </summary>
    private static readonly Vector2 OnRight = new(640 + 144, 360);
    /// <summary>
    /// Far from both pads: the left one begins only at pixel 442.
    /// </summary>
    private static readonly Vector2 Nowhere = new(20, 20);

    private readonly EngineFixture _fixture = new();
    private readonly Pad _left;
    private readonly Pad _right;

    public PointerTests()
    {
        Pad? left = null, right = null;
        _fixture.Build(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas { ScreenSpace = true });
            left = AddPad(scene, canvas, "Left", -2);
            right = AddPad(scene, canvas, "Right", 2);
        });
        _left = left!;
        _right = right!;
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_mouse_click_enters_presses_releases_and_exits()
    {
        Send(PointerAction.Move, OnLeft);
        Send(PointerAction.Press, OnLeft);
        Send(PointerAction.Release, OnLeft);
        Send(PointerAction.Move, Nowhere);

        // The hover comes with the button up. On release the state has already changed when the
        // handler runs, so the up event reads "up".
        Assert.Equal(["enter(up)", "down(held)", "up(up)", "exit(up)"], _left.Events);
        Assert.Empty(_right.Events);
    }

    [Fact]
    public void A_finger_enters_with_the_button_held_and_leaves_on_lifting()
    {
        Send(PointerAction.TouchBegin, OnRight, 1);
        Send(PointerAction.TouchEnd, OnRight, 1);

        // A finger has no hover: touching down brings enter and down together, both held, and
        // lifting brings up and then exit.
        Assert.Equal(["enter(held)", "down(held)", "up(up)", "exit(up)"], _right.Events);
    }

    [Fact]
    public void Dragging_with_the_button_held_enters_the_next_element_held()
    {
        Send(PointerAction.Move, OnLeft);
        Send(PointerAction.Press, OnLeft);
        Send(PointerAction.Move, OnRight);
        Send(PointerAction.Release, OnRight);

        // The pressed element still gets the up event after the pointer has left it, even though
        // the release happens over the right pad.
        Assert.Equal(["enter(up)", "down(held)", "exit(held)", "up(up)"], _left.Events);
        // The right pad hears no up, because the press did not begin there.
        Assert.Equal(["enter(held)"], _right.Events);
    }

    [Fact]
    public void Two_fingers_hold_two_elements_at_once()
    {
        Send(PointerAction.TouchBegin, OnLeft, 1);
        Send(PointerAction.TouchBegin, OnRight, 2);
        Send(PointerAction.TouchEnd, OnLeft, 1);

        // The up and exit of the first finger read "held" because the second finger is still down:
        // the flag covers all pointers, not just the one lifted.
        Assert.Equal(["enter(held)", "down(held)", "up(held)", "exit(held)"], _left.Events);
        Assert.Equal(["enter(held)", "down(held)"], _right.Events);
        Assert.True(_fixture.Engine.Pointer.PrimaryHeld);
    }

    [Fact]
    public void A_button_clicks_only_when_pressed_and_released_on_it()
    {
        var clicks = 0;
        // Added to the left pad's own object, so it shares that pad's hit area.
        var button = _left.Owner.AddComponent(new UIButton());
        button.AddClickHandler(() => clicks++);

        Send(PointerAction.Press, OnLeft);
        Send(PointerAction.Release, OnLeft);
        Send(PointerAction.Press, OnLeft);
        // The second press ends over the other pad and must not count, which leaves the one click
        // from the first pair.
        Send(PointerAction.Release, OnRight);

        Assert.Equal(1, clicks);
    }

    private static Pad AddPad(Scene scene, SceneObject canvas, string name, float x)
    {
        var obj = scene.CreateObject(name, canvas);
        obj.Transform.LocalPosition = new Vector3(x, 0, 0);
        obj.AddComponent(new HitArea { Size = new Vector2(1.5f, 1.5f) });
        return obj.AddComponent(new Pad());
    }

    /// <summary>
    /// Queue alone calls no handler; the frame does. One frame for each action keeps two actions
    /// from falling into the same frame. The default id stands for the mouse, and touches pass
    /// their own.
    /// </summary>
    private void Send(PointerAction action, Vector2 position, int id = PointerInput.MousePointer)
    {
        _fixture.Engine.Pointer.Queue(action, position, id);
        _fixture.Frames(1);
    }

    public sealed class Pad : Behaviour
    {
        public List<string> Events { get; } = [];

        protected override void OnPointerEnter(PointerEvent pointer) => Add("enter", pointer);

        protected override void OnPointerExit(PointerEvent pointer) => Add("exit", pointer);

        protected override void OnPointerDown(PointerEvent pointer) => Add("down", pointer);

        protected override void OnPointerUp(PointerEvent pointer) => Add("up", pointer);

        /// <summary>
        /// The flag is turned into text during the call, so a later change of the button cannot
        /// alter what was noted.
        /// </summary>
        private void Add(string kind, PointerEvent pointer) => Events.Add($"{kind}({(pointer.PrimaryHeld ? "held" : "up")})");
    }
}
