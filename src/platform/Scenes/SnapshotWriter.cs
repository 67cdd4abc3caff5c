/*
 * Adds fixed number, vector and map formats on top of a Utf8JsonWriter. The methods that take a
 * name need an open JSON object and write a whole member; those ending in Value write only the
 * value, for use inside an array or after a property name. Floats and doubles, alone or within
 * vectors and colours, end in NumberText. The writer belongs to the caller, who flushes and
 * disposes it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// Writes the members of one snapshot object: floats in their shortest exact form (a
/// single-precision 3.9999998 reads back exactly), vectors and colours as arrays of them, maps in
/// ordinal order of their keys, so that the same state always gives the same bytes.
/// </summary>
internal sealed class SnapshotWriter(Utf8JsonWriter json)
{
    /// <summary>
    /// The same writer that the methods here use, so direct calls and calls through this class can
    /// be mixed and land in the order they are made.
    /// </summary>
    public Utf8JsonWriter Json => json;

    /// <summary>
    /// A null value is written as JSON null, and the member still appears.
    /// </summary>
    public void Text(string name, string? value) => json.WriteString(name, value);

    public void Bool(string name, bool value) => json.WriteBoolean(name, value);

    public void Number(string name, long value) => json.WriteNumber(name, value);

    public void Float(string name, float value)
    {
        json.WritePropertyName(name);
        FloatValue(value);
    }

    public void Double(string name, double value)
    {
        json.WritePropertyName(name);
        DoubleValue(value);
    }

    public void Vector2(string name, Vector2 v)
    {
        json.WritePropertyName(name);
        Vector2Value(v);
    }

    public void Vector3(string name, Vector3 v)
    {
        json.WritePropertyName(name);
        Vector3Value(v);
    }

    public void Colour(string name, Colour c)
    {
        json.WritePropertyName(name);
        ColourValue(c);
    }

    /// <summary>
    /// Keeps the order it is given, so a caller with an unordered set must sort it first to get the
    /// same bytes each time.
    /// </summary>
    public void Texts(string name, IEnumerable<string> values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
        {
            json.WriteStringValue(value);
        }

        json.WriteEndArray();
    }

    /// <summary>
    /// Sorting makes the output independent of how the map was filled. Ordinal order compares
    /// character codes and ignores the culture, so the keys b, a, B come out as B, a, b.
    /// </summary>
    public void Map(string name, IEnumerable<KeyValuePair<string, int>> values)
    {
        json.WriteStartObject(name);
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WriteNumber(key, value);
        }

        json.WriteEndObject();
    }

    public void Map(string name, IEnumerable<KeyValuePair<string, bool>> values)
    {
        json.WriteStartObject(name);
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WriteBoolean(key, value);
        }

        json.WriteEndObject();
    }

    /// <summary>
    /// Formats the float itself, since widening it to double first would show 0.1f as
    /// 0.10000000149011612 and not 0.1. The invariant culture guarantees a decimal point; a decimal
    /// comma would break the JSON.
    /// </summary>
    public void FloatValue(float value) => NumberText(float.IsFinite(value), value.ToString("R", CultureInfo.InvariantCulture));

    public void DoubleValue(double value) => NumberText(double.IsFinite(value), value.ToString("R", CultureInfo.InvariantCulture));

    public void Vector2Value(Vector2 v)
    {
        json.WriteStartArray();
        FloatValue(v.X);
        FloatValue(v.Y);
        json.WriteEndArray();
    }

    public void Vector3Value(Vector3 v)
    {
        json.WriteStartArray();
        FloatValue(v.X);
        FloatValue(v.Y);
        FloatValue(v.Z);
        json.WriteEndArray();
    }

    /// <summary>
    /// The order is red, green, blue, alpha, with alpha written even when it is 1.
    /// </summary>
    public void ColourValue(Colour c)
    {
        json.WriteStartArray();
        FloatValue(c.R);
        FloatValue(c.G);
        FloatValue(c.B);
        FloatValue(c.A);
        json.WriteEndArray();
    }

    // JSON has no NaN or infinity: those go in as text.
    private void NumberText(bool finite, string text)
    {
        if (finite)
        {
            // Raw output keeps the digits exactly as formatted above. Forms such as 1E+20 are
            // valid JSON numbers too.
            json.WriteRawValue(text);
        }
        else
        {
            // Gives "NaN", "Infinity" or "-Infinity" in quotes, so a reader of the snapshot must
            // expect a text where a number usually stands.
            json.WriteStringValue(text);
        }
    }
}
