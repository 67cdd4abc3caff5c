using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;


namespace Arrowsong.Menus;

#pragma warning disable CS8981 // the scene names this behaviour in lower case
/// <summary>Holds an animator of the menu for designers; nothing uses it.</summary>
public sealed class testing : Behaviour
#pragma warning restore CS8981
{
    public Animator? anim;
}
