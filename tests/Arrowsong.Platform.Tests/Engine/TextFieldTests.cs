/*
 * Checks that focusing one input field takes the focus from another, and that queued characters go
 * to the focused field or, with none focused, to neither.
 */
using Arrowsong.Platform.Components;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class TextFieldTests : IDisposable
{
    private readonly EngineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private void Type(string text)
    {
        foreach (var c in text)
        {
            _fixture.Engine.Keys.QueueCharacter(c);
        }

        // A frame delivers the queued characters, so each batch arrives before the test moves the
        // focus on.
        _fixture.Frames(1);
    }

    [Fact]
    public void Only_one_field_has_the_focus_and_typing_goes_to_it()
    {
        InputField? first = null, second = null;
        _fixture.Build(scene =>
        {
            first = scene.CreateObject("First").AddComponent(new InputField());
            second = scene.CreateObject("Second").AddComponent(new InputField());
        });

        first!.Focused = true;
        Type("ab");
        second!.Focused = true;
        Type("cd");
        second.Focused = false;
        Type("ef");

        Assert.Equal(("ab", false), (first.Text, first.Focused));
        Assert.Equal(("cd", false), (second.Text, second.Focused));
    }
}
