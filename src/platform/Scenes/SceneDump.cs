using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform;

/// <summary>
/// A JSON snapshot of a running scene: the clocks, then every object in creation order with its
/// placement, each component's observable state and each behaviour's fields (private ones too) in
/// declaration order. The same scene state always gives the same bytes.
/// </summary>
public static class SceneDump
{
    public static byte[] Write(Engine engine)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Write(engine, json);
        }

        return stream.ToArray();
    }

    public static void Write(Engine engine, Utf8JsonWriter json)
    {
        var scene = engine.Scene ?? throw new InvalidOperationException("no scene is loaded");
        var time = engine.Time;
        json.WriteStartObject();
        json.WriteString("scene", scene.Name);
        json.WriteNumber("frame", time.FrameCount);
        json.WriteNumber("fixedSteps", time.FixedStepCount);
        WriteDouble(json, "realSeconds", time.RealSeconds);
        WriteDouble(json, "gameSeconds", time.GameSeconds);
        WriteFloat(json, "timeScale", time.TimeScale);
        json.WriteNumber("faults", engine.FaultCount);
        json.WriteStartArray("objects");
        foreach (var obj in scene.Objects)
        {
            WriteObject(json, obj);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter json, SceneObject obj)
    {
        json.WriteStartObject();
        json.WriteString("name", obj.Name);
        json.WriteString("parent", obj.Parent?.Name);
        json.WriteString("tag", obj.Tag);
        json.WriteBoolean("active", obj.ActiveSelf);
        json.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
        var t = obj.Transform;
        WriteVector(json, "localPosition", t.LocalPosition);
        WriteVector(json, "position", t.Position);
        WriteVector(json, "localScale", t.LocalScale);
        WriteVector(json, "scale", t.WorldScale);
        WriteVector(json, "rotation", t.EulerAngles);
        json.WriteStartArray("components");
        foreach (var component in obj.Components)
        {
            json.WriteStartObject();
            json.WriteString("type", component.GetType().Name);
            json.WriteBoolean("enabled", component.Enabled);
            WriteComponentState(json, component);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteComponentState(Utf8JsonWriter json, Component component)
    {
        switch (component)
        {
            case SpriteRenderer r:
                json.WriteString("sprite", r.Sprite?.Name);
                WriteColour(json, "colour", r.Colour);
                json.WriteNumber("order", r.SortingOrder);
                break;
            case UIImage image:
                json.WriteString("sprite", image.Sprite?.Name);
                WriteColour(json, "colour", image.Colour);
                break;
            case Slider slider:
                WriteFloat(json, "value", slider.Value);
                WriteFloat(json, "min", slider.MinValue);
                WriteFloat(json, "max", slider.MaxValue);
                json.WriteString("handle", slider.Handle?.Name);
                break;
            case TextLabel label:
                json.WriteString("text", label.Text);
                break;
            case InputField field:
                json.WriteString("text", field.Text);
                break;
            case UIButton button:
                json.WriteBoolean("interactable", button.Interactable);
                json.WriteStartArray("onClick");
                foreach (var label in button.HandlerLabels)
                {
                    json.WriteStringValue(label);
                }

                json.WriteEndArray();
                break;
            case OrthoCamera camera:
                WriteFloat(json, "size", camera.OrthographicSize);
                break;
            case AudioSource source:
                json.WriteString("clip", source.Clip?.Name);
                json.WriteBoolean("playing", source.IsPlaying);
                WriteFloat(json, "volume", source.Volume);
                json.WriteNumber("plays", source.PlayCount);
                break;
            case Animator animator:
                json.WriteString("controller", animator.Controller?.Name);
                WriteFloat(json, "speed", animator.Speed);
                json.WriteStartObject("integers");
                foreach (var (key, value) in animator.Integers.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    json.WriteNumber(key, value);
                }

                json.WriteEndObject();
                json.WriteStartObject("booleans");
                foreach (var (key, value) in animator.Booleans.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    json.WriteBoolean(key, value);
                }

                json.WriteEndObject();
                break;
            case BoxTrigger2D trigger:
                WriteVector2(json, "size", trigger.Size);
                break;
            case HitArea area:
                WriteVector2(json, "size", area.Size);
                break;
            case Canvas canvas:
                json.WriteBoolean("screenSpace", canvas.ScreenSpace);
                break;
            case Behaviour behaviour:
                WriteFields(json, behaviour);
                break;
        }
    }

    private static void WriteFields(Utf8JsonWriter json, Behaviour behaviour)
    {
        json.WriteStartObject("fields");
        foreach (var field in FieldsOf(behaviour.GetType()))
        {
            json.WritePropertyName(DisplayName(field));
            WriteValue(json, field.GetValue(behaviour), 0);
        }

        json.WriteEndObject();
    }

    /// <summary>
    /// The game's own instance fields: the class's own first, then each base class's, nearest first,
    /// each class in declaration order. A family of behaviours that share their later fields through
    /// a base class (the lane receptors, the direction buttons) keeps the order its members declare:
    /// what differs between the members comes first, what they share follows.
    /// </summary>
    public static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            foreach (var field in fields.OrderBy(f => f.MetadataToken))
            {
                // Compiler-made fields other than an auto-property's store (closures, state machines) are not the behaviour's state.
                if (field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && !field.Name.EndsWith(BackingSuffix, StringComparison.Ordinal))
                {
                    continue;
                }

                yield return field;
            }
        }
    }

    private const string BackingSuffix = ">k__BackingField";

    /// <summary>A field's name, or for an auto-property's store the property's name.</summary>
    public static string DisplayName(FieldInfo field)
        => field.Name.StartsWith('<') && field.Name.EndsWith(BackingSuffix, StringComparison.Ordinal) ? field.Name[1..^BackingSuffix.Length] : field.Name;

    private static void WriteValue(Utf8JsonWriter json, object? value, int depth)
    {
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
                WriteFloatValue(json, f);
                break;
            case double d:
                WriteDoubleValue(json, d);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case char c:
                json.WriteStringValue(c.ToString());
                break;
            case IDictionary dictionary when depth < 3:
                json.WriteStartArray();
                foreach (DictionaryEntry entry in dictionary)
                {
                    json.WriteStartArray();
                    WriteValue(json, entry.Key, depth + 1);
                    WriteValue(json, entry.Value, depth + 1);
                    json.WriteEndArray();
                }

                json.WriteEndArray();
                break;
            case Enum e:
                json.WriteStringValue(e.ToString());
                break;
            case Vector3 v:
                WriteVectorValue(json, v);
                break;
            case Vector2 v2:
                json.WriteStartArray();
                WriteFloatValue(json, v2.X);
                WriteFloatValue(json, v2.Y);
                json.WriteEndArray();
                break;
            case Colour c:
                WriteColourValue(json, c);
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
                json.WriteStringValue(component.IsAttached ? component.Name : null);
                break;
            case Download download:
                json.WriteStartObject();
                json.WriteString("url", download.Url);
                json.WriteBoolean("done", download.IsDone);
                json.WriteString("error", download.IsDone ? download.Error : null);
                json.WriteEndObject();
                break;
            case Texture texture:
                json.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"texture {texture.Width}x{texture.Height}"));
                break;
            case IEnumerable list when depth < 3:
                json.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(json, item, depth + 1);
                }

                json.WriteEndArray();
                break;
            default:
                json.WriteStringValue(value.GetType().Name);
                break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        WriteFloatValue(json, value);
    }

    private static void WriteDouble(Utf8JsonWriter json, string name, double value)
    {
        json.WritePropertyName(name);
        WriteDoubleValue(json, value);
    }

    // Shortest round-trip text, so that a single-precision result such as 3.9999998 reads back exactly.
    private static void WriteFloatValue(Utf8JsonWriter json, float value)
        => WriteNumberText(json, float.IsFinite(value), value.ToString("R", CultureInfo.InvariantCulture));

    private static void WriteDoubleValue(Utf8JsonWriter json, double value)
        => WriteNumberText(json, double.IsFinite(value), value.ToString("R", CultureInfo.InvariantCulture));

    // JSON has no NaN or infinity: those go in as text.
    private static void WriteNumberText(Utf8JsonWriter json, bool finite, string text)
    {
        if (finite)
        {
            json.WriteRawValue(text);
        }
        else
        {
            json.WriteStringValue(text);
        }
    }

    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WritePropertyName(name);
        WriteVectorValue(json, v);
    }

    private static void WriteVectorValue(Utf8JsonWriter json, Vector3 v)
    {
        json.WriteStartArray();
        WriteFloatValue(json, v.X);
        WriteFloatValue(json, v.Y);
        WriteFloatValue(json, v.Z);
        json.WriteEndArray();
    }

    private static void WriteVector2(Utf8JsonWriter json, string name, Vector2 v)
    {
        json.WriteStartArray(name);
        WriteFloatValue(json, v.X);
        WriteFloatValue(json, v.Y);
        json.WriteEndArray();
    }

    private static void WriteColour(Utf8JsonWriter json, string name, Colour c)
    {
        json.WritePropertyName(name);
        WriteColourValue(json, c);
    }

    private static void WriteColourValue(Utf8JsonWriter json, Colour c)
    {
        json.WriteStartArray();
        WriteFloatValue(json, c.R);
        WriteFloatValue(json, c.G);
        WriteFloatValue(json, c.B);
        WriteFloatValue(json, c.A);
        json.WriteEndArray();
    }
}
