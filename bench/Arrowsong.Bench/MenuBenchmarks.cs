using Arrowsong.Menus;
using Arrowsong.Platform.Loop;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// What the battle's menu parts (the keyboard focus and the song summary watching for the end)
/// add to a frame of the level-1 battle, ten seconds in: with them switched off as the baseline.
/// </summary>
public class MenuBenchmarks : Level1FrameBenchmark
{
    [Params(false, true)]
    public bool MenuParts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Game = new Level1Fixture("arrowsong-menu-bench-");
        var scene = Game.Engine.Scene!;
        scene.Find("SongSummary").GetComponent<SongSummary>().Enabled = MenuParts;
        scene.Find("Einfachalles").GetComponent<MenuNavigation>().Enabled = MenuParts;
        Game.Play(600);
    }
}
