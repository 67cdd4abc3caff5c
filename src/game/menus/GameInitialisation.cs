using Arrowsong.Platform.Core;


namespace Arrowsong.Menus;

/// <summary>Creates the first-run setting "onit" with 0; a value stored by an earlier run stays as it is.</summary>
public sealed class GameInitialisation : Behaviour
{
    protected override void OnStart()
    {
        if (!Services.Settings.HasKey("onit"))
        {
            Services.Settings.SetInt("onit", 0);
        }
    }
}
