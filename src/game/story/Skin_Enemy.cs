using Arrowsong.Match;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Story;

/// <summary>Gives the enemy character the look of the level's opponent: Ciang in level 2, Bacherer in level 3; level 1 keeps the scene's.</summary>
public sealed class Skin_Enemy : Behaviour
{
    public AnimationController? Ciang_Skin;
    public AnimationController? Bacherer_Skin;
    private ControlLight CTL = null!;

    protected override void OnStart() => CTL = Find("Light").GetComponent<ControlLight>();

    // Every frame, so that a change of level shows in the next one.
    protected override void OnFrame()
    {
        switch (CTL.Level)
        {
            case 3:
                BachererSkin();
                break;
            case 2:
                CiangSkin();
                break;
        }
    }

    public void CiangSkin() => GetComponent<Animator>().Controller = Ciang_Skin;

    public void BachererSkin() => GetComponent<Animator>().Controller = Bacherer_Skin;
}
