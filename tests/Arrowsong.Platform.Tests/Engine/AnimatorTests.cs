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
        var moves = new AnimationController("moves", [
            new AnimationState("idle", null, 0, [idle], 8),
            new AnimationState("left", "PhuongHuong", 1, [left], 8),
        ]);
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
}
