/*
 * Checks where a slider puts its handle on the bar after one frame in a scene, and, on a slider
 * without a scene, how changed bounds pull its value in.
 */
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class SliderTests : IDisposable
{
    private readonly EngineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 50f, 0f)]
    [InlineData(SliderDirection.LeftToRight, 100f, 4f)]
    [InlineData(SliderDirection.LeftToRight, 25f, -2f)]
    [InlineData(SliderDirection.RightToLeft, 25f, 2f)]
    [InlineData(SliderDirection.RightToLeft, 150f, -4f)] // clamped to the maximum
    [InlineData(SliderDirection.LeftToRight, -20f, -4f)] // clamped to the minimum
    public void The_handle_follows_the_value_along_the_bar(SliderDirection direction, float value, float handleX)
    {
        Slider slider = null!;
        SceneObject handle = null!;
        _fixture.Build(scene =>
        {
            var bar = scene.CreateObject("Bar");
            handle = scene.CreateObject("Handle", bar);
            slider = bar.AddComponent(new Slider { Length = 8, Direction = direction, Handle = handle });
            slider.MaxValue = 100;
        });

        slider.Value = value;
        _fixture.Frames(1);

        // The bar is centred on 0, so x is (value / 100 - 0.5) * 8 after clamping, negated for
        // RightToLeft: 25 gives -2 or 2, and 150 counts as 100.
        Assert.Equal(handleX, handle.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void Moving_a_bound_pulls_the_value_in()
    {
        // Initialisers run in the order written, so the maximum is raised before 80 is set.
        var slider = new Slider { MaxValue = 100, Value = 80 };
        slider.MaxValue = 50;
        Assert.Equal(50, slider.Value);
        // 60 is above the maximum of 50 just set, and the value still has to follow the minimum.
        slider.MinValue = 60;
        Assert.Equal(60, slider.Value);
    }
}
