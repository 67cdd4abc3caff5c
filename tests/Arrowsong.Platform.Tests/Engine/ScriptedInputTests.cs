/*
 * Parses small timed input scripts and plays them through a headless runner to check when key,
 * touch and typed-text events reach the engine and how malformed lines are reported. Each playing
 * test builds a scene and has its listeners in place before RunFor, because events are delivered
 * while frames run. RunFor(0.2) leaves room for the latest event, at 0.1 s.
 */
using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class ScriptedInputTests : IDisposable
{
    private readonly EngineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Events_reach_the_game_in_the_first_frame_that_ends_at_or_after_their_time()
    {
        var seen = new List<(long Frame, Key Key)>();
        _fixture.Build(scene => scene.CreateObject("Listener"));
        _fixture.Engine.Keys.KeyDown += key => seen.Add((_fixture.Engine.Time.FrameCount, key));
        var input = ScriptedInput.Parse("""
            # a comment, then events out of order
            0.10 key-down Right
            0      key-down Left   # at once
            0.0167 key-down Up
            """);
        var runner = new HeadlessRunner(_fixture.Engine, input);

        runner.RunFor(0.2);

        // Frames last 1/60 s, so frame 1 ends at about 0.01667 s, just before 0.0167, which leaves
        // Up to frame 2; 0.10 s is the end of frame 6. Events play by time, whatever their order
        // in the script.
        Assert.Equal([(1L, Key.Left), (2L, Key.Up), (6L, Key.Right)], seen);
    }

    [Fact]
    public void Pointer_events_arrive_at_their_positions()
    {
        var pad = new PointerTests.Pad();
        _fixture.Build(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas { ScreenSpace = true });
            var obj = scene.CreateObject("Pad", canvas);
            obj.AddComponent(new HitArea { Size = new Vector2(2, 2) });
            obj.AddComponent(pad);
        });
        var runner = new HeadlessRunner(_fixture.Engine, ScriptedInput.Parse("""
            0.0 touch-begin 1 640 360
            0.1 touch-end   1 640 360
            """));

        runner.RunFor(0.2);

        // A touch does not hover first, so enter already comes with the pointer held, and lifting
        // the finger gives up and then exit.
        Assert.Equal(["enter(held)", "down(held)", "up(up)", "exit(up)"], pad.Events);
    }

    /// <summary>
    /// The # in "C# rocks" follows a letter and is typed; one after a space or tab starts a
    /// comment, and the blank before it is not typed either.
    /// </summary>
    [Theory]
    [InlineData("0.1 type C# rocks", "C# rocks")]
    [InlineData("0.1 type C# rocks # and a comment", "C# rocks")]
    [InlineData("0.1 type a#b#c\t# tab before the comment", "a#b#c")]
    public void A_hash_starts_a_comment_only_at_the_start_of_a_line_or_after_blank_space(string text, string typed)
    {
        var seen = new List<char>();
        _fixture.Build(scene => scene.CreateObject("Listener"));
        _fixture.Engine.Keys.CharacterTyped += seen.Add;
        var runner = new HeadlessRunner(_fixture.Engine, ScriptedInput.Parse(text));

        runner.RunFor(0.2);

        Assert.Equal(typed, new string([.. seen]));
    }

    [Theory]
    [InlineData("soon key-down Left", "input:1", "<seconds>")]
    [InlineData("1 jump", "input:1", "'jump'")]
    [InlineData("\n\n1 key-down Hyperspace", "input:3", "unknown key")]
    [InlineData("1 press 10", "input:1", "number")]
    [InlineData("1 touch-begin 0 10 10", "input:1", "finger")]
    [InlineData("-1 key-down Left", "input:1", "<seconds>")]
    [InlineData("1 key-down 999", "input:1", "unknown key")]
    [InlineData("1 key-down 1", "input:1", "unknown key")]
    [InlineData("1 key-down Left,Right", "input:1", "unknown key")]
    [InlineData("1 key-up Up,Down", "input:1", "unknown key")]
    [InlineData("1 key-down Left#x", "input:1", "unknown key")]
    public void A_bad_line_is_an_error_that_names_its_line(string text, string where, string mentioned)
    {
        var error = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text));
        Assert.StartsWith(where, error.Message, StringComparison.Ordinal);
        Assert.Contains(mentioned, error.Message, StringComparison.Ordinal);
    }
}
