using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform;

/// <summary>
/// Builds a scene from its JSON file. The file declares objects (name, tag, active flag, placement,
/// components, children); built-in components take their settings by property, behaviours take the
/// values of their public fields by field name. Assets are referenced by name, other objects by
/// their name (the first object so named); references are resolved once every object exists.
/// Every error names the file, the object and the property or field at fault.
/// </summary>
public static class SceneLoader
{
    public static void Populate(Scene scene, string path)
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
            var context = new LoadContext(scene, Path.GetFileName(path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException($"{context.File}: expected an object with an \"objects\" array");
            }

            foreach (var element in objects.EnumerateArray())
            {
                context.ReadObject(element, null);
            }

            foreach (var resolve in context.Deferred)
            {
                resolve();
            }
        }
    }

    private sealed class LoadContext(Scene scene, string file)
    {
        private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "scale", "rotation", "components", "children"];

        public string File { get; } = file;

        public List<Action> Deferred { get; } = [];

        private AssetRegistry Assets => scene.Engine.Assets;

        public void ReadObject(JsonElement element, SceneObject? parent)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Error(parent is null ? "top level" : $"under '{parent.Name}'", "every object must be a JSON object");
            }

            var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Error(parent is null ? "top level" : $"under '{parent.Name}'", "an object has no \"name\"");
            var where = $"object '{name}'";
            foreach (var property in element.EnumerateObject())
            {
                if (!ObjectKeys.Contains(property.Name))
                {
                    throw Error(where, $"unknown property \"{property.Name}\"");
                }
            }

            var obj = scene.CreateObject(name, parent);
            if (element.TryGetProperty("tag", out var tag))
            {
                obj.Tag = ReadString(tag, where, "tag");
            }

            if (element.TryGetProperty("position", out var position))
            {
                obj.Transform.LocalPosition = ReadVector3(position, where, "position");
            }

            if (element.TryGetProperty("scale", out var scale))
            {
                obj.Transform.LocalScale = ReadVector3(scale, where, "scale");
            }

            if (element.TryGetProperty("rotation", out var rotation))
            {
                obj.Transform.LocalEulerAngles = ReadVector3(rotation, where, "rotation");
            }

            if (element.TryGetProperty("components", out var components))
            {
                foreach (var component in ExpectArray(components, where, "components"))
                {
                    ReadComponent(component, obj, where);
                }
            }

            if (element.TryGetProperty("children", out var children))
            {
                foreach (var child in ExpectArray(children, where, "children"))
                {
                    ReadObject(child, obj);
                }
            }

            // Activation last, so that a child of an inactive object is created inactive.
            if (element.TryGetProperty("active", out var active))
            {
                obj.SetActive(ReadBool(active, where, "active"));
            }
        }

        private void ReadComponent(JsonElement element, SceneObject obj, string where)
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw Error(where, "every component needs a \"type\"");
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

            var reader = new PropertyReader(this, props, at);
            switch (type)
            {
                case nameof(SpriteRenderer):
                    obj.AddComponent(new SpriteRenderer
                    {
                        Sprite = reader.Sprite("sprite"),
                        Colour = reader.Colour("colour", Colour.White),
                        SortingOrder = reader.Int("order", 0),
                        FlipX = reader.Bool("flipX", false),
                    });
                    break;
                case nameof(UIImage):
                    obj.AddComponent(new UIImage
                    {
                        Sprite = reader.Sprite("sprite"),
                        Colour = reader.Colour("colour", Colour.White),
                        Size = reader.Vector2("size", Vector2.One),
                        SortingOrder = reader.Int("order", 0),
                    });
                    break;
                case nameof(Slider):
                    var slider = obj.AddComponent(new Slider
                    {
                        Length = reader.Float("length", 4),
                        Thickness = reader.Float("thickness", 0.3f),
                        Direction = reader.Enum("direction", SliderDirection.LeftToRight),
                        FillColour = reader.Colour("fill", Colour.White),
                        BackColour = reader.Colour("back", new Colour(0, 0, 0, 0.5f)),
                        SortingOrder = reader.Int("order", 0),
                    });
                    slider.MinValue = reader.Float("min", 0);
                    slider.MaxValue = reader.Float("max", 1);
                    slider.Value = reader.Float("value", 0);
                    if (reader.Take("handle") is { } handle)
                    {
                        var handleName = ReadString(handle, at, "handle");
                        Deferred.Add(() => slider.Handle = scene.TryFind(handleName) ?? throw Error(at, $"\"handle\": no object is named '{handleName}'"));
                    }

                    break;
                case nameof(TextLabel):
                    obj.AddComponent(new TextLabel
                    {
                        Text = reader.String("text", ""),
                        FontSize = reader.Float("fontSize", 0.5f),
                        Colour = reader.Colour("colour", Colour.White),
                        Alignment = reader.Enum("align", TextAlignment.Left),
                        SortingOrder = reader.Int("order", 0),
                        WrapWidth = reader.Float("wrapWidth", 0),
                    });
                    break;
                case nameof(UIButton):
                    var button = obj.AddComponent(new UIButton { Interactable = reader.Bool("interactable", true) });
                    if (reader.Take("onClick") is { } clicks)
                    {
                        foreach (var click in ExpectArray(clicks, at, "onClick"))
                        {
                            BindClick(button, click, at);
                        }
                    }

                    break;
                case nameof(InputField):
                    obj.AddComponent(new InputField { CharacterLimit = reader.Int("limit", 0), Text = reader.String("text", "") });
                    break;
                case nameof(OrthoCamera):
                    obj.AddComponent(new OrthoCamera { OrthographicSize = reader.Float("size", 5), Background = reader.Colour("background", Colour.Black) });
                    break;
                case nameof(Canvas):
                    obj.AddComponent(new Canvas { ScreenSpace = reader.Bool("screenSpace", false), SortingOrder = reader.Int("order", 0) });
                    break;
                case nameof(HitArea):
                    obj.AddComponent(new HitArea { Size = reader.Vector2("size", Vector2.One), Offset = reader.Vector2("offset", Vector2.Zero), Order = reader.Int("order", 0) });
                    break;
                case nameof(AudioSource):
                    obj.AddComponent(new AudioSource
                    {
                        Clip = reader.Clip("clip"),
                        Volume = reader.Float("volume", 1),
                        Loop = reader.Bool("loop", false),
                        PlayOnWake = reader.Bool("playOnWake", false),
                        Music = reader.Bool("music", false),
                        Song = reader.Bool("song", false),
                    });
                    break;
                case nameof(Animator):
                    obj.AddComponent(new Animator { Controller = reader.Controller("controller"), Speed = reader.Float("speed", 1) });
                    break;
                case nameof(BoxTrigger2D):
                    obj.AddComponent(new BoxTrigger2D { Size = reader.Vector2("size", Vector2.One), Offset = reader.Vector2("offset", Vector2.Zero) });
                    break;
                default:
                    ReadBehaviour(type, obj, reader, at);
                    break;
            }

            reader.EnsureAllUsed();
        }

        private void ReadBehaviour(string typeName, SceneObject obj, PropertyReader reader, string at)
        {
            var type = obj.Scene.Engine.Behaviours.Find(typeName) ?? throw Error(at, $"no component or behaviour type is named '{typeName}'");
            Behaviour behaviour;
            try
            {
                behaviour = (Behaviour)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException e)
            {
                throw new SceneFileException($"{File}: {at}: the constructor failed: {e.InnerException?.Message}", e.InnerException);
            }

            behaviour.Enabled = reader.Bool("enabled", true);
            if (reader.Take("fields") is { } fields)
            {
                if (fields.ValueKind != JsonValueKind.Object)
                {
                    throw Error(at, "\"fields\" must be an object of field names and values");
                }

                foreach (var field in fields.EnumerateObject())
                {
                    SetField(behaviour, type, field.Name, field.Value, at);
                }
            }

            obj.AddComponent(behaviour);
        }

        private void SetField(Behaviour behaviour, Type type, string fieldName, JsonElement value, string at)
        {
            var field = type.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var where = $"{at}, field '{fieldName}'";
            if (field is null)
            {
                throw Error(at, $"{type.Name} has no field '{fieldName}'");
            }

            if (!field.IsPublic)
            {
                throw Error(where, "the field is private; a scene sets public fields only");
            }

            var converted = Convert(field.FieldType, value, where, out var deferred);
            if (deferred is not null)
            {
                Deferred.Add(() => field.SetValue(behaviour, deferred()));
            }
            else
            {
                field.SetValue(behaviour, converted);
            }
        }

        /// <summary>Converts a JSON value to a field's type; references to objects come back as a resolver to run once all objects exist.</summary>
        private object? Convert(Type type, JsonElement value, string where, out Func<object?>? deferred)
        {
            deferred = null;
            if (value.ValueKind == JsonValueKind.Null)
            {
                return type.IsValueType ? throw Error(where, $"null is not a {type.Name}") : null;
            }

            if (type == typeof(int)) return ReadInt(value, where);
            if (type == typeof(float)) return ReadFloat(value, where);
            if (type == typeof(double)) return value.ValueKind == JsonValueKind.Number && double.IsFinite(value.GetDouble()) ? value.GetDouble() : throw Error(where, $"expected a finite number, got {JsonInput.Brief(value)}");
            if (type == typeof(long)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : throw Error(where, "expected a whole number");
            if (type == typeof(bool)) return ReadBool(value, where, null);
            if (type == typeof(string)) return ReadString(value, where, null);
            if (type == typeof(Vector3)) return ReadVector3(value, where, null);
            if (type == typeof(Vector2)) return ReadVector2(value, where);
            if (type == typeof(Colour)) return ReadColour(value, where);
            if (type.IsEnum)
            {
                return EnumNames.TryParse(type, ReadString(value, where, null), ignoreCase: false, out var e) ? e : throw Error(where, $"'{value}' is not a {type.Name}: expected one of {string.Join(", ", System.Enum.GetNames(type))}");
            }

            if (type == typeof(Sprite)) return Asset(() => Assets.GetSprite(ReadString(value, where, null)), where);
            if (type == typeof(AudioClip)) return Asset(() => Assets.GetClip(ReadString(value, where, null)), where);
            if (type == typeof(AnimationController)) return Asset(() => Assets.GetController(ReadString(value, where, null)), where);

            if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            {
                var objectName = ReadString(value, where, null);
                deferred = () => Reference(type, objectName, where);
                return null;
            }

            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                return ConvertList(type, value, where, out deferred);
            }

            throw Error(where, $"a scene cannot set a field of type {type.Name}");
        }

        private object ConvertList(Type type, JsonElement value, string where, out Func<object?>? deferred)
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = ExpectArray(value, where, null).ToList();
            var converted = new object?[items.Count];
            var resolvers = new Func<object?>?[items.Count];
            for (var i = 0; i < items.Count; i++)
            {
                converted[i] = Convert(elementType, items[i], $"{where}[{i}]", out resolvers[i]);
            }

            object Build()
            {
                IList list = type.IsArray ? System.Array.CreateInstance(elementType, items.Count) : (IList)Activator.CreateInstance(type)!;
                for (var i = 0; i < items.Count; i++)
                {
                    var item = resolvers[i] is { } r ? r() : converted[i];
                    if (type.IsArray)
                    {
                        list[i] = item;
                    }
                    else
                    {
                        list.Add(item);
                    }
                }

                return list;
            }

            deferred = resolvers.Any(r => r is not null) ? Build : null;
            return deferred is null ? Build() : null!;
        }

        private object Reference(Type type, string objectName, string where)
        {
            var target = scene.TryFind(objectName) ?? throw Error(where, $"no object is named '{objectName}'");
            if (type == typeof(SceneObject))
            {
                return target;
            }

            if (type == typeof(Transform))
            {
                return target.Transform;
            }

            foreach (var component in target.Components)
            {
                if (type.IsInstanceOfType(component))
                {
                    return component;
                }
            }

            throw Error(where, $"'{objectName}' has no {type.Name}");
        }

        private void BindClick(UIButton button, JsonElement click, string at)
        {
            if (click.ValueKind != JsonValueKind.Object
                || !click.TryGetProperty("object", out var o) || o.ValueKind != JsonValueKind.String
                || !click.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
            {
                throw Error(at, "each onClick entry needs an \"object\" and a \"method\"");
            }

            var objectName = o.GetString()!;
            var methodName = m.GetString()!;
            Deferred.Add(() =>
            {
                var target = scene.TryFind(objectName) ?? throw Error(at, $"onClick: no object is named '{objectName}'");
                foreach (var component in target.Components)
                {
                    var method = component.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                    if (method is not null && method.ReturnType == typeof(void))
                    {
                        var call = method.CreateDelegate<Action>(component);
                        button.AddClickHandler(call, $"{component.GetType().Name}.{methodName}");
                        return;
                    }
                }

                throw Error(at, $"onClick: '{objectName}' has no public parameterless method '{methodName}' that returns nothing");
            });
        }

        private object Asset(Func<object> lookup, string where)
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

        public Sprite? SpriteNamed(string? name, string where) => name is null ? null : (Sprite)Asset(() => Assets.GetSprite(name), where);

        public AudioClip? ClipNamed(string? name, string where) => name is null ? null : (AudioClip)Asset(() => Assets.GetClip(name), where);

        public AnimationController? ControllerNamed(string? name, string where) => name is null ? null : (AnimationController)Asset(() => Assets.GetController(name), where);

        public SceneFileException Error(string where, string problem) => new($"{File}: {where}: {problem}");

        public JsonElement.ArrayEnumerator ExpectArray(JsonElement value, string where, string? what)
            => value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Error(where, $"{(what is null ? "" : $"\"{what}\" ")}must be an array");

        public int ReadInt(JsonElement value, string where) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Error(where, $"expected a whole number, got {JsonInput.Brief(value)}");

        public float ReadFloat(JsonElement value, string where)
            => value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()) ? value.GetSingle() : throw Error(where, $"expected a finite number, got {JsonInput.Brief(value)}");

        public bool ReadBool(JsonElement value, string where, string? what)
            => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Error(where, $"{(what is null ? "" : $"\"{what}\" ")}expected true or false, got {JsonInput.Brief(value)}");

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

        public Colour ReadColour(JsonElement value, string where)
        {
            var v = ReadFloats(value, where, null, 4);
            return new Colour(v[0], v[1], v[2], v[3]);
        }

        private float[] ReadFloats(JsonElement value, string where, string? what, int count)
        {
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

    /// <summary>Reads a built-in component's properties and complains about any it did not use.</summary>
    private sealed class PropertyReader(LoadContext context, Dictionary<string, JsonElement> properties, string at)
    {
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
}
