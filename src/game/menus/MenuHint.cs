using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;


namespace Arrowsong.Menus;

/// <summary>
/// The menu's hint line tells the keys of what is in front: the hint of the topmost open window
/// that has one (the window whose canvas sorts highest), else the menu's own text.
/// </summary>
public sealed class MenuHint : Behaviour
{
    private readonly List<(MenuWindow Window, int Order)> _windows = [];
    private TextLabel _label = null!;
    private string _own = "";

    protected override void OnStart()
    {
        _label = GetComponent<TextLabel>();
        _own = _label.Text;
        foreach (var obj in Owner.Scene.Objects)
        {
            if (obj.TryGetComponent<MenuWindow>() is { } window)
            {
                _windows.Add((window, obj.TryGetComponent<Canvas>()?.SortingOrder ?? 0));
            }
        }
    }

    protected override void OnFrame()
    {
        var text = _own;
        var top = int.MinValue;
        foreach (var (window, order) in _windows)
        {
            if (window.Owner.ActiveInHierarchy && window.hint.Length > 0 && order > top)
            {
                top = order;
                text = window.hint;
            }
        }

        if (_label.Text != text)
        {
            _label.Text = text;
        }
    }
}
