/*
 * Checks that an Animator picks its state from parameters and poses the SpriteRenderer on the same
 * object. Each scene test builds its objects through EngineFixture, sets parameters, and then runs
 * frames, since the results are read only after a frame has passed. The last test calls
 * MotionKey.Sample directly, without a scene, to pin the interpolation, looping and clamping that
 * the posed states depend on.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(0, false, "idle", 0f)]
    [InlineData(1, false, "left", 0f)]
    [InlineData(0, true, "idle", 1f)]
    [InlineData(1, true, "left", 1f)]
    public void Parameters_choose_the_state_which_shows_its_frame_and_opacity(int direction, bool shown, string sprite, float alpha)
    {
        var idle = new Sprite("idle", new Texture(1, 1));
        var left = new Sprite("left", new Texture(1, 1));
        // The state without a parameter is the fallback: it is listed first, yet "left" wins as
        // soon as PhuongHuong equals 1.
        var moves = new AnimationController("moves", [
            new AnimationState("idle", null, 0, [idle], 8),
            new AnimationState("left", "PhuongHuong", 1, [left], 8),
        ]);
        // A bool parameter is matched as a number, so SetBool with true meets the value 1.
        var popup = new AnimationController("popup", [
            new AnimationState("hidden", null, 0, [], 8, Alpha: 0),
            new AnimationState("shown", "Chay", 1, [], 8, Alpha: 1),
        ]);
        Animator body = null!, word = null!;
        SpriteRenderer bodyRenderer = null!, wordRenderer = null!;
        _fixture.Build(scene =>
        {
            var a = scene.CreateObject("Body");
            bodyRenderer = a.AddComponent(new SpriteRenderer());
            body = a.AddComponent(new Animator { Controller = moves });
            var b = scene.CreateObject("Word");
            // Starts red and opaque with a sprite already set, so the test can tell that the state
            // changes the alpha alone.
            wordRenderer = b.AddComponent(new SpriteRenderer { Sprite = left, Colour = new Colour(1, 0, 0, 1) });
            word = b.AddComponent(new Animator { Controller = popup });
        });

        body.SetInteger("PhuongHuong", direction);
        word.SetBool("Chay", shown);
        _fixture.Frames(1);

        Assert.Equal(sprite, bodyRenderer.Sprite!.Name);
        Assert.Equal(new Colour(1, 0, 0, alpha), wordRenderer.Colour);
        Assert.Equal("left", wordRenderer.Sprite!.Name); // a state without frames leaves the painted sprite alone
    }

    [Fact]
    public void Motion_keys_pose_the_drawing_from_the_start_of_their_state_and_leave_the_transform_alone()
    {
        // A popup's rise and fade: 0.4 units up and gone after one second, held there (no loop).
        var popup = new AnimationController("popup", [
            new AnimationState("hidden", null, 0, [], 8, Alpha: 0),
            new AnimationState("shown", "Chay", 1, [], 8, Loop: false) { Motion = [new MotionKey(0, Y: 0, ScaleX: 2, Alpha: 1), new MotionKey(1, Y: 0.4f, ScaleX: 1, Alpha: 0)] },
        ]);
        Animator word = null!;
        SpriteRenderer renderer = null!;
        _fixture.Build(scene =>
        {
            var o = scene.CreateObject("Word");
            // A position away from the origin, so a pose written into the transform would show.
            o.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
            renderer = o.AddComponent(new SpriteRenderer());
            word = o.AddComponent(new Animator { Controller = popup });
        });

        // Half a second passes in the hidden state first. If the motion were timed from the
        // animator's start and not from entering "shown", Y would already be near 0.2 at the check
        // below.
        _fixture.Frames(30);
        Assert.Equal(0, renderer.Colour.A);
        word.SetBool("Chay", true);
        _fixture.Frames(1);
        Assert.Equal(0, renderer.Motion.Y);
        Assert.Equal(2, renderer.Motion.ScaleX);
        Assert.Equal(1, renderer.Colour.A);

        // Half a second of game time later: half-way up, half faded.
        _fixture.Frames(30);
        // Half-way between the keys Y is 0.2 and alpha 0.5; the ranges leave room for a frame's
        // difference, about 0.007 in Y and 0.017 in alpha.
        Assert.InRange(renderer.Motion.Y, 0.19f, 0.21f);
        Assert.InRange(renderer.Colour.A, 0.45f, 0.55f);
        // This takes the state to about 1.5 seconds, past its last key at 1. A looping state would
        // be back near 0.2, while this one holds 0.4.
        _fixture.Frames(60);
        Assert.Equal(0.4f, renderer.Motion.Y, 4);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), word.Owner.Transform.LocalPosition);

        // Turned off, the drawing goes back to its object and hides; turned on again, it plays from its start.
        word.SetBool("Chay", false);
        _fixture.Frames(1);
        // The hidden state has no motion keys, so the renderer must return to the neutral pose and
        // not keep the last one.
        Assert.Equal(new MotionKey(0), renderer.Motion);
        Assert.Equal(0, renderer.Colour.A);
        word.SetBool("Chay", true);
        _fixture.Frames(1);
        Assert.Equal(0, renderer.Motion.Y);
    }

    [Theory]
    [InlineData(0.25f, true, 0.5f)]
    [InlineData(1.25f, true, 0.5f)]
    [InlineData(1.25f, false, 1f)]
    [InlineData(-1f, false, 0f)]
    public void A_pose_between_keys_is_interpolated_and_wraps_when_looping(float time, bool loop, float y)
    {
        // The last key's time is the loop length: 1.25 wraps to 0.25, half-way to the key at 0.5,
        // and gives 0.5. Without looping, 1.25 holds the last key's 1 and -1 holds the first key's
        // 0.
        MotionKey[] bob = [new(0, Y: 0), new(0.5f, Y: 1), new(1, Y: 1)];
        Assert.Equal(y, MotionKey.Sample(bob, time, loop).Y, 4);
    }
}
