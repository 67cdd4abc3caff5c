using Arrowsong.Platform.Ads;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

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

    protected override void OnStart()
    {
        // Escape is this menu's question, not the desktop's pause.
        Owner.Scene.HandlesEscape = true;
        Engine.Keys.KeyDown += OnKey;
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
