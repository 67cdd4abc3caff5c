using System.Text;
using System.Text.Json;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Json;

/// <summary>
/// A small JSON reader for documents that come from a server: parse a text into a tree, look up a
/// member by key, read a member as text or as a boolean. The reading rules are lenient on purpose
/// (servers are edited by hand): a boolean member is true or false when its text reads "true" or
/// "false" in any letter case, any other non-empty text counts as true, and an empty text, a null
/// or a missing key counts as false; a missing text member reads as none (null).
/// </summary>
public sealed class JsonTree
{
    private const int MaxDepth = 32;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly JsonElement _element;

    private JsonTree(JsonElement element) => _element = element;

    /// <summary>Parses <paramref name="text"/>; anything but valid JSON text is a <see cref="FormatException"/>.</summary>
    /// <remarks>
    /// The parser checks the escapes of a text only when the text is read, so an unpaired surrogate
    /// escape ("\ud800") would pass here and throw <see cref="InvalidOperationException"/> from a
    /// lookup later; every text and member name is decoded once right after the parse, by the same
    /// check as the game's own files get.
    /// </remarks>
    public static JsonTree Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException e)
        {
            throw new FormatException($"not valid text: an unpaired surrogate at character {e.Index + 1}", e);
        }

        try
        {
            // Cloned, so the tree owns its data and no pooled document needs disposing.
            using var document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxDepth });
            JsonInput.CheckTexts(document.RootElement, "the server document");
            return new JsonTree(document.RootElement.Clone());
        }
        catch (JsonInputException e)
        {
            throw new FormatException(string.IsNullOrEmpty(e.Path) ? e.Problem : $"{e.Path}: {e.Problem}", e);
        }
        catch (JsonException e) when (e.Message.Contains("maximum configured depth", StringComparison.Ordinal))
        {
            throw new FormatException($"nested too deeply: more than {MaxDepth} levels of objects and arrays (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
    }

    /// <summary>The member <paramref name="key"/> of this object; null when it is missing or this is not an object.</summary>
    public JsonTree? this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            return _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(key, out var member) ? new JsonTree(member) : null;
        }
    }

    /// <summary>This value as text: a string's own text, null as "", anything else as its JSON text.</summary>
    public string Value => _element.ValueKind switch
    {
        JsonValueKind.String => _element.GetString()!,
        JsonValueKind.Null => "",
        _ => _element.GetRawText(),
    };

    /// <summary>The text of member <paramref name="key"/>; null when the key is missing.</summary>
    public string? GetText(string key) => this[key]?.Value;

    /// <summary>The member <paramref name="key"/> read as a boolean by the rules above.</summary>
    public bool GetBool(string key)
    {
        string? text = GetText(key);
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        return !text.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}
