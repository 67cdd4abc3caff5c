/*
 * Checks that a component type declared in a test can be registered, read from scene JSON,
 * attached, activated and dumped. The constructor registers Beacon before the fixture loads any
 * scene, since the JSON names the type by a string. Loading calls Beacon's Read first and its
 * deferred lookup later, and the properties Beacon exposes let the tests see which hooks ran.
 */
using System.Text.Json;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Tests.Engine;

/// <summary>
/// A built-in component is one file: <see cref="Beacon"/> below is written the way the engine's own
/// are, and the loader, the snapshot and the scene's bookkeeping take it with nothing else added.
/// </summary>
public sealed class SceneComponentTests : IDisposable
{
    private readonly EngineFixture _fixture = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs several times in one process
    /// and registering Beacon again has to be accepted.
    /// </summary>
    public SceneComponentTests() => SceneComponents.Register<Beacon>();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_component_of_one_file_is_read_from_the_scene_dumped_and_joins_its_scene()
    {
        var scene = _fixture.LoadJson("beacons", """
            { "objects": [
              { "name": "Lit", "components": [ { "type": "Beacon", "range": 2.5, "target": "Dark" } ] },
              { "name": "Dark", "active": false, "components": [ { "type": "Beacon" } ] }
            ] }
            """);

        var lit = scene.Find("Lit").GetComponent<Beacon>();
        var dark = scene.Find("Dark").GetComponent<Beacon>();
        Assert.Equal((2.5f, "Dark"), (lit.Range, lit.Target?.Name));
        Assert.Equal((1f, null), (dark.Range, dark.Target));
        Assert.Same(scene, lit.JoinedScene);
        Assert.Same(scene, dark.JoinedScene);

        // Both joined on loading, but only an object switched on afterwards counts an activation:
        // Dark goes from 0 to 1, while Lit, active from the start, stays at 0.
        scene.Find("Dark").SetActive(true);
        Assert.Equal((0, 1), (lit.Activations, dark.Activations));

        using var dump = JsonDocument.Parse(SceneDump.Write(_fixture.Engine));
        var shown = dump.RootElement.GetProperty("objects").EnumerateArray()
            .Select(o => o.GetProperty("components")[0].GetRawText())
            .ToArray();
        // Serialising each element again drops the dump's own spacing, so only property names,
        // order and values are compared.
        Assert.Equal(
            [
                """{"type":"Beacon","enabled":true,"range":2.5,"target":"Dark"}""",
                """{"type":"Beacon","enabled":true,"range":1,"target":null}""",
            ],
            shown.Select(s => JsonSerializer.Serialize(JsonDocument.Parse(s).RootElement)));
    }

    /// <summary>
    /// The misspelt property is one Read never asks for, and the unknown target is found only after
    /// Read has returned, yet both errors still have to carry the file, object and property.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Beacon", "rnage": 2 }""", "unknown property \"rnage\"")]
    [InlineData("""{ "type": "Beacon", "range": "far" }""", "component Beacon, \"range\": expected a finite number")]
    [InlineData("""{ "type": "Beacon", "target": "Nobody" }""", "component Beacon: \"target\": no object is named 'Nobody'")]
    public void A_bad_property_of_such_a_component_names_the_object_component_and_property(string component, string mention)
    {
        var error = Assert.Throws<SceneFileException>(() => _fixture.LoadJson("bad", $$"""{ "objects": [ { "name": "H", "components": [ {{component}} ] } ] }"""));
        Assert.StartsWith("bad.json: object 'H', ", error.Message, StringComparison.Ordinal);
        Assert.Contains(mention, error.Message, StringComparison.Ordinal);
    }

    internal sealed class Beacon : Component, ISceneComponent<Beacon>
    {
        public float Range { get; set; } = 1;

        public SceneObject? Target { get; set; }

        public Scene? JoinedScene { get; private set; }

        public int Activations { get; private set; }

        static Beacon ISceneComponent<Beacon>.Read(ComponentReader reader)
        {
            var beacon = new Beacon { Range = reader.Float("range", 1) };
            if (reader.Take("target") is { } target)
            {
                var name = reader.Text(target, "target");
                // The target may be an object further down the file, as Dark is for Lit, so the
                // lookup waits until the objects exist.
                reader.Later(() => beacon.Target = reader.FindObject(name) ?? throw reader.Error($"\"target\": no object is named '{name}'"));
            }

            return beacon;
        }

        void ISceneComponent.WriteState(SnapshotWriter snapshot)
        {
            snapshot.Float("range", Range);
            snapshot.Text("target", Target?.Name);
        }

        void ISceneComponent.OnAdded(Scene scene) => JoinedScene = scene;

        void ISceneComponent.OnActivated() => Activations++;
    }
}
