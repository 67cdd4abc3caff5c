/*
 * Turns one behaviour entry of a scene file into an instance by reflection, in two phases. Read
 * creates the instance and hands each entry of "fields" to SetField, which has Convert pick a
 * conversion by the field's declared type. Plain values are assigned at once; a value that names a
 * scene object becomes a resolver queued in context.Deferred, and the field keeps its constructed
 * value until that runs. ConvertList calls Convert for each element, so lists can nest and a
 * reference deep inside one defers the whole field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// Builds a behaviour a scene file names by its class name and sets its public fields from the
/// file's values: numbers, texts, vectors, colours, enum names, assets by name, other objects (or
/// their transforms and components) by object name, and arrays and lists of those.
/// </summary>
internal sealed class BehaviourReader(SceneReadContext context)
{
    private AssetRegistry Assets => context.Assets;

    public Behaviour Read(string typeName, ComponentReader reader, string at)
    {
        // The lookup is case-sensitive and takes a short or full class name. Registration admits
        // only concrete Behaviour subclasses with a public parameterless constructor, which the
        // creation and cast below rely on.
        var type = context.Scene.Engine.Behaviours.Find(typeName) ?? throw context.Error(at, $"no component or behaviour type is named '{typeName}'");
        Behaviour behaviour;
        try
        {
            behaviour = (Behaviour)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever the constructor throws, so the inner exception is
            // unwrapped to report the real cause.
            throw new SceneFileException($"{context.File}: {at}: the constructor failed: {e.InnerException?.Message}", e.InnerException);
        }

        behaviour.Enabled = reader.Bool("enabled", true);
        if (reader.Take("fields") is { } fields)
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw context.Error(at, "\"fields\" must be an object of field names and values");
            }

            // Values are applied in file order, after the constructor has run, so they replace the
            // defaults it set.
            foreach (var field in fields.EnumerateObject())
            {
                SetField(behaviour, type, field.Name, field.Value, at);
            }
        }

        return behaviour;
    }

    private void SetField(Behaviour behaviour, Type type, string fieldName, JsonElement value, string at)
    {
        // Non-public fields are searched too, only so that one declared on this type gets its own
        // error below instead of "has no field". Private fields of a base class are not returned
        // by this lookup.
        var field = type.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var where = $"{at}, field '{fieldName}'";
        if (field is null)
        {
            throw context.Error(at, $"{type.Name} has no field '{fieldName}'");
        }

        if (!field.IsPublic)
        {
            throw context.Error(where, "the field is private; a scene sets public fields only");
        }

        var converted = Convert(field.FieldType, value, where, out var deferred);
        if (deferred is not null)
        {
            // The resolver runs inside the queued action, not here, because the object it names
            // may not have been created yet.
            context.Deferred.Add(() => field.SetValue(behaviour, deferred()));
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
            // Null is settled before any type is looked at, so a null object reference clears the
            // field at once and needs no resolver. Nullable value types count as value types here
            // and refuse null as well.
            return type.IsValueType ? throw context.Error(where, $"null is not a {type.Name}") : null;
        }

        if (type == typeof(int)) return context.ReadInt(value, where);
        if (type == typeof(float)) return context.ReadFloat(value, where);
        // The kind is tested first because GetDouble throws on anything but a number; the finite
        // test refuses a literal too large for a double, such as 1e999.
        if (type == typeof(double)) return value.ValueKind == JsonValueKind.Number && double.IsFinite(value.GetDouble()) ? value.GetDouble() : throw context.Error(where, $"expected a finite number, got {JsonInput.Brief(value)}");
        if (type == typeof(long)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : throw context.Error(where, "expected a whole number");
        if (type == typeof(bool)) return context.ReadBool(value, where, null);
        if (type == typeof(string)) return context.ReadString(value, where, null);
        if (type == typeof(Vector3)) return context.ReadVector3(value, where, null);
        if (type == typeof(Vector2)) return context.ReadVector2(value, where);
        if (type == typeof(Colour)) return context.ReadColour(value, where);
        if (type.IsEnum)
        {
            // Case must match here, unlike enum properties read through ComponentReader, which
            // ignore it.
            return EnumNames.TryParse(type, context.ReadString(value, where, null), ignoreCase: false, out var e) ? e : throw context.Error(where, $"'{value}' is not a {type.Name}: expected one of {string.Join(", ", System.Enum.GetNames(type))}");
        }

        if (type == typeof(Sprite)) return context.Asset(() => Assets.GetSprite(context.ReadString(value, where, null)), where);
        if (type == typeof(AudioClip)) return context.Asset(() => Assets.GetClip(context.ReadString(value, where, null)), where);
        if (type == typeof(AnimationController)) return context.Asset(() => Assets.GetController(context.ReadString(value, where, null)), where);

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            // The name is read now, so a value that is not a text fails during reading; only the
            // lookup waits. The null returned is a placeholder that callers ignore when deferred
            // is set.
            var objectName = context.ReadString(value, where, null);
            deferred = () => Reference(type, objectName, where);
            return null;
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return ConvertList(type, value, where, out deferred);
        }

        throw context.Error(where, $"a scene cannot set a field of type {type.Name}");
    }

    /// <summary>
    /// Converts every element first, then builds the list now or later. For a Transform list ["A",
    /// null, "B"], resolvers 0 and 2 are set and slot 1 is a plain null, so the whole list waits
    /// and is then built in file order.
    /// </summary>
    private object ConvertList(Type type, JsonElement value, string where, out Func<object?>? deferred)
    {
        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = context.ExpectArray(value, where, null).ToList();
        var converted = new object?[items.Count];
        var resolvers = new Func<object?>?[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            converted[i] = Convert(elementType, items[i], $"{where}[{i}]", out resolvers[i]);
        }

        object Build()
        {
            // An array is created at full length and filled by index, while a List starts empty
            // and has to grow through Add.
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

        // One resolver is enough to defer the list. For a nested list, this Build becomes the
        // resolver of its slot in the outer one.
        deferred = resolvers.Any(r => r is not null) ? Build : null;
        return deferred is null ? Build() : null!;
    }

    /// <summary>
    /// Called only from resolvers, so a wrong object name or a missing component is reported when
    /// the deferred actions run, still with the field's place in the file.
    /// </summary>
    private object Reference(Type type, string objectName, string where)
    {
        var target = context.Scene.TryFind(objectName) ?? throw context.Error(where, $"no object is named '{objectName}'");
        if (type == typeof(SceneObject))
        {
            return target;
        }

        if (type == typeof(Transform))
        {
            return target.Transform;
        }

        // The first component that is of the type or derives from it wins, so with several matches
        // their order on the object decides.
        foreach (var component in target.Components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        throw context.Error(where, $"'{objectName}' has no {type.Name}");
    }
}
