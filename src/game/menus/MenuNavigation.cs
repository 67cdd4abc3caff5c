using System.Numerics;
using Arrowsong.Platform.Ads;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Menus;

/// <summary>
/// Keyboard play of a scene's buttons: the arrow keys (when <see cref="arrowKeys"/>) move a visible
/// focus to the nearest button in their direction, Tab to the next button, Enter presses the
/// focused one. Only the topmost open layer counts (the buttons whose hit areas have the highest
/// order), so an open window keeps the focus inside it; closing it gives the focus back.
/// The battle uses it with Tab only, since its arrow keys play the lanes.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    public bool arrowKeys = true;
    public bool focusOnStart = true;
    public Colour focusColour = new(1, 0.85f, 0.3f, 1);

    /// <summary>Names of the objects whose buttons take part; empty for every button of the scene.</summary>
    public List<string> roots = [];

    private const float Margin = 0.07f;

    // The ring's corner piece as drawn: a quarter circle of this radius (to the middle of its line)
    // and line, scaled to each button so the ring is as round as the button's ends.
    private const float CornerRadius = 0.45f;
    private const float CornerLine = 0.07f;
    private const string CornerSprite = "Menu_Focus_Corner";

    private readonly List<UIButton> _buttons = [];
    private readonly List<HitArea> _areas = [];
    private readonly List<UIButton> _layer = [];
    private readonly Transform[] _bars = new Transform[4];
    private readonly UIImage[] _barImages = new UIImage[4];
    private readonly Transform[] _corners = new Transform[4];
    private readonly UIImage[] _cornerImages = new UIImage[4];
    private UIImage? _lit;
    private Colour _litOwn;
    private Colour _litShown;
    private SceneObject _ring = null!;
    private UIButton? _focused;
    private UIButton? _beforeWindow;
    private int _layerOrder = int.MinValue;
    private bool _shown;
    private Vector2 _mouse;
    private bool _mouseSeen;

    /// <summary>The button that Enter presses now, if any.</summary>
    public UIButton? Focused => _focused;

    protected override void OnStart()
    {
        var within = roots.Select(Owner.Scene.TryFind).OfType<SceneObject>().ToList();
        foreach (var obj in Owner.Scene.Objects)
        {
            if (obj.TryGetComponent<UIButton>() is { } button && obj.TryGetComponent<HitArea>() is { } area
                && (roots.Count == 0 || within.Exists(root => IsUnder(obj, root))))
            {
                _buttons.Add(button);
                _areas.Add(area);
            }
        }

        BuildRing();
        Engine.Keys.KeyDown += OnKey;
        _shown = focusOnStart;
        Refresh();
    }

    protected override void OnFrame()
    {
        Refresh();
        FollowMouse();
    }

    /// <summary>The focus follows the mouse onto a button, so that Enter and a click mean the same one.</summary>
    private void FollowMouse()
    {
        var mouse = Engine.Pointer.MousePosition;
        if (mouse == _mouse)
        {
            return;
        }

        // Where the mouse first turns up is not a move of the player's.
        var first = !_mouseSeen;
        _mouseSeen = true;
        _mouse = mouse;
        if (first)
        {
            return;
        }

        if (Engine.Pointer.HitTest(mouse)?.TryGetComponent<UIButton>() is { } hovered && _layer.Contains(hovered))
        {
            _focused = hovered;
            _shown = true;
            PlaceRing();
        }
    }

    private void OnKey(Key key)
    {
        if (!IsLive || Advertising.For(Engine).HoldsInput || KeyCapture.Holds(Engine))
        {
            return;
        }

        Refresh();
        key = arrowKeys ? FromPad(key) : key;
        switch (key)
        {
            case Key.Tab:
                Step(+1);
                break;
            case Key.Up or Key.Down or Key.Left or Key.Right when arrowKeys:
                Move(key);
                break;
            case Key.Enter when _shown && _focused is { } button:
                button.Click();
                break;
        }
    }

    /// <summary>Where the arrow keys move the focus, a gamepad's D-pad moves it too and its south button (A) presses.</summary>
    private static Key FromPad(Key key) => key switch
    {
        Key.PadUp => Key.Up,
        Key.PadDown => Key.Down,
        Key.PadLeft => Key.Left,
        Key.PadRight => Key.Right,
        Key.PadSouth => Key.Enter,
        _ => key,
    };

    /// <summary>Keeps the focus on a live button of the topmost layer and the ring around it.</summary>
    private void Refresh()
    {
        var order = int.MinValue;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (Usable(_buttons[i], _areas[i]) && _areas[i].Order > order)
            {
                order = _areas[i].Order;
            }
        }

        _layer.Clear();
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (Usable(_buttons[i], _areas[i]) && _areas[i].Order == order)
            {
                _layer.Add(_buttons[i]);
            }
        }

        if (order != _layerOrder)
        {
            // A window opened: remember where we were. A window closed: go back there.
            var previous = _layerOrder;
            _layerOrder = order;
            if (order > previous && previous != int.MinValue)
            {
                // A window that opens by itself (a summary, a promotion) shows where the keyboard is.
                _beforeWindow = _focused;
                _focused = WindowsChoice();
                _shown = true;
            }
            else if (_beforeWindow is { } back && _layer.Contains(back))
            {
                _focused = back;
                _beforeWindow = null;
            }
        }

        if (_focused is null || !_layer.Contains(_focused))
        {
            _focused = _layer.Count > 0 ? _layer[0] : null;
        }

        PlaceRing();
    }

    /// <summary>The button a window that just opened names as its first focus (its safe choice), if any.</summary>
    private UIButton? WindowsChoice()
    {
        foreach (var button in _layer)
        {
            for (var o = button.Owner.Parent; o is not null; o = o.Parent)
            {
                if (o.TryGetComponent<MenuWindow>() is { focus: { } first } && first == button.Owner)
                {
                    return button;
                }
            }
        }

        return null;
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Usable(UIButton button, HitArea area) => button.Interactable && button.IsLive && area.IsLive;

    private void Step(int direction)
    {
        if (!_shown)
        {
            _shown = true;
        }
        else if (_layer.Count > 0)
        {
            var index = _focused is null ? -1 : _layer.IndexOf(_focused);
            _focused = _layer[(index + direction + _layer.Count) % _layer.Count];
        }

        PlaceRing();
    }

    /// <summary>
    /// Up and Down go to the next row of buttons (buttons whose centres lie within half a button's
    /// height of each other), never past one, and to the button of that row nearest across; Left and
    /// Right stay in the row. Rows are found from where the buttons stand, so a window's added rows
    /// take part by themselves.
    /// </summary>
    private void Move(Key key)
    {
        if (!_shown || _focused is null)
        {
            Step(+1);
            return;
        }

        var from = Centre(_focused);
        var best = key is Key.Up or Key.Down ? NextRow(from, key == Key.Down ? -1 : +1) : InRow(from, key == Key.Right ? +1 : -1);
        if (best is not null)
        {
            _focused = best;
            PlaceRing();
        }
    }

    private UIButton? InRow(Vector2 from, int side)
    {
        UIButton? best = null;
        var bestDistance = float.MaxValue;
        foreach (var candidate in _layer)
        {
            var offset = Centre(candidate) - from;
            var along = offset.X * side;
            if (candidate != _focused && along > 0.01f && SameRow(candidate, _focused!) && along < bestDistance)
            {
                bestDistance = along;
                best = candidate;
            }
        }

        return best;
    }

    /// <summary>The nearest button across in the next row up (<paramref name="upward"/> +1) or down; off the end, the row at the other end.</summary>
    private UIButton? NextRow(Vector2 from, int upward)
    {
        // The row: the nearest candidate beyond the focused button's own row, then its row-mates.
        UIButton? row = null;
        UIButton? wrap = null;
        foreach (var candidate in _layer)
        {
            if (candidate == _focused || SameRow(candidate, _focused!))
            {
                continue;
            }

            var along = (Centre(candidate).Y - from.Y) * upward;
            if (along > 0 && (row is null || along < (Centre(row).Y - from.Y) * upward))
            {
                row = candidate;
            }

            if (along < 0 && (wrap is null || along < (Centre(wrap).Y - from.Y) * upward))
            {
                wrap = candidate;
            }
        }

        if ((row ?? wrap) is not { } target)
        {
            return null;
        }

        UIButton? best = null;
        var bestAcross = float.MaxValue;
        foreach (var candidate in _layer)
        {
            // Ties go to the button on the left, as a reader's eye does.
            var across = MathF.Abs(Centre(candidate).X - from.X);
            if (SameRow(candidate, target) && (across < bestAcross - 0.01f || (MathF.Abs(across - bestAcross) <= 0.01f && Centre(candidate).X < Centre(best!).X)))
            {
                bestAcross = across;
                best = candidate;
            }
        }

        return best;
    }

    private static bool SameRow(UIButton a, UIButton b)
        => MathF.Abs(Centre(a).Y - Centre(b).Y) < 0.5f * MathF.Min(Height(a), Height(b));

    private static float Height(UIButton button)
        => MathF.Abs(button.GetComponent<HitArea>().Size.Y * button.Transform.WorldScale.Y);

    private static Vector2 Centre(UIButton button)
    {
        var p = button.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private void BuildRing()
    {
        _ring = Owner.Scene.CreateObject("Menu Focus");
        _ring.AddComponent(new Canvas { ScreenSpace = true, SortingOrder = 500 });
        var corner = Engine.Assets.Sprites.GetValueOrDefault(CornerSprite);
        for (var i = 0; i < 4; i++)
        {
            var bar = Owner.Scene.CreateObject("Menu Focus " + i, _ring);
            _barImages[i] = bar.AddComponent(new UIImage { Colour = focusColour });
            _bars[i] = bar.Transform;
            var piece = Owner.Scene.CreateObject("Menu Focus Corner " + i, _ring);
            _cornerImages[i] = piece.AddComponent(new UIImage { Sprite = corner, Colour = focusColour, Size = new Vector2(CornerRadius + (CornerLine / 2)) });
            _corners[i] = piece.Transform;
        }
    }

    /// <summary>
    /// A rounded ring just outside the focused button, and the button itself lit up, so the focus
    /// reads at a glance on any button's shape and colour.
    /// </summary>
    private void PlaceRing()
    {
        var visible = _shown && _focused is not null;
        if (_ring.ActiveSelf != visible)
        {
            _ring.SetActive(visible);
        }

        Light(visible ? _focused!.Owner.TryGetComponent<UIImage>() : null);
        if (!visible)
        {
            return;
        }

        var area = _focused!.GetComponent<HitArea>();
        var scale = _focused.Transform.WorldScale;
        var size = new Vector2(MathF.Abs(area.Size.X * scale.X), MathF.Abs(area.Size.Y * scale.Y)) + new Vector2(2 * Margin);
        var p = _focused.Transform.Position;
        var centre = new Vector3(p.X + (area.Offset.X * scale.X), p.Y + (area.Offset.Y * scale.Y), 0);
        _ring.Transform.LocalPosition = centre;
        var half = size / 2;
        // Round ends for the long buttons, rounded corners for the small square ones.
        var k = MathF.Min(MathF.Min(0.9f * half.Y, 0.45f * half.X), 0.5f) / CornerRadius;
        var radius = CornerRadius * k;
        var line = CornerLine * k;
        var piece = (CornerRadius + (CornerLine / 2)) * k;
        var straight = Vector2.Max(size - new Vector2(2 * radius), Vector2.Zero);
        _bars[0].LocalPosition = new Vector3(0, half.Y, 0);
        _bars[1].LocalPosition = new Vector3(0, -half.Y, 0);
        _bars[2].LocalPosition = new Vector3(-half.X, 0, 0);
        _bars[3].LocalPosition = new Vector3(half.X, 0, 0);
        _barImages[0].Size = _barImages[1].Size = new Vector2(straight.X, line);
        _barImages[2].Size = _barImages[3].Size = new Vector2(line, straight.Y);
        // Each corner piece's outer edge sits on the ring's outer edge.
        for (var i = 0; i < 4; i++)
        {
            var sx = i % 2 == 0 ? -1 : 1;
            var sy = i < 2 ? 1 : -1;
            _corners[i].LocalPosition = new Vector3(sx * (half.X + (line / 2) - (piece / 2)), sy * (half.Y + (line / 2) - (piece / 2)), 0);
            // One drawn corner (the top left), mirrored into the other three.
            _corners[i].LocalScale = new Vector3(-sx * k, sy * k, 1);
        }

        // A slow pulse, so the eye finds the focus.
        var alpha = 0.85f + (0.15f * MathF.Sin((float)Time.RealSeconds * 5));
        foreach (var image in _barImages)
        {
            image.Colour = focusColour.WithAlpha(alpha);
        }

        foreach (var image in _cornerImages)
        {
            image.Colour = focusColour.WithAlpha(alpha);
        }
    }

    /// <summary>Lights the focused button's face and gives the last one back its own colour (unless something else has recoloured it since).</summary>
    private void Light(UIImage? image)
    {
        if (image == _lit)
        {
            return;
        }

        if (_lit is not null && _lit.Colour == _litShown)
        {
            _lit.Colour = _litOwn;
        }

        _lit = image;
        if (image is not null)
        {
            _litOwn = image.Colour;
            var c = _litOwn;
            _litShown = new Colour(c.R + ((1 - c.R) * 0.3f), c.G + ((1 - c.G) * 0.3f), c.B + ((1 - c.B) * 0.3f), c.A);
            image.Colour = _litShown;
        }
    }
}
