using Arrowsong.Platform.Core;


namespace Arrowsong.Menus;

/// <summary>A window of the menu that buttons open and close (the promotion window, the quit question, the options).</summary>
public sealed class MenuWindow : Behaviour
{
    /// <summary>The button the keyboard focus starts on when the window opens: the choice that is safe to press by habit.</summary>
    public SceneObject? focus;

    /// <summary>What the menu's hint line says while this window is the topmost one open (empty: the menu's own hint).</summary>
    public string hint = "";

    public void show() => Owner.SetActive(true);

    public void hide() => Owner.SetActive(false);
}
