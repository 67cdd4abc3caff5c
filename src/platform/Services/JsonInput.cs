using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Arrowsong.Platform.Services;

/// <summary>
/// The one way the game reads a JSON file from disk (settings, scenes, assets), so that every
/// malformed file ends in a <see cref="JsonInputException"/> that names the file and the member,
/// never in a crash.
/// </summary>
/// <remarks>
/// System.Text.Json checks the structure when it parses but decodes texts only when they are read:
/// a lone surrogate escape ("\ud800") or invalid UTF-8 in a text or a member name then throws
/// <see cref="InvalidOperationException"/> at whatever line of a reader first touches it, and so do
/// <see cref="JsonElement"/>'s accessors when a value is of another kind than asked for. Here the
/// bytes are parsed as strict UTF-8 (a UTF-8 byte-order mark is skipped), every text and member name
/// is decoded once right after parsing, and <see cref="JsonValue"/> gives checked access, so that a
/// reader cannot meet either exception later.
/// </remarks>
public static class JsonInput
{
    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads and parses <paramref name="path"/>; the file's name is used in every message.</summary>
    /// <param name="maxBytes">The largest file of its kind; a larger one, or one that is not a regular file, cannot be read.</param>
    /// <exception cref="JsonInputException">The file cannot be read or is not valid JSON text.</exception>
    public static JsonDocument ReadFile(string path, JsonDocumentOptions options = default, long maxBytes = InputFiles.ContentBytes)
    {
        byte[] bytes;
        try
        {
            bytes = InputFiles.ReadAllBytes(path, maxBytes);
        }
        catch (InputFileException e)
        {
            throw new JsonInputException(path, null, e.Message[(path.Length + 1)..], e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new JsonInputException(path, null, $"cannot read the file: {e.Message}", e);
        }

        return Parse(bytes, path, options);
    }

    /// <summary>Parses UTF-8 bytes (a byte-order mark is skipped) and checks that every text in them can be read.</summary>
    /// <param name="file">The name used in messages.</param>
    /// <exception cref="JsonInputException">The bytes are not valid JSON text.</exception>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string file, JsonDocumentOptions options = default)
    {
        if (utf8.Span.StartsWith(Utf8ByteOrderMark))
        {
            utf8 = utf8[Utf8ByteOrderMark.Length..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, options);
        }
        catch (JsonException e) when (e.Message.Contains("maximum configured depth", StringComparison.Ordinal))
        {
            var depth = (options.MaxDepth == 0 ? 64 : options.MaxDepth).ToString(CultureInfo.InvariantCulture);
            throw new JsonInputException(file, null, $"nested too deeply: more than {depth} levels of objects and arrays (line {((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture)})", e);
        }
        catch (JsonException e)
        {
            var line = ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            var column = ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            throw new JsonInputException(file, null, $"not valid JSON at line {line}, byte {column}: {FirstSentence(e.Message)}", e);
        }

        try
        {
            CheckTexts(document.RootElement, file, "");
        }
        catch
        {
            document.Dispose();
            throw;
        }

        return document;
    }

    /// <summary>
    /// A value as an error message shows it: short and on one line, since the raw text of an object
    /// could be most of the file.
    /// </summary>
    public static string Brief(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        _ => value.GetRawText() is { Length: > 40 } raw ? raw[..40] + "..." : value.GetRawText(),
    };

    /// <summary>The path of member <paramref name="name"/> of the object at <paramref name="path"/>.</summary>
    /// <remarks>The name comes from the file: it is shown escaped and cut, as every value from outside.</remarks>
    public static string MemberPath(string path, string name) => path.Length == 0 ? LogText.Value(name, 100) : path + "." + LogText.Value(name, 100);

    /// <summary>The path of item <paramref name="index"/> of the array at <paramref name="path"/>.</summary>
    public static string ItemPath(string path, int index) => $"{path}[{index.ToString(CultureInfo.InvariantCulture)}]";

    /// <summary>
    /// Decodes every text and member name under <paramref name="element"/> once, so that a reader
    /// never meets an undecodable one later; the server-document reader runs the same check.
    /// </summary>
    /// <exception cref="JsonInputException">A text or a member name cannot be decoded.</exception>
    internal static void CheckTexts(JsonElement element, string file, string path = "")
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var index = 0;
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException e)
                    {
                        var which = $"member {(index + 1).ToString(CultureInfo.InvariantCulture)} of {(path.Length == 0 ? "the top level" : path)}";
                        throw new JsonInputException(file, null, $"the name of {which} is not valid text: {WhyUnreadable(e)}", e);
                    }

                    CheckTexts(property.Value, file, MemberPath(path, name));
                    index++;
                }

                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    CheckTexts(item, file, ItemPath(path, i++));
                }

                break;
            case JsonValueKind.String:
                try
                {
                    _ = element.GetString();
                }
                catch (InvalidOperationException e)
                {
                    throw new JsonInputException(file, path, $"not valid text: {WhyUnreadable(e)}", e);
                }

                break;
        }
    }

    private static string WhyUnreadable(InvalidOperationException e)
        => e.InnerException is DecoderFallbackException ? "invalid UTF-8" : "an unpaired surrogate escape (such as \"\\ud800\")";

    // The parser's message ends in its own position details, which the message above already gives.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = cut < 0 ? message : message[..cut];
        return text.ReplaceLineEndings(" ").Trim();
    }
}

/// <summary>A JSON file that cannot be read as expected; the message names the file and the member at fault.</summary>
public sealed class JsonInputException : Exception
{
    public JsonInputException(string file, string? path, string problem, Exception? inner = null)
        : base($"{file}: {(string.IsNullOrEmpty(path) ? "" : path + ": ")}{problem}", inner)
    {
        File = file;
        Path = path;
        Problem = problem;
    }

    /// <summary>The file, as the reader named it.</summary>
    public string File { get; }

    /// <summary>The member at fault ("sprites[2].width"); empty for the top level, null when the problem is the whole file.</summary>
    public string? Path { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Problem { get; }
}

/// <summary>
/// A JSON value with its file and path, read through checked accessors: a value of the wrong kind or
/// out of range is a <see cref="JsonInputException"/> that names the member, never another exception.
/// Only for documents from <see cref="JsonInput"/>, whose texts are known to be readable.
/// </summary>
public readonly struct JsonValue
{
    public JsonValue(JsonElement element, string file, string path)
    {
        Element = element;
        File = file;
        Path = path;
    }

    public static JsonValue RootOf(JsonDocument document, string file) => new(document.RootElement, file, "");

    public JsonElement Element { get; }

    public string File { get; }

    /// <summary>Where the value stands: "sprites[2].width"; empty for the top level.</summary>
    public string Path { get; }

    public JsonValueKind Kind => Element.ValueKind;

    /// <summary>The member <paramref name="name"/> of this object, or null when it has none.</summary>
    public JsonValue? Member(string name)
    {
        ExpectKind(JsonValueKind.Object, "an object");
        return Element.TryGetProperty(name, out var value) ? new JsonValue(value, File, JsonInput.MemberPath(Path, name)) : null;
    }

    /// <summary>The member <paramref name="name"/>, which must be there.</summary>
    public JsonValue Required(string name) => Member(name) ?? throw Error($"\"{name}\" is missing");

    /// <summary>The items of this array.</summary>
    public IEnumerable<JsonValue> Items()
    {
        ExpectKind(JsonValueKind.Array, "an array");
        var i = 0;
        foreach (var item in Element.EnumerateArray())
        {
            yield return new JsonValue(item, File, JsonInput.ItemPath(Path, i++));
        }
    }

    /// <summary>The number of items of this array.</summary>
    public int Count()
    {
        ExpectKind(JsonValueKind.Array, "an array");
        return Element.GetArrayLength();
    }

    public string Text()
    {
        ExpectKind(JsonValueKind.String, "a text");
        return Element.GetString()!;
    }

    public bool Bool() => Kind is JsonValueKind.True or JsonValueKind.False ? Element.GetBoolean() : throw Expected("true or false");

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        if (Kind == JsonValueKind.Number && Element.TryGetInt32(out var i) && i >= min && i <= max)
        {
            return i;
        }

        throw Expected(min == int.MinValue && max == int.MaxValue ? "a whole number" : $"a whole number from {Show(min)} to {Show(max)}");
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>, as a float.</summary>
    public float Float(float min = float.MinValue, float max = float.MaxValue)
    {
        // A number beyond the float range reads as infinity rather than failing.
        if (Kind == JsonValueKind.Number && Element.TryGetSingle(out var f) && float.IsFinite(f) && f >= min && f <= max)
        {
            return f;
        }

        throw Expected(min == float.MinValue && max == float.MaxValue ? "a finite number" : $"a number from {Show(min)} to {Show(max)}");
    }

    /// <summary>An error about this value.</summary>
    public JsonInputException Error(string problem) => new(File, Path, problem);

    private void ExpectKind(JsonValueKind kind, string what)
    {
        if (Kind != kind)
        {
            throw Expected(what);
        }
    }

    private JsonInputException Expected(string what) => Error($"expected {what}, got {Shown()}");

    private string Shown() => JsonInput.Brief(Element);

    private static string Show(IFormattable number) => number.ToString(null, CultureInfo.InvariantCulture);
}
