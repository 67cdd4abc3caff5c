using System.Text.Json;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// Builds a scene from its JSON file. The file declares objects (name, tag, active flag, placement,
/// components, children); built-in components take their settings by property, behaviours take the
/// values of their public fields by field name. Assets are referenced by name, other objects by
/// their name (the first object so named); references are resolved once every object exists.
/// Every error names the file, the object and the property or field at fault.
/// </summary>
public static class SceneLoader
{
    /// <param name="assets">Where the file's asset names are looked up: the engine's registry unless given.</param>
    public static void Populate(Scene scene, string path, AssetRegistry? assets = null)
    {
        JsonDocument document;
        try
        {
            document = JsonInput.ReadFile(path, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonInputException e)
        {
            throw new SceneFileException(e.Message, e);
        }

        using (document)
        {
            var reader = new ObjectReader(new SceneReadContext(scene, Path.GetFileName(path), assets));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException($"{reader.Context.File}: expected an object with an \"objects\" array");
            }

            foreach (var element in objects.EnumerateArray())
            {
                reader.ReadObject(element, null);
            }

            foreach (var resolve in reader.Context.Deferred)
            {
                resolve();
            }
        }
    }

    /// <summary>Reads the objects of a file: their placement, components and children.</summary>
    private sealed class ObjectReader(SceneReadContext context)
    {
        private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "scale", "rotation", "components", "children"];

        private readonly BehaviourReader _behaviours = new(context);

        public SceneReadContext Context { get; } = context;

        private Scene Scene => Context.Scene;

        public void ReadObject(JsonElement element, SceneObject? parent)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Context.Error(parent is null ? "top level" : $"under '{parent.Name}'", "every object must be a JSON object");
            }

            var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Context.Error(parent is null ? "top level" : $"under '{parent.Name}'", "an object has no \"name\"");
            var where = $"object '{name}'";
            foreach (var property in element.EnumerateObject())
            {
                if (!ObjectKeys.Contains(property.Name))
                {
                    throw Context.Error(where, $"unknown property \"{property.Name}\"");
                }
            }

            var obj = Scene.CreateObject(name, parent);
            if (element.TryGetProperty("tag", out var tag))
            {
                obj.Tag = Context.ReadString(tag, where, "tag");
            }

            if (element.TryGetProperty("position", out var position))
            {
                obj.Transform.LocalPosition = Context.ReadVector3(position, where, "position");
            }

            if (element.TryGetProperty("scale", out var scale))
            {
                obj.Transform.LocalScale = Context.ReadVector3(scale, where, "scale");
            }

            if (element.TryGetProperty("rotation", out var rotation))
            {
                obj.Transform.LocalEulerAngles = Context.ReadVector3(rotation, where, "rotation");
            }

            if (element.TryGetProperty("components", out var components))
            {
                foreach (var component in Context.ExpectArray(components, where, "components"))
                {
                    ReadComponent(component, obj, where);
                }
            }

            if (element.TryGetProperty("children", out var children))
            {
                foreach (var child in Context.ExpectArray(children, where, "children"))
                {
                    ReadObject(child, obj);
                }
            }

            // Activation last, so that a child of an inactive object is created inactive.
            if (element.TryGetProperty("active", out var active))
            {
                obj.SetActive(Context.ReadBool(active, where, "active"));
            }
        }

        private void ReadComponent(JsonElement element, SceneObject obj, string where)
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw Context.Error(where, "every component needs a \"type\"");
            }

            var type = typeElement.GetString()!;
            var at = $"{where}, component {type}";
            var props = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in element.EnumerateObject())
            {
                if (p.Name != "type")
                {
                    props[p.Name] = p.Value;
                }
            }

            var reader = new ComponentReader(Context, props, at);
            var read = SceneComponents.Find(type);
            obj.AddComponent(read is null ? _behaviours.Read(type, reader, at) : read(reader));
            reader.EnsureAllUsed();
        }
    }
}
