/*
 * Checks when behaviours are created, filled with scene values, woken, started and stepped, for
 * scenes loaded at once, objects activated later and scenes read on another thread. Recorder
 * writes each handler call to a static journal, which the constructor points at this test's own
 * list and Dispose clears again. Because that journal is shared by the whole process, the class
 * belongs to the "journal" collection, which does not run in parallel with others.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Engine;

[Collection("journal")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _fixture = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so every test begins with an empty list.
    /// </summary>
    private readonly List<string> _journal = [];

    public LifecycleTests() => Recorder.Journal = _journal;

    public void Dispose()
    {
        // Recorders that run afterwards then drop their notes instead of writing to a finished
        // test's list.
        Recorder.Journal = null;
        _fixture.Dispose();
    }

    [Fact]
    public void Every_behaviour_wakes_before_any_starts_and_all_start_before_the_first_step()
    {
        _fixture.LoadJson("order", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Recorder", "fields": { "Label": "a" } } ] },
              { "name": "B", "components": [ { "type": "Recorder", "fields": { "Label": "b" } } ],
                "children": [ { "name": "C", "components": [ { "type": "Recorder", "fields": { "Label": "c" } } ] } ] }
            ] }
            """);
        _fixture.Engine.Time.TimeScale = 1.2f; // 0.02 s a frame: one fixed step each
        _fixture.Frames(1);

        // Each phase finishes for all objects before the next begins, and within a phase a parent
        // comes before its child: c is nested in B and follows b.
        Assert.Equal(["a.wake", "b.wake", "c.wake", "a.start", "b.start", "c.start", "a.fixed", "b.fixed", "c.fixed", "a.frame", "b.frame", "c.frame"], _journal);
    }

    [Fact]
    public void Scene_values_are_applied_after_the_constructor_and_before_wake()
    {
        _fixture.LoadJson("values", """
            { "objects": [ { "name": "W", "components": [ { "type": "WakeReader", "fields": { "Value": 7 } } ] } ] }
            """);

        var reader = _fixture.Engine.Scene!.Find("W").GetComponent<WakeReader>();
        // The field's initializer runs before the constructor's body, so the constructor sees 3;
        // the file's 7 is there by the time of wake.
        Assert.Equal(3, reader.SeenInConstructor);
        Assert.Equal(7, reader.SeenOnWake);
    }

    [Fact]
    public void An_object_activated_later_wakes_then_and_starts_before_its_first_frame()
    {
        _fixture.LoadJson("late", """
            { "objects": [ { "name": "L", "active": false, "components": [ { "type": "Recorder", "fields": { "Label": "l" } } ] } ] }
            """);
        _fixture.Frames(2);
        // While the object is inactive, neither loading nor stepping calls any of its handlers.
        Assert.Empty(_journal);

        _fixture.Engine.Scene!.Find("L").SetActive(true);
        // Waking happens inside SetActive itself, before another frame is stepped.
        Assert.Equal(["l.wake"], _journal);
        _fixture.Frames(1);
        // Start must come right after wake. A fixed step may come before the frame call, so that
        // one is only looked for, not tied to a position.
        Assert.Equal("l.start", _journal[1]);
        Assert.Contains("l.frame", _journal);
    }

    [Fact]
    public async Task A_scene_read_on_another_thread_runs_nothing_until_the_frame_thread_starts_it_and_starts_once()
    {
        _fixture.LoadJson("before", """{ "objects": [] }""");
        AtomicFile.WriteAllText(Path.Combine(_fixture.ScenesDirectory, "read.json"), """
            { "objects": [ { "name": "R", "components": [ { "type": "Recorder", "fields": { "Label": "r" } }, { "type": "SpriteRenderer", "sprite": "only-here" } ] } ] }
            """);
        // The names are looked up where the reader says: here a registry the engine does not know yet.
        var loaded = new AssetRegistry();
        loaded.Add(new Sprite("only-here", new Texture(1, 1)));

        var read = await Task.Run(() => _fixture.Engine.ReadScene("read", loaded));

        // Reading builds the objects and their values but wakes nothing, and the current scene
        // stays in place.
        Assert.Empty(_journal);
        Assert.Equal("before", _fixture.Engine.Scene!.Name);
        Assert.Equal("only-here", read.Find("R").GetComponent<SpriteRenderer>().Sprite!.Name);
        _fixture.Engine.LoadScene(read);
        Assert.Same(read, _fixture.Engine.Scene);
        Assert.Equal(["r.wake", "r.start"], _journal);
        // A scene that was read can be started only once; a second load of the same object is
        // refused.
        Assert.Throws<InvalidOperationException>(() => _fixture.Engine.LoadScene(read));

        using var other = new EngineFixture();
        AtomicFile.WriteAllText(Path.Combine(other.ScenesDirectory, "plain.json"), """{ "objects": [] }""");
        // A scene belongs to the engine that read it, and another engine refuses it.
        Assert.Throws<InvalidOperationException>(() => _fixture.Engine.LoadScene(other.Engine.ReadScene("plain")));
        // Without the registry the sprite is unknown: the file's error, as a load would give it.
        Assert.Throws<SceneFileException>(() => _fixture.Engine.ReadScene("read"));
    }
}

public sealed class WakeReader : Behaviour
{
    /// <summary>
    /// A public field so that the "fields" block of a scene file can set it; the default differs
    /// from the file's 7 to tell the two moments apart.
    /// </summary>
    public int Value = 3;

    public int SeenInConstructor { get; }

    public int SeenOnWake { get; private set; }

    public WakeReader() => SeenInConstructor = Value;

    protected override void OnWake() => SeenOnWake = Value;
}

/// <summary>
/// The name must match the one in the Collection attribute on the test class. Switching off
/// parallel runs keeps other collections from creating recorders while a journal is set.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public sealed class JournalCollection
{
}
