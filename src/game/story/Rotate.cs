using System.Numerics;
using Arrowsong.Platform.Core;

namespace Arrowsong.Story;

/// <summary>Turns its object about the vertical axis at 100 degrees a second of game time, so it stands still while the game is paused.</summary>
public sealed class Rotate : Behaviour
{
    private Vector3 angle;

    protected override void OnStart() => angle = Transform.EulerAngles;

    protected override void OnFrame()
    {
        // Not wrapped into 0..360: the angle just keeps growing.
        angle.Y += 100 * Time.FrameDeltaTime;
        Transform.EulerAngles = angle;
    }
}
