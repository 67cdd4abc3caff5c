using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform.Core;

namespace Arrowsong.Story;

/// <summary>
/// Where an object stands on level 3. That level's camera looks further left than the others (at
/// the level's <c>Cam_1</c> and at the end of its opening pan), so at the scene's place the player
/// would stand on the on-screen keys, cut by the frame's edge in the low view, and the praise popups
/// would cover Bacherer's face; there each takes the place given here. The other levels keep the
/// scene's place.
/// </summary>
public sealed class Level3Placement : Behaviour
{
    /// <summary>The place on level 3 (the player's default: clear of the keys under the level's turn camera, inside its low view too).</summary>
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
