/*
 * Plays battles with the autoplayer and checks the picture's layout by geometry, without drawing
 * it. At intervals the test turns singers, keys and praise popups into pixel boxes and looks for
 * boxes that leave the view or overlap. World objects go through the camera's position and size,
 * while canvas objects use a fixed scale around the screen's centre. Both conversions end in the
 * same pixel space, with y growing downwards, so their boxes can be compared.
 */
using System.Globalization;
using System.Numerics;
using Arrowsong.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Game.Tests.Story;

/// <summary>
/// Every two seconds through each whole battle, as the autoplayer plays it: the singers stand
/// inside the camera's view and off the on-screen keys, and the praise popups leave the opponent's
/// face clear, in pixels of the 1280 × 720 view.
/// </summary>
public sealed class FramingTests
{

    // The arrow drawn in a key's image fills about the middle 60 % of it.
    private const float KeyGlyph = 0.6f;

    /// <summary>
    /// A row holds the level, how many seconds to play, and the scene objects that must stay in
    /// view.
    /// </summary>
    public static TheoryData<int, double, string[]> Levels => new()
    {
        { 1, 62, ["Player", "Canvas_Girl"] },
        { 2, 131, ["Player", "Enemy"] },
        { 3, 240, ["Player", "Enemy"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_singers_stay_in_frame_and_off_the_keys_through_the_whole_battle(int level, double seconds, string[] singers)
    {
        using var game = new GameFixture("--level", level.ToString(CultureInfo.InvariantCulture));
        Autoplay.Attach(game.Engine);
        var scene = game.Load("level1");
        var music = scene.Find("Music_All").GetComponent<AudioSource>();
        var camera = scene.Find("Main Camera");
        var keys = new[] { "Key_Left", "Key_Down", "Key_Up", "Key_Right" }.Select(k => scene.Find(k)).ToArray();
        // The popups sit two levels below "Popups", inside slots, and are found by the start of
        // their names.
        var praise = scene.Find("Popups").Children.SelectMany(slot => slot.Children).Where(o => o.Name.StartsWith("Khen", StringComparison.Ordinal)).ToArray();
        var looked = 0;
        for (var frame = 1; frame <= seconds * 60; frame++)
        {
            game.Runner.Step();
            // Steps are counted at 60 a second, so a look falls on each 120th one. Looks are
            // skipped while the music is not playing, when the battle's framing is not in effect.
            if (frame % 120 != 0 || !music.IsPlaying)
            {
                continue;
            }

            looked++;
            var cam = camera.Transform.Position;
            var size = camera.GetComponent<OrthoCamera>().OrthographicSize;
            // The orthographic size is half the view's height in world units and 360 is half its
            // height in pixels. A size of 5 gives 72 pixels a unit. It is read anew at each look,
            // so a zoom is followed.
            var scale = 360 / size;
            foreach (var name in singers)
            {
                var box = Box(scene.Find(name), cam, scale);
                var at = $"level {level} at {frame / 60.0:F0} s, camera ({cam.X:F2}, {cam.Y:F2}): {name} {box}";
                Assert.True(box.Left >= 0 && box.Right <= 1280 && box.Top >= 0 && box.Bottom <= 720, at + " leaves the frame");
                foreach (var key in keys)
                {
                    var k = KeyBox(key);
                    Assert.False(Overlap(box, k), $"{at} stands on {key.Name} {k}");
                }

                // The popups need to clear the opponent's face alone, so the player is done after
                // the frame and key checks.
                if (name == "Player")
                {
                    continue;
                }

                // The face: the top third of the opponent, less the sprite's margins at the sides.
                var inset = (box.Right - box.Left) / 10;
                var face = new PixelBox(box.Left + inset, box.Top, box.Right - inset, box.Top + ((box.Bottom - box.Top) / 3));
                foreach (var popup in praise)
                {
                    var p = CanvasBox(popup);
                    Assert.False(Overlap(face, p), $"{at}: the popup {popup.Name} {p} covers the face {face}");
                }
            }
        }

        // Guards against passing with too few checks. Level 1 offers 31 looks in 62 s and needs at
        // least 21.
        Assert.True(looked > seconds / 3, $"looked only {looked} times");
    }

    /// <summary>
    /// Top is the smaller y and Bottom the larger, since pixels count down from the top of the
    /// view.
    /// </summary>
    private readonly record struct PixelBox(float Left, float Top, float Right, float Bottom)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{Left:F0}, {Top:F0} .. {Right:F0}, {Bottom:F0}]");
    }

    /// <summary>The pixels covered by an object's sprites (the object's own and its children's).</summary>
    private static PixelBox Box(SceneObject obj, Vector3 cam, float scale)
    {
        // The limits start inverted, so the first sprite found replaces all four and later ones
        // can only widen the box.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var o in new[] { obj }.Concat(obj.Children))
        {
            // Children without a renderer, or with a renderer that holds no sprite, add nothing to
            // the box.
            if (o.TryGetComponent<SpriteRenderer>() is not { Sprite: { } sprite })
            {
                continue;
            }

            var p = o.Transform.Position;
            var s = o.Transform.WorldScale;
            // A mirrored sprite has a negative scale; without Abs its width would be negative and
            // its edges would swap.
            var w = sprite.WorldSize * new Vector2(Math.Abs(s.X), Math.Abs(s.Y));
            // The pivot is a fraction of the sprite measured from its lower left corner. At x 2,
            // with width 4 and pivot 0.5, the left edge is at 0. y1 is the top edge in world
            // units.
            var x0 = p.X - (w.X * sprite.Pivot.X);
            var y1 = p.Y + (w.Y * (1 - sprite.Pivot.Y));
            left = Math.Min(left, 640 + ((x0 - cam.X) * scale));
            right = Math.Max(right, 640 + ((x0 + w.X - cam.X) * scale));
            // World y grows upwards and pixel y downwards, hence the subtraction from 360, the
            // middle of the view.
            top = Math.Min(top, 360 - ((y1 - cam.Y) * scale));
            bottom = Math.Max(bottom, 360 - ((y1 - w.Y - cam.Y) * scale));
        }

        return new PixelBox(left, top, right, bottom);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(PixelBox a, PixelBox b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    /// <summary>The pixels of a sprite drawn on a screen-space canvas, as its world size and scale make it.</summary>
    private static PixelBox CanvasBox(SceneObject obj)
    {
        // The canvas is 2 × ScreenSpaceSize units tall and fills the 720 pixels. The camera plays
        // no part, so its movement does not shift these boxes.
        const float canvasPixels = 720 / (2 * Canvas.ScreenSpaceSize);
        var sprite = obj.GetComponent<SpriteRenderer>().Sprite!;
        var p = obj.Transform.Position;
        var s = obj.Transform.WorldScale;
        var w = sprite.WorldSize * new Vector2(Math.Abs(s.X), Math.Abs(s.Y)) * canvasPixels;
        var x0 = 640 + (p.X * canvasPixels) - (w.X * sprite.Pivot.X);
        var y0 = 360 - (p.Y * canvasPixels) - (w.Y * (1 - sprite.Pivot.Y));
        return new PixelBox(x0, y0, x0 + w.X, y0 + w.Y);
    }

    private static PixelBox KeyBox(SceneObject key)
    {
        const float canvasPixels = 720 / (2 * Canvas.ScreenSpaceSize);
        var p = key.Transform.Position;
        // Half the width and height of the visible arrow: 0.6 / 2, or 0.3, of the image's size in
        // pixels. The position is taken as the centre.
        var half = key.GetComponent<UIImage>().Size * (KeyGlyph * canvasPixels / 2);
        var x = 640 + (p.X * canvasPixels);
        var y = 360 - (p.Y * canvasPixels);
        return new PixelBox(x - half.X, y - half.Y, x + half.X, y + half.Y);
    }
}
