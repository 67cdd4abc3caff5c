using System.Numerics;
using System.Text.Json;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// The properties a scene file gives one component, for the component to take by name; any it
/// does not take is an error afterwards. Every error names the file, the object, the component and
/// the property.
/// </summary>
internal sealed class ComponentReader(SceneReadContext context, Dictionary<string, JsonElement> properties, string at)
{
    /// <summary>The raw value of a property, taken (so it counts as used), or null when the file has none.</summary>
    public JsonElement? Take(string name)
    {
        if (!properties.Remove(name, out var value))
        {
            return null;
        }

        return value;
    }

    public int Int(string name, int fallback) => Take(name) is { } v ? context.ReadInt(v, Where(name)) : fallback;

    public float Float(string name, float fallback) => Take(name) is { } v ? context.ReadFloat(v, Where(name)) : fallback;

    public bool Bool(string name, bool fallback) => Take(name) is { } v ? context.ReadBool(v, Where(name), null) : fallback;

    public string String(string name, string fallback) => Take(name) is { } v ? context.ReadString(v, Where(name), null) : fallback;

    public Vector2 Vector2(string name, Vector2 fallback) => Take(name) is { } v ? context.ReadVector2(v, Where(name)) : fallback;

    public Colour Colour(string name, Colour fallback) => Take(name) is { } v ? context.ReadColour(v, Where(name)) : fallback;

    public T Enum<T>(string name, T fallback) where T : struct, Enum
        => Take(name) is { } v ? (EnumNames.TryParse<T>(context.ReadString(v, Where(name), null), ignoreCase: true, out var e) ? e : throw context.Error(Where(name), $"not one of {string.Join(", ", System.Enum.GetNames<T>())}")) : fallback;

    public Sprite? Sprite(string name) => Take(name) is { } v ? context.SpriteNamed(NullableString(v, name), Where(name)) : null;

    public AudioClip? Clip(string name) => Take(name) is { } v ? context.ClipNamed(NullableString(v, name), Where(name)) : null;

    public AnimationController? Controller(string name) => Take(name) is { } v ? context.ControllerNamed(NullableString(v, name), Where(name)) : null;

    /// <summary>A taken value that must be a text; <paramref name="what"/> names it in the error.</summary>
    public string Text(JsonElement value, string what) => context.ReadString(value, at, what);

    /// <summary>A taken value that must be an array; <paramref name="what"/> names it in the error.</summary>
    public JsonElement.ArrayEnumerator Array(JsonElement value, string what) => context.ExpectArray(value, at, what);

    /// <summary>Runs <paramref name="resolve"/> once every object of the scene exists (references by object name).</summary>
    public void Later(Action resolve) => context.Deferred.Add(resolve);

    /// <summary>The first object of the scene so named, active or not; meant for <see cref="Later"/>.</summary>
    public SceneObject? FindObject(string name) => context.Scene.TryFind(name);

    /// <summary>An error at this component: throw it.</summary>
    public SceneFileException Error(string problem) => context.Error(at, problem);

    public void EnsureAllUsed()
    {
        foreach (var name in properties.Keys)
        {
            throw context.Error(at, $"unknown property \"{name}\"");
        }
    }

    private string? NullableString(JsonElement v, string name) => v.ValueKind == JsonValueKind.Null ? null : context.ReadString(v, Where(name), null);

    private string Where(string name) => $"{at}, \"{name}\"";
}
