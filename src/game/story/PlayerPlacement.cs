using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Story;

/// <summary>
/// Where the player's character stands, per level. Level 3's camera looks further left than the
/// others (at the level's <c>Cam_1</c> and at the end of its opening pan), so at the scene's place
/// he would stand on the on-screen keys, and cut by the frame's edge in the low view; there he
/// steps left in front of the speaker. The other levels keep the scene's place.
/// </summary>
public sealed class PlayerPlacement : Behaviour
{
    /// <summary>The place on level 3: clear of the keys under the level's turn camera, inside its low view too.</summary>
    public Vector3 level3Place = new(-2.4f, -4.6f, 0);

    private ControlLight _control = null!;
    private Vector3 _scenePlace;

    protected override void OnStart()
    {
        _control = Find("Light").GetComponent<ControlLight>();
        _scenePlace = Transform.LocalPosition;
    }

    // Every frame, so that a level chosen after the set-up shows in the next one.
    protected override void OnFrame() => Transform.LocalPosition = _control.Level == 3 ? level3Place : _scenePlace;
}
