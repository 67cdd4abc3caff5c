using Arrowsong.Platform;
using Arrowsong.Platform.Ads;

namespace Arrowsong.Menus;

/// <summary>
/// Escape in the menu: closes the topmost open window of <see cref="closeFirst"/>, else asks whether
/// to quit (a second Escape keeps playing). Quitting ends the game after the frame.
/// </summary>
public sealed class QuitPrompt : Behaviour
{
    /// <summary>The "Quit Arrowsong?" window, inactive until asked.</summary>
    public SceneObject? panel;

    /// <summary>Windows that Escape closes before it asks, the topmost last.</summary>
    public List<SceneObject> closeFirst = [];

    /// <summary>The menu's key hint, which says what Escape does now.</summary>
    public TextLabel? hint;

    /// <summary>The hint while one of <see cref="closeFirst"/> (or the question) is open; the scene's own text otherwise.</summary>
    public string hintWhileOpen = "";

    private string? _hintClosed;

    protected override void OnStart()
    {
        // Escape is this menu's question, not the desktop's pause.
        Owner.Scene.HandlesEscape = true;
        Engine.Keys.KeyDown += OnKey;
    }

    protected override void OnFrame()
    {
        if (hint is null || hintWhileOpen.Length == 0)
        {
            return;
        }

        _hintClosed ??= hint.Text;
        var open = panel is { ActiveSelf: true } || closeFirst.Exists(w => w.ActiveSelf);
        var text = open ? hintWhileOpen : _hintClosed;
        if (!string.Equals(hint.Text, text, StringComparison.Ordinal))
        {
            hint.Text = text;
        }
    }

    public void ask() => panel!.SetActive(true);

    public void stay() => panel!.SetActive(false);

    public void quit() => Engine.RequestQuit();

    private void OnKey(Key key)
    {
        if (key != Key.Escape || !IsLive || Advertising.For(Engine).HoldsInput || KeyCapture.Holds(Engine))
        {
            return;
        }

        if (panel!.ActiveSelf)
        {
            stay();
            return;
        }

        for (var i = closeFirst.Count - 1; i >= 0; i--)
        {
            if (closeFirst[i].ActiveSelf)
            {
                closeFirst[i].SetActive(false);
                return;
            }
        }

        ask();
    }
}
