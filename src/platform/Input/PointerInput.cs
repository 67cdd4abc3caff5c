using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Input;

public enum PointerAction
{
    Move,
    Press,
    Release,
    TouchBegin,
    TouchMove,
    TouchEnd,
}

/// <summary>
/// Turns raw mouse and touch input into pointer events on user-interface elements with a
/// <see cref="HitArea"/>: enter and exit as the topmost area under a pointer changes, down on a
/// press, up on the element that was pressed, and a click for a <see cref="UIButton"/> pressed and
/// released on the same element.
///
/// Touch: a finger that lands is a pointer that appears with its button already held — it enters
/// the element under it (seeing the button held), then presses it; when it lifts, the element hears
/// up and then exit. Every finger is a pointer of its own, so two buttons can be held at once.
/// The primary button counts as held while the mouse's left button or any finger is down.
/// </summary>
public sealed class PointerInput
{
    public const int MousePointer = 0;

    private readonly Engine _engine;
    private readonly Queue<(PointerAction Action, int Id, Vector2 Position)> _queue = new();
    private readonly Dictionary<int, PointerState> _pointers = [];

    internal PointerInput(Engine engine) => _engine = engine;

    /// <summary>The mouse's left button or any finger is down.</summary>
    public bool PrimaryHeld
    {
        get
        {
            foreach (var state in _pointers.Values)
            {
                if (state.Down)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Sees every raw pointer action first; returning true drops it (presses while the game is paused). It outlives scene loads.</summary>
    public Func<PointerAction, bool>? HostFilter { get; set; }

    public Vector2 MousePosition => _pointers.TryGetValue(MousePointer, out var s) ? s.Position : default;

    /// <summary>Queues raw input in pixels of the game's view from its top left; touch ids start at 1.</summary>
    public void Queue(PointerAction action, Vector2 screenPosition, int pointerId = MousePointer)
        => _queue.Enqueue((action, pointerId, screenPosition));

    internal void Reset()
    {
        _queue.Clear();
        _pointers.Clear();
    }

    internal void Dispatch()
    {
        while (_queue.TryDequeue(out var item))
        {
            if (HostFilter is { } filter && filter(item.Action))
            {
                continue;
            }

            if (!_pointers.TryGetValue(item.Id, out var state))
            {
                state = new PointerState { IsTouch = item.Id != MousePointer };
                _pointers[item.Id] = state;
            }

            state.Position = item.Position;
            switch (item.Action)
            {
                case PointerAction.Move:
                case PointerAction.TouchMove:
                    UpdateHover(state);
                    break;
                case PointerAction.Press:
                case PointerAction.TouchBegin:
                    state.Down = true;
                    UpdateHover(state);
                    state.Pressed = state.Hover;
                    state.PressStamp = SceneObject.NextStamp();
                    Send(state.Pressed, state, PointerPhase.Down);
                    break;
                case PointerAction.Release:
                case PointerAction.TouchEnd:
                    // Up, then the click, then (for a lifted finger) exit.
                    state.Down = false;
                    var pressed = state.Pressed;
                    state.Pressed = null;
                    Send(pressed, state, PointerPhase.Up);
                    // A window that opened while the button was held does not catch the click:
                    // it goes where the press was aimed, as if the window were not there yet.
                    if (pressed is not null && pressed == HitTest(item.Position, state.PressStamp))
                    {
                        Click(pressed);
                    }

                    if (item.Action == PointerAction.TouchEnd)
                    {
                        Send(state.Hover, state, PointerPhase.Exit);
                        _pointers.Remove(item.Id);
                    }
                    else
                    {
                        UpdateHover(state);
                    }

                    break;
            }
        }
    }

    private void UpdateHover(PointerState state)
    {
        var hit = HitTest(state.Position);
        if (hit == state.Hover)
        {
            return;
        }

        var old = state.Hover;
        state.Hover = hit;
        Send(old, state, PointerPhase.Exit);
        Send(hit, state, PointerPhase.Enter);
    }

    /// <summary>The topmost live hit area under a point of the view, if any.</summary>
    public SceneObject? HitTest(Vector2 screenPosition) => HitTest(screenPosition, long.MaxValue);

    /// <summary>As <see cref="HitTest(Vector2)"/>, among the hit areas that were already there at the moment <paramref name="shownBy"/>.</summary>
    private SceneObject? HitTest(Vector2 screenPosition, long shownBy)
    {
        var scene = _engine.Scene;
        if (scene is null)
        {
            return null;
        }

        HitArea? best = null;
        foreach (var area in scene.HitAreas)
        {
            if (!area.IsLive || (shownBy != long.MaxValue && area.Owner.AppearedAfter(shownBy)) || !area.Contains(_engine.ScreenToWorld(screenPosition, area.Owner)))
            {
                continue;
            }

            if (best is null || area.Order > best.Order || (area.Order == best.Order && area.Owner.Id > best.Owner.Id))
            {
                best = area;
            }
        }

        return best?.Owner;
    }

    private void Send(SceneObject? target, PointerState state, PointerPhase phase)
    {
        // An element without pointer handlers passes its events to the nearest parent that has some.
        for (var obj = target; obj is not null; obj = obj.Parent)
        {
            var handled = false;
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not Behaviour behaviour || (behaviour.Handlers & HandlerSet.Pointer) == 0)
                {
                    continue;
                }

                handled = true;
                if (!behaviour.IsLive || !behaviour.Started)
                {
                    continue;
                }

                var pointer = new PointerEvent(state.Position, _engine.ScreenToWorld(state.Position, obj), PrimaryHeld, state.IsTouch);
                try
                {
                    switch (phase)
                    {
                        case PointerPhase.Enter:
                            behaviour.InvokePointerEnter(pointer);
                            break;
                        case PointerPhase.Exit:
                            behaviour.InvokePointerExit(pointer);
                            break;
                        case PointerPhase.Down:
                            behaviour.InvokePointerDown(pointer);
                            break;
                        default:
                            behaviour.InvokePointerUp(pointer);
                            break;
                    }
                }
                catch (Exception e)
                {
                    _engine.ReportFault(behaviour, "OnPointer" + phase, e);
                }
            }

            if (handled)
            {
                return;
            }
        }
    }

    private void Click(SceneObject target)
    {
        for (var obj = target; obj is not null; obj = obj.Parent)
        {
            var button = obj.TryGetComponent<UIButton>();
            if (button is not null)
            {
                button.Click();
                return;
            }

            var field = obj.TryGetComponent<InputField>();
            if (field is not null)
            {
                _engine.Focus(field);
                return;
            }
        }
    }

    private sealed class PointerState
    {
        public Vector2 Position;
        public SceneObject? Hover;
        public SceneObject? Pressed;
        public long PressStamp;
        public bool Down;
        public bool IsTouch;
    }

    private enum PointerPhase
    {
        Enter,
        Exit,
        Down,
        Up,
    }
}
