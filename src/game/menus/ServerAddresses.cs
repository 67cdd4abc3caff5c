using System.Text.Json;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Menus;

/// <summary>
/// The addresses of the server resources: the scene gives them, and "servers.json" in the user's
/// config folder may override any of them by the scene field's name:
/// <code>{ "newsURL": "https://...", "DescriptorUrl": "https://..." }</code>
/// The file is read once per engine; a bad file is one warning and the scene's values stand.
/// </summary>
public static class ServerAddresses
{
    public const string FileName = "servers.json";

    private sealed record Overrides(Dictionary<string, string> Urls);

    /// <summary>The address for <paramref name="field"/>: the user's override, else <paramref name="sceneValue"/>.</summary>
    public static string Resolve(Engine engine, string field, string sceneValue)
        => engine.Services.GetOrAdd(static e => new Overrides(Read(e))).Urls.TryGetValue(field, out var url) ? url : sceneValue;

    private static Dictionary<string, string> Read(Engine engine)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(engine.Services.Paths.ConfigDir, FileName);
        if (!File.Exists(path))
        {
            return result;
        }

        try
        {
            // The shared strict reader: invalid UTF-8 or an unreadable text is one warning here, not a
            // crash of the first menu on every start.
            using var document = JsonInput.ReadFile(path, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }, InputFiles.ConfigBytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("expected an object of field names and addresses");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    result[property.Name] = property.Value.GetString()!;
                }
                else
                {
                    engine.Log.Warning($"{path}: \"{LogText.Value(property.Name)}\" must be a text; the scene's address is used");
                }
            }
        }
        catch (Exception e) when (e is JsonException or JsonInputException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"{path}: not read ({(e is JsonInputException { Path: null } whole ? whole.Problem : e.Message)}); the scene's addresses are used");
            result.Clear();
        }

        return result;
    }
}
