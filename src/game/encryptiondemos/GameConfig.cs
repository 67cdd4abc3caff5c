using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using Encryption;

namespace Arrowsong.EncryptionDemos;

/// <summary>
/// The game's key material, read once per engine: the shared link configuration (content/config/link.json)
/// and the encryption demo's configuration (content/config/demo.json), each of which a file of the same
/// name in the user's config folder overrides. None of these values is ever logged or shown.
/// </summary>
public static class GameConfig
{
    public static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "content", "config");

    // One Lazy per engine keeps a failure too: a bad file is read once, not once a frame.
    public static LinkConfiguration Link(Engine engine)
        => engine.Services.GetOrAdd(static e => new Lazy<LinkConfiguration>(() => LinkConfiguration.Load(Path.Combine(ShippedDirectory, "link.json"), UsableOverride(e, Path.Combine(e.Services.Paths.ConfigDir, "link.json")), ReadConfig))).Value;

    private static byte[] ReadConfig(string path) => InputFiles.ReadAllBytes(path, InputFiles.ConfigBytes);

    // A pipe or a device in the user's place is passed over with a warning: the shipped values still work.
    private static string? UsableOverride(Engine engine, string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var probe = InputFiles.OpenRead(path, InputFiles.ConfigBytes);
            return path;
        }
        catch (InputFileException e)
        {
            engine.Log.Warning($"ignoring {e.Message}; the shipped key settings are used");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading it again says why, as for any other unreadable file.
            return path;
        }
    }

    public static DemoConfiguration Demo(Engine engine)
        => engine.Services.GetOrAdd(static e => new Lazy<DemoConfiguration>(() => DemoConfiguration.Load(Path.Combine(ShippedDirectory, "demo.json"), Path.Combine(e.Services.Paths.ConfigDir, "demo.json")))).Value;
}

/// <summary>The encryption demo's own settings: the combined cipher's key texts, the four shifts, and the vector cipher's key.</summary>
public sealed record DemoConfiguration(string Password, string Salt, string InitialVector, int StringShift, int IntShift, int BoolShift, int CombinedShift, string VectorCipherKey)
{
    // Never print the key material, whatever prints the record.
    public override string ToString() => "DemoConfiguration { (values hidden) }";

    /// <summary>Reads the override when it exists, else the shipped file.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read, is not UTF-8 JSON, or a value is missing or of the wrong kind; the message names the file and the field, never a value.</exception>
    public static DemoConfiguration Load(string shippedPath, string overridePath)
    {
        var path = File.Exists(overridePath) ? overridePath : shippedPath;
        try
        {
            using var document = JsonInput.ReadFile(path, maxBytes: InputFiles.ConfigBytes);
            var root = JsonValue.RootOf(document, path);
            var combined = root.Required("combined");
            var shifts = root.Required("shifts");
            return new DemoConfiguration(
                combined.Required("password").Text(),
                combined.Required("salt").Text(),
                combined.Required("iv").Text(),
                shifts.Required("string").Int(),
                shifts.Required("int").Int(),
                shifts.Required("bool").Int(),
                shifts.Required("combined").Int(),
                root.Required("vectorCipherKey").Text());
        }
        catch (JsonInputException e)
        {
            var where = e.Path switch
            {
                null => "",
                "" => "the top level: ",
                _ => e.Path + ": ",
            };
            throw new InvalidDataException($"{path}: {where}{WithoutQuotedValue(e.Problem)} (not a valid encryption demo configuration)", e);
        }
    }

    // The reader's message may go on to quote what stands in the file (the parser the character it stopped
    // at, a checked read the number it found), which here could be key material: keep only what it expected.
    private static string WithoutQuotedValue(string problem)
    {
        var cut = problem.IndexOf(", got ", StringComparison.Ordinal);
        cut = cut < 0 ? problem.IndexOf(": ", StringComparison.Ordinal) : cut;
        return cut < 0 ? problem : problem[..cut];
    }
}
