using Arrowsong.Platform;

namespace Arrowsong.Menus;

/// <summary>A window of the menu that buttons open and close (the promotion window, the quit question, the options).</summary>
public sealed class MenuWindow : Behaviour
{
    public void show() => Owner.SetActive(true);

    public void hide() => Owner.SetActive(false);
}
