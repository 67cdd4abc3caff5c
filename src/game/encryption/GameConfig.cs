using System.Runtime.CompilerServices;
using System.Text.Json;
using Arrowsong.Platform;
using Encryption;

namespace Arrowsong.Encryption;

/// <summary>
/// The game's key material, read once per engine: the shared link configuration (content/config/link.json)
/// and the encryption demo's configuration (content/config/demo.json), each of which a file of the same
/// name in the user's config folder overrides. None of these values is ever logged or shown.
/// </summary>
public static class GameConfig
{
    // Lazy keeps a failure too: a bad file is read once, not once a frame.
    private static readonly ConditionalWeakTable<Engine, Lazy<LinkConfiguration>> Links = [];
    private static readonly ConditionalWeakTable<Engine, Lazy<DemoConfiguration>> Demos = [];

    public static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "content", "config");

    public static LinkConfiguration Link(Engine engine)
        => Links.GetValue(engine, e => new(() => LinkConfiguration.Load(Path.Combine(ShippedDirectory, "link.json"), Path.Combine(e.Services.Paths.ConfigDir, "link.json")))).Value;

    public static DemoConfiguration Demo(Engine engine)
        => Demos.GetValue(engine, e => new(() => DemoConfiguration.Load(Path.Combine(ShippedDirectory, "demo.json"), Path.Combine(e.Services.Paths.ConfigDir, "demo.json")))).Value;
}

/// <summary>The encryption demo's own settings: the combined cipher's key texts, the four shifts, and the vector cipher's key.</summary>
public sealed record DemoConfiguration(string Password, string Salt, string InitialVector, int StringShift, int IntShift, int BoolShift, int CombinedShift, string VectorCipherKey)
{
    // Never print the key material, whatever prints the record.
    public override string ToString() => "DemoConfiguration { (values hidden) }";

    public static DemoConfiguration Load(string shippedPath, string overridePath)
    {
        var path = File.Exists(overridePath) ? overridePath : shippedPath;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            var combined = root.GetProperty("combined");
            var shifts = root.GetProperty("shifts");
            return new DemoConfiguration(
                combined.GetProperty("password").GetString()!,
                combined.GetProperty("salt").GetString()!,
                combined.GetProperty("iv").GetString()!,
                shifts.GetProperty("string").GetInt32(),
                shifts.GetProperty("int").GetInt32(),
                shifts.GetProperty("bool").GetInt32(),
                shifts.GetProperty("combined").GetInt32(),
                root.GetProperty("vectorCipherKey").GetString()!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // The exception text could quote a value; name only the file.
            throw new InvalidDataException($"{path}: not a valid encryption demo configuration ({e.GetType().Name})");
        }
    }
}
