using System.Numerics;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Lanes;

/// <summary>
/// Draws the scrolling lanes ahead of the game clock by the player's visual offset
/// (<c>video.offsetMs</c>; negative: behind it), so that on a display with latency an arrow is seen
/// on its receptor when the game judges it there. Only the drawing moves: the canvases, their
/// arrows' positions and contacts, and so every hit and miss, stay where the game clock has them.
/// A lane is drawn where it will be after that much time at the speed it rose in its last fixed
/// step; a lane that stands, or is set in place (the level-1 battle start), is drawn where it is.
/// </summary>
public sealed class LaneDisplayOffset : Behaviour
{
    /// <summary>Further than this in one fixed step is a lane set in place, not a lane scrolling.</summary>
    private const float MaxRisePerStep = 1;

    private static readonly string[] Canvases =
    [
        "Canvas_ArrowLeft_Fall", "Canvas_ArrowRight_Fall",
        "Canvas_ArrowLeft_Fall_2", "Canvas_ArrowRight_Fall_2",
        "Canvas_ArrowLeft_Fall_3", "Canvas_ArrowRight_Fall_3",
    ];

    private readonly List<Lane> _lanes = [];
    private float _stepsPerSecond;
    private DesktopSettings _settings = null!;

    protected override void OnStart()
    {
        // One reader for the whole battle: it reads the stored value each time, so a change applies at once.
        _settings = new DesktopSettings(Services.Settings);
        foreach (var name in Canvases)
        {
            if (Owner.Scene.TryFind(name) is { } canvas)
            {
                _lanes.Add(new Lane(canvas.Transform, canvas.Transform.LocalPosition.Y));
            }
        }
    }

    protected override void OnFixedStep()
    {
        foreach (var lane in _lanes)
        {
            var y = lane.Canvas.LocalPosition.Y;
            var rise = y - lane.LastY;
            lane.Rise = MathF.Abs(rise) <= MaxRisePerStep ? rise : 0;
            lane.LastY = y;
        }
    }

    protected override void OnFrame()
    {
        // Real seconds, at the pace the clock runs (while paused, the pace it ran at: the picture holds still).
        if (Time.TimeScale > 0)
        {
            _stepsPerSecond = Time.TimeScale / Time.FixedDeltaTime;
        }

        var ahead = (float)_settings.VideoOffsetSeconds * _stepsPerSecond;
        foreach (var lane in _lanes)
        {
            lane.Canvas.DrawShift = new Vector3(0, lane.Rise * ahead, 0);
        }
    }

    private sealed class Lane(Transform canvas, float y)
    {
        public Transform Canvas { get; } = canvas;

        public float LastY { get; set; } = y;

        public float Rise { get; set; }
    }
}
