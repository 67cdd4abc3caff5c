/*
 * Carries what the readers of one scene file share and turns bad input into SceneFileException.
 * The Read methods check a JSON value's kind before reading it, and either return a usable value
 * or throw an error that starts with the file name and the place passed as where. References to
 * other objects cannot be resolved while objects are still being made, so readers queue actions in
 * Deferred. SceneLoader runs them after the last object, while the JSON document is still open; an
 * action must not add to Deferred, as the list is being enumerated then.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// One scene file being read: its name for the error messages, the scene it fills, the asset
/// look-ups, the reads of plain JSON values and the work left until every object exists.
/// </summary>
internal sealed class SceneReadContext(Scene scene, string file, AssetRegistry? assets = null)
{
    public string File { get; } = file;

    public Scene Scene { get; } = scene;

    /// <summary>What resolves references to other objects, run in order once every object exists.</summary>
    public List<Action> Deferred { get; } = [];

    /// <summary>
    /// Uses the registry passed in, and only without one that of the scene's engine.
    /// </summary>
    public AssetRegistry Assets { get; } = assets ?? scene.Engine.Assets;

    /// <summary>
    /// Only builds the exception; the caller must throw it, which also lets it stand in a
    /// conditional expression. With the file main.json, the place object 'Lane' and the problem
    /// "expected a text", the message reads: main.json: object 'Lane': expected a text.
    /// </summary>
    public SceneFileException Error(string where, string problem) => new($"{File}: {where}: {problem}");

    /// <summary>
    /// Takes the look-up as a delegate so that it runs inside the try. Only MissingAssetException
    /// is reworded with the file and place; other exceptions pass through unchanged. The result is
    /// a plain object so that one method serves all asset kinds, and callers cast it back.
    /// </summary>
    public object Asset(Func<object> lookup, string where)
    {
        try
        {
            return lookup();
        }
        catch (MissingAssetException e)
        {
            throw Error(where, e.Message);
        }
    }

    /// <summary>
    /// A null name means no sprite and skips the look-up, whereas a name that the registry reports
    /// missing is an error. Clips and controllers follow the same rule.
    /// </summary>
    public Sprite? SpriteNamed(string? name, string where) => name is null ? null : (Sprite)Asset(() => Assets.GetSprite(name), where);

    public AudioClip? ClipNamed(string? name, string where) => name is null ? null : (AudioClip)Asset(() => Assets.GetClip(name), where);

    public AnimationController? ControllerNamed(string? name, string where) => name is null ? null : (AnimationController)Asset(() => Assets.GetController(name), where);

    /// <summary>
    /// The returned enumerator reads from the JSON document, so it must be used up before that is
    /// disposed. A null what leaves the property name out of the message.
    /// </summary>
    public JsonElement.ArrayEnumerator ExpectArray(JsonElement value, string where, string? what)
        => value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Error(where, $"{(what is null ? "" : $"\"{what}\" ")}must be an array");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 2.5 and for 3000000000, which does not fit an int, so both are reported.
    /// </summary>
    public int ReadInt(JsonElement value, string where) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Error(where, $"expected a whole number, got {JsonInput.Brief(value)}");

    /// <summary>
    /// A number too large for a float, such as 1e60, reads as infinity, and the finite test turns
    /// it into an error.
    /// </summary>
    public float ReadFloat(JsonElement value, string where)
        => value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()) ? value.GetSingle() : throw Error(where, $"expected a finite number, got {JsonInput.Brief(value)}");

    public bool ReadBool(JsonElement value, string where, string? what)
        => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Error(where, $"{(what is null ? "" : $"\"{what}\" ")}expected true or false, got {JsonInput.Brief(value)}");

    /// <summary>
    /// JSON null is refused, so the result is never null, but an empty text passes.
    /// </summary>
    public string ReadString(JsonElement value, string where, string? what)
        => value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Error(where, $"{(what is null ? "" : $"\"{what}\" ")}expected a text, got {JsonInput.Brief(value)}");

    public Vector3 ReadVector3(JsonElement value, string where, string? what)
    {
        var v = ReadFloats(value, where, what, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public Vector2 ReadVector2(JsonElement value, string where)
    {
        var v = ReadFloats(value, where, null, 2);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// Takes exactly four numbers, so a colour without its fourth is refused. Their range is not
    /// checked here.
    /// </summary>
    public Colour ReadColour(JsonElement value, string where)
    {
        var v = ReadFloats(value, where, null, 4);
        return new Colour(v[0], v[1], v[2], v[3]);
    }

    private float[] ReadFloats(JsonElement value, string where, string? what, int count)
    {
        // Checking the length up front keeps the index below within the array and lets callers
        // pick elements by fixed position. For a count of 3, [1, 2] is an error and is not padded.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Error(where, $"{(what is null ? "" : $"\"{what}\" ")}expected an array of {count.ToString(CultureInfo.InvariantCulture)} numbers, got {JsonInput.Brief(value)}");
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            result[i++] = ReadFloat(item, where);
        }

        return result;
    }
}
