/*
 * Turns a running scene into JSON, in a flat list of objects that point to their parents by name.
 * One Write makes the stream and hands over to the other, which writes the clocks and calls
 * WriteObject for each object. A component that implements ISceneComponent writes its own state
 * there, while for other behaviours WriteFields reads the fields by reflection and passes their
 * values to WriteValue. FieldsOf decides which fields count and in what order, and keeps the
 * answer per class in Fields, the only state shared between calls. References to scene objects and
 * assets are written as names and not followed, so cycles between objects do no harm.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// A JSON snapshot of a running scene: the clocks, then every object in creation order with its
/// placement, each component's observable state and each behaviour's fields (private ones too) in
/// declaration order or the order its class lists (<see cref="SnapshotFieldsAttribute"/>). The same
/// scene state always gives the same bytes.
/// </summary>
public static class SceneDump
{
    public static byte[] Write(Engine engine)
    {
        // The inner using must end before ToArray: disposing the JSON writer flushes what it still
        // buffers, and without that the bytes would be cut short.
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Write(engine, json);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Writes one complete JSON object without a property name, so the writer must stand where a
    /// value may begin. Flushing and disposing stay with the caller. The check for a loaded scene
    /// comes before the first write, so that failure leaves the writer untouched.
    /// </summary>
    public static void Write(Engine engine, Utf8JsonWriter json)
    {
        var scene = engine.Scene ?? throw new InvalidOperationException("no scene is loaded");
        var time = engine.Time;
        var snapshot = new SnapshotWriter(json);
        json.WriteStartObject();
        json.WriteString("scene", scene.Name);
        json.WriteNumber("frame", time.FrameCount);
        json.WriteNumber("fixedSteps", time.FixedStepCount);
        // Seconds and time scale go through SnapshotWriter, which fixes their number format and
        // also copes with NaN and infinity; the counters need neither.
        snapshot.Double("realSeconds", time.RealSeconds);
        snapshot.Double("gameSeconds", time.GameSeconds);
        snapshot.Float("timeScale", time.TimeScale);
        json.WriteNumber("faults", engine.FaultCount);
        json.WriteStartArray("objects");
        foreach (var obj in scene.Objects)
        {
            WriteObject(snapshot, obj);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteObject(SnapshotWriter snapshot, SceneObject obj)
    {
        var json = snapshot.Json;
        json.WriteStartObject();
        json.WriteString("name", obj.Name);
        // A top-level object gets a JSON null here. Names need not be unique, so the parent's name
        // alone may fit several objects.
        json.WriteString("parent", obj.Parent?.Name);
        json.WriteString("tag", obj.Tag);
        json.WriteBoolean("active", obj.ActiveSelf);
        json.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
        var t = obj.Transform;
        snapshot.Vector3("localPosition", t.LocalPosition);
        snapshot.Vector3("position", t.Position);
        snapshot.Vector3("localScale", t.LocalScale);
        snapshot.Vector3("scale", t.WorldScale);
        snapshot.Vector3("rotation", t.EulerAngles);
        json.WriteStartArray("components");
        foreach (var component in obj.Components)
        {
            json.WriteStartObject();
            json.WriteString("type", component.GetType().Name);
            json.WriteBoolean("enabled", component.Enabled);
            // The order of the tests matters: a behaviour that also implements ISceneComponent
            // writes its own state and gets no "fields" object. A component that is neither shows
            // only its type and enabled flag. WriteState adds to the component object that is
            // already open, so it must leave that object open.
            if (component is ISceneComponent builtIn)
            {
                builtIn.WriteState(snapshot);
            }
            else if (component is Behaviour behaviour)
            {
                WriteFields(snapshot, behaviour);
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteFields(SnapshotWriter snapshot, Behaviour behaviour)
    {
        snapshot.Json.WriteStartObject("fields");
        foreach (var field in FieldsOf(behaviour.GetType()))
        {
            snapshot.Json.WritePropertyName(DisplayName(field));
            WriteValue(snapshot, field.GetValue(behaviour), 0);
        }

        snapshot.Json.WriteEndObject();
    }

    /// <summary>
    /// Reflection runs once per class and later snapshots reuse the array. Threads that ask at the
    /// same moment may both collect, but only one result is kept. A class whose table is faulty
    /// throws and is not stored, so it throws again on the next request.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// The game's own instance fields in snapshot order: the class's own in declaration order, then
    /// those it inherits in their own snapshot order. A class may list the order of all of them itself
    /// (<see cref="SnapshotFieldsAttribute"/>). A family of behaviours that share their later fields
    /// through a base class (the lane receptors, the direction buttons) keeps the order its members
    /// declare: what differs between the members comes first, what they share follows.
    /// </summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => Fields.GetOrAdd(type, CollectFields);

    private static FieldInfo[] CollectFields(Type type)
    {
        // Ends the recursion up the base classes. Fields declared by Behaviour itself or above it
        // are thus left out, and a class outside that family ends at object.
        if (type == typeof(Behaviour) || type.BaseType is null)
        {
            return [];
        }

        var fields = new List<FieldInfo>();
        // DeclaredOnly keeps each level to its own fields, as reflection does not return a base
        // class's private fields through a derived class. The base levels are added by the
        // recursion below.
        var declared = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        // GetFields promises no order, so the metadata token, which rises with the order of
        // declaration, supplies one.
        foreach (var field in declared.OrderBy(f => f.MetadataToken))
        {
            // Compiler-made fields other than an auto-property's store (closures, state machines) are not the behaviour's state.
            if (field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && !field.Name.EndsWith(BackingSuffix, StringComparison.Ordinal))
            {
                continue;
            }

            fields.Add(field);
        }

        // The base class's list comes with its own table already applied. With B : A : Behaviour,
        // B declaring x and y and A declaring z, the result is x, y, z.
        fields.AddRange(FieldsOf(type.BaseType));
        // A base class's table is not inherited, because it could not name the fields a derived
        // class adds and would fail as incomplete.
        if (type.GetCustomAttribute<SnapshotFieldsAttribute>(inherit: false) is { } table)
        {
            fields = InTableOrder(type, fields, table.Names);
        }

        return [.. fields];
    }

    // A table that misses a field, names one twice or names none would change the snapshot silently: all three are faults of the class.
    private static List<FieldInfo> InTableOrder(Type type, List<FieldInfo> fields, IReadOnlyList<string> names)
    {
        // Each name found is removed from this map, so a second mention fails like an unknown
        // name, and whatever remains at the end was left out. For fields a and b, the table "b, a"
        // gives b, a; "a, a" fails on the second a; "a" alone fails for leaving out b.
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            if (!byName.TryAdd(DisplayName(field), field))
            {
                throw new InvalidOperationException($"{type.Name}: two fields are named '{DisplayName(field)}', so its snapshot table cannot tell them apart");
            }
        }

        var ordered = new List<FieldInfo>(fields.Count);
        foreach (var name in names)
        {
            if (!byName.Remove(name, out var field))
            {
                throw new InvalidOperationException($"{type.Name}: its snapshot table names '{name}', which is not a field of it or is named twice");
            }

            ordered.Add(field);
        }

        if (byName.Count > 0)
        {
            throw new InvalidOperationException($"{type.Name}: its snapshot table leaves out {string.Join(", ", byName.Keys.Order(StringComparer.Ordinal))}");
        }

        return ordered;
    }

    /// <summary>
    /// The compiler stores an auto-property Score in a field called &lt;Score&gt;k__BackingField.
    /// DisplayName drops the first character and this 16-character suffix, leaving Score.
    /// </summary>
    private const string BackingSuffix = ">k__BackingField";

    /// <summary>A field's name, or for an auto-property's store the property's name.</summary>
    public static string DisplayName(FieldInfo field)
        => field.Name.StartsWith('<') && field.Name.EndsWith(BackingSuffix, StringComparison.Ordinal) ? field.Name[1..^BackingSuffix.Length] : field.Name;

    /// <summary>
    /// Writes one value without a name, by the first case that fits. The depth counts the
    /// collections around the value: those at depth 0, 1 and 2 are opened, deeper ones fall through
    /// to the default and show only their type name. An int[][][][] field therefore ends in
    /// "Int32[]" texts, and a list that contains itself stops as well.
    /// </summary>
    private static void WriteValue(SnapshotWriter snapshot, object? value, int depth)
    {
        var json = snapshot.Json;
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f:
                snapshot.FloatValue(f);
                break;
            case double d:
                snapshot.DoubleValue(d);
                break;
            // Must stay ahead of the IEnumerable case, since a string is also a sequence and would
            // come out as an array of characters.
            case string s:
                json.WriteStringValue(s);
                break;
            case char c:
                json.WriteStringValue(c.ToString());
                break;
            // Keys can be of any type, which JSON property names cannot, so entries become pairs:
            // a map from 1 to true gives [[1,true]]. This case must precede IEnumerable, which a
            // dictionary also matches.
            case IDictionary dictionary when depth < 3:
                json.WriteStartArray();
                foreach (DictionaryEntry entry in dictionary)
                {
                    json.WriteStartArray();
                    WriteValue(snapshot, entry.Key, depth + 1);
                    WriteValue(snapshot, entry.Value, depth + 1);
                    json.WriteEndArray();
                }

                json.WriteEndArray();
                break;
            // Gives the member's name, or the number as text when the value has no name.
            case Enum e:
                json.WriteStringValue(e.ToString());
                break;
            case Vector3 v:
                snapshot.Vector3Value(v);
                break;
            case Vector2 v2:
                snapshot.Vector2Value(v2);
                break;
            case Colour c:
                snapshot.ColourValue(c);
                break;
            case Sprite sprite:
                json.WriteStringValue(sprite.Name);
                break;
            case AudioClip clip:
                json.WriteStringValue(clip.Name);
                break;
            case AnimationController controller:
                json.WriteStringValue(controller.Name);
                break;
            case SceneObject obj:
                json.WriteStringValue(obj.Name);
                break;
            case Transform transform:
                json.WriteStringValue(transform.Owner.Name);
                break;
            case Component component:
                // A component that is no longer, or not yet, attached is written as null.
                json.WriteStringValue(component.IsAttached ? component.Name : null);
                break;
            case Download download:
                json.WriteStartObject();
                json.WriteString("url", download.Url);
                json.WriteBoolean("done", download.IsDone);
                // The error is asked for only once the download is done; until then the property
                // is null.
                json.WriteString("error", download.IsDone ? download.Error : null);
                json.WriteEndObject();
                break;
            case Texture texture:
                json.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"texture {texture.Width}x{texture.Height}"));
                break;
            // Enumerating a lazy sequence runs its code, so a field holding one is evaluated by
            // taking the snapshot.
            case IEnumerable list when depth < 3:
                json.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(snapshot, item, depth + 1);
                }

                json.WriteEndArray();
                break;
            default:
                // Types without a case above, other number types such as byte among them, show
                // only their type name, so a change inside such a value does not appear in the
                // snapshot.
                json.WriteStringValue(value.GetType().Name);
                break;
        }
    }
}
