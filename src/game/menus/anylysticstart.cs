using Arrowsong.Platform.Analytics;
using Arrowsong.Platform.Core;

namespace Arrowsong.Menus;

#pragma warning disable CS8981 // the scene names this behaviour in lower case
/// <summary>Starts the analytics layer, which records the session start on this machine.</summary>
public sealed class anylysticstart : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStart() => AnalyticsService.For(Engine).Initialize();
}
