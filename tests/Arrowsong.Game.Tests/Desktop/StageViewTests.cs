/*
 * Fits a 1280 by 720 reference view into windows of several shapes, and checks the resulting
 * rectangle and the mapping of points between window and reference, there and back.
 */
using System.Numerics;
using Arrowsong.Platform.Desktop;

namespace Arrowsong.Game.Tests.Desktop;

public sealed class StageViewTests
{
    /// <summary>
    /// The stage is in whole pixels: 1000 wide gives 1000 * 9 / 16 = 562.5, taken as 562, and bars
    /// of (1000 - 562) / 2 = 219 above and below.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Windows => new()
    {
        // window, stage x, y, width, height
        { 1280, 720, 0, 0, 1280, 720 },
        { 1920, 1080, 0, 0, 1920, 1080 },
        { 1000, 1000, 0, 219, 1000, 562 },
        { 2560, 1080, 320, 0, 1920, 1080 },
        { 800, 600, 0, 75, 800, 450 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_stage_keeps_16_to_9_centred_in_any_window_and_maps_points_both_ways(int width, int height, float x, float y, float w, float h)
    {
        var stage = StageView.Fit(width, height);

        Assert.Equal(new StageView(x, y, w, h), stage);
        // Two opposite corners and a point inside; the tolerance allows for float rounding in the
        // two conversions.
        foreach (var point in new[] { new Vector2(0, 0), new Vector2(640, 259), new Vector2(1280, 720) })
        {
            var back = stage.ToReference(stage.ToWindow(point));
            Assert.InRange(Vector2.Distance(point, back), 0, 0.01f);
        }

        // The bars lie outside the reference view, so nothing there can be hit.
        if (y > 0)
        {
            Assert.True(stage.ToReference(new Vector2(width / 2f, y / 2)).Y < 0);
        }

        if (x > 0)
        {
            Assert.True(stage.ToReference(new Vector2(x / 2, height / 2f)).X < 0);
        }
    }
}
