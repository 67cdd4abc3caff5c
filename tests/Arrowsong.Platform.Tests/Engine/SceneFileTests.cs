/*
 * Loads scenes from JSON text or raw bytes and checks both sides of the loader: a good scene comes
 * out with its hierarchy, components and references joined up, and a bad one throws a
 * SceneFileException whose message says where the mistake is. The bad scenes are tables of content
 * and message fragments, run through theories that require every fragment of a row. Holder is the
 * tests' own behaviour, with fields of the types the loader has to fill by name, and its field
 * names must match those in the JSON.
 */
using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class SceneFileTests : IDisposable
{
    private readonly EngineFixture _fixture;

    public SceneFileTests()
    {
        // The registry has to hold "dot" before a scene loads, as the good scene refers to that
        // sprite by name from both a SpriteRenderer and a Holder field.
        var assets = new AssetRegistry();
        assets.Add(new Sprite("dot", new Texture(2, 2)));
        _fixture = new EngineFixture(assets);
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_scene_builds_its_hierarchy_components_and_references()
    {
        var scene = _fixture.LoadJson("good", """
            { "objects": [
              { "name": "Root", "tag": "Stage", "position": [1, 2, 0], "scale": [2, 2, 1], "children": [
                { "name": "Child", "position": [1, 0, 0], "active": false,
                  "components": [ { "type": "SpriteRenderer", "sprite": "dot", "colour": [1, 0, 0, 0.5], "order": 3 } ] } ] },
              { "name": "Holder", "components": [ { "type": "Holder", "fields": {
                  "Count": 4, "Ratio": 0.1, "Title": "x", "Target": "Child", "Place": "Root",
                  "Art": "dot", "Renderer": "Child", "Many": ["Root", "Child"], "Words": ["a", "b"], "Spot": [1, 2, 3] } } ] }
            ] }
            """);

        var child = scene.Find("Child");
        Assert.False(child.ActiveInHierarchy);
        // Root's scale applies to the child's local position before Root's own position is added:
        // x is 1 + 2 * 1 = 3 and y is 2 + 2 * 0 = 2.
        Assert.Equal(new Vector3(3, 2, 0), child.Transform.Position);
        Assert.Equal("dot", child.GetComponent<SpriteRenderer>().Sprite!.Name);
        Assert.Equal(3, child.GetComponent<SpriteRenderer>().SortingOrder);

        var holder = scene.Find("Holder").GetComponent<Holder>();
        Assert.Equal((4, 0.1f, "x"), (holder.Count, holder.Ratio, holder.Title));
        // An object's name stands for whatever the field's type asks for: the object itself for
        // Target, its Transform for Place, its SpriteRenderer for Renderer. Child being inactive
        // does not hide it from the lookup.
        Assert.Same(child, holder.Target);
        Assert.Same(scene.Find("Root").Transform, holder.Place);
        Assert.Same(child.GetComponent<SpriteRenderer>(), holder.Renderer);
        Assert.Equal(["Root", "Child"], holder.Many!.Select(o => o.Name));
        Assert.Equal(["a", "b"], holder.Words);
        Assert.Equal(new Vector3(1, 2, 3), holder.Spot);
        // A single result shows that the tag stays on Root and is not passed down to Child.
        Assert.Equal(["Stage"], scene.Objects.Where(o => o.CompareTag("Stage")).Select(o => o.Tag));
    }

    public static TheoryData<string, string[]> BadScenes => new()
    {
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Cuont": 1 } } ] } ] }""", ["bad.json", "'H'", "Holder", "'Cuont'"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Secret": 1 } } ] } ] }""", ["bad.json", "'H'", "'Secret'", "private"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Count": "four" } } ] } ] }""", ["'H'", "'Count'", "whole number"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Art": "missing" } } ] } ] }""", ["'H'", "'Art'", "'missing'"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Target": "Nobody" } } ] } ] }""", ["'H'", "'Target'", "'Nobody'"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Wobbler" } ] } ] }""", ["'H'", "'Wobbler'"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "SpriteRenderer", "colour": [1, 1] } ] } ] }""", ["'H'", "SpriteRenderer", "\"colour\""] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "SpriteRenderer", "color": [1, 1, 1, 1] } ] } ] }""", ["'H'", "\"color\""] },
        { """{ "objects": [ { "name": "H", "pos": [0, 0, 0] } ] }""", ["'H'", "\"pos\""] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Ratio": 1e50 } } ] } ] }""", ["'H'", "'Ratio'", "finite"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "UIButton", "onClick": [ { "object": "H", "method": "GetHashCode" } ] } ] } ] }""", ["bad.json", "'H'", "'GetHashCode'"] },
        { """{ "objects": [ { "name": "H", """, ["bad.json", "JSON"] },

        // Texts are decoded only when read, so a lone surrogate escape used to escape as a crash.
        { """{ "objects": [ { "name": "\ud800" } ] }""", ["bad.json", "objects[0].name", "not valid text"] },
        { """{ "objects": [ { "name": "H", "tag": "x\udc00" } ] }""", ["bad.json", "objects[0].tag", "not valid text"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "TextLabel", "text": "\ud83d" } ] } ] }""", ["bad.json", "objects[0].components[0].text", "not valid text"] },
        { """{ "objects": [ { "name": "H", "children": [ { "name": "C", "components": [ { "type": "Holder", "fields": { "Words": ["a", "\ud800b"] } } ] } ] } ] }""", ["bad.json", "children[0].components[0].fields.Words[1]"] },
        { """{ "objects": [ { "name": "H", "\ud800": 1 } ] }""", ["bad.json", "objects[0]", "name of member 2"] },

        // Enum values by their declared names only: no numbers, no combinations, no blanks.
        { """{ "objects": [ { "name": "H", "components": [ { "type": "TextLabel", "align": "42" } ] } ] }""", ["bad.json", "'H'", "\"align\"", "Center"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "TextLabel", "align": "Left,Right" } ] } ] }""", ["'H'", "\"align\""] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "TextLabel", "align": " Left" } ] } ] }""", ["'H'", "\"align\""] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Slider", "direction": "1" } ] } ] }""", ["'H'", "\"direction\""] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Align": "2" } } ] } ] }""", ["'H'", "'Align'", "TextAlignment"] },
        { """{ "objects": [ { "name": "H", "components": [ { "type": "Holder", "fields": { "Align": "Left, Right" } } ] } ] }""", ["'H'", "'Align'"] },
    };

    /// <summary>Invalid UTF-8 inside a text, which a lenient read would have turned into U+FFFD.</summary>
    public static TheoryData<byte[], string[]> UnreadableScenes => new()
    {
        { [.. "{ \"objects\": [ { \"name\": \"A"u8, 0xC3, 0x28, .. "\" } ] }"u8], ["bad.json", "objects[0].name", "invalid UTF-8"] },
        { [.. "{ \"objects\": [ { \"name\": \"H\", \"components\": [ { \"type\": \"TextLabel\", \"text\": \""u8, 0xFF, .. "\" } ] } ] }"u8], ["bad.json", "objects[0].components[0].text", "invalid UTF-8"] },
    };

    /// <summary>
    /// Rows are bytes because a C# string could not carry the malformed sequences to the loader.
    /// 0xC3 opens a two-byte sequence, but 0x28 cannot continue one, and 0xFF occurs nowhere in
    /// UTF-8.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableScenes))]
    public void A_scene_that_is_not_valid_UTF8_is_an_error_that_names_the_field(byte[] content, string[] mentions)
    {
        var error = Assert.Throws<SceneFileException>(() => _fixture.LoadBytes("bad", content));
        foreach (var mention in mentions)
        {
            Assert.Contains(mention, error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Indexes in the messages count from zero, so Words[1] is the second word, but members count
    /// from one: in "name of member 2" the first member is "name". The number, comma and blank rows
    /// matter because Enum.TryParse would accept such values, and 1e50 because it is valid JSON yet
    /// beyond a float's range of about 3.4e38. The row cut off in the middle of an object is
    /// expected to name the file and JSON, not the object.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_is_an_error_that_names_the_file_object_and_field(string json, string[] mentions)
    {
        var error = Assert.Throws<SceneFileException>(() => _fixture.LoadJson("bad", json));
        foreach (var mention in mentions)
        {
            Assert.Contains(mention, error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Field names, types and visibility are what the JSON rows rely on: renaming a field here
    /// turns a row about its value into one about an unknown field.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int Count;
        public float Ratio;
        public string Title = "";
        public SceneObject? Target;
        public Transform? Place;
        public Sprite? Art;
        public SpriteRenderer? Renderer;
        public SceneObject[]? Many;
        public List<string> Words = [];
        public Vector3 Spot;
        /// <summary>
        /// Used by the bad rows alone; for "2" the error has to name the enum type, TextAlignment.
        /// </summary>
        public TextAlignment Align;
#pragma warning disable CS0169, IDE0051 // present only to be refused by the loader
        /// <summary>
        /// The error for this field must mention "private", which sets it apart from the misspelt
        /// "Cuont", a name no field has.
        /// </summary>
        private int Secret;
#pragma warning restore CS0169, IDE0051
    }
}
