using System.Globalization;
using System.Text.Json;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Services;

/// <summary>
/// Persistent key-value settings (integers, floats and texts) in one JSON file, saved atomically
/// on every change. Each value keeps its type:
/// <code>
/// {
///   "musicVolume": { "float": 0.75 },
///   "onit": { "int": 0 },
///   "playerName": { "string": "An" }
/// }
/// </code>
/// Floats are written in their shortest round-trip form (non-finite ones as "NaN", "Infinity",
/// "-Infinity" strings), so what is read back is bit for bit what was stored.
///
/// The file is UTF-8 (a byte-order mark is allowed). Stored data is never lost silently: a file that
/// cannot be read or parsed, or holds a text that is not valid Unicode, is moved aside to
/// "&lt;name&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;" with a warning and the settings start empty; a file
/// with some unreadable entries keeps the others, and is moved aside the same way before the
/// first save replaces it.
/// </summary>
public sealed class Settings
{
    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly Func<DateTime> _utcNow;

    // The file on disk still holds entries we could not read; it goes aside before we overwrite it.
    private bool _originalNeedsSetAside;

    // The unreadable original could not be moved aside: writing would destroy it.
    private bool _savingBlocked;

    // What this instance changed since its last save (null: deleted), and whether it cleared all:
    // a save writes these into the file as it is then, so another game on the same home keeps its own changes.
    private readonly Dictionary<string, Entry?> _changes = new(StringComparer.Ordinal);
    private bool _cleared;

    public Settings(string filePath, GameLog log)
        : this(filePath, log, static () => DateTime.UtcNow)
    {
    }

    internal Settings(string filePath, GameLog log, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _utcNow = utcNow;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>The integer stored under <paramref name="key"/>; the default when it is missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out Entry e) ? e.Int : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>; the default when it is missing or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0) =>
        TryGet(key, Kind.Float, out Entry e) ? e.Float : defaultValue;

    /// <summary>The text stored under <paramref name="key"/>; the default when it is missing or not a text.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out Entry e) ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                _changes[key] = null;
                SaveLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            _changes.Clear();
            _cleared = true;
            SaveLocked();
        }
    }

    /// <summary>
    /// Writes every setting to the file. Changes are saved as they are made, so this is only
    /// needed to retry after a failed write. A failure is logged as an error, not thrown.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            SaveLocked();
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // A slider bound to a setting sets the same value over and over; skip those writes.
            if (_entries.TryGetValue(key, out Entry old) && old.SameAs(entry))
            {
                return;
            }
            _entries[key] = entry;
            _changes[key] = entry;
            SaveLocked();
        }
    }

    private void SaveLocked()
    {
        if (_savingBlocked)
        {
            return;
        }
        try
        {
            if (_originalNeedsSetAside && File.Exists(FilePath))
            {
                string aside;
                try
                {
                    aside = SetAside();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    _savingBlocked = true;
                    _log.Error($"settings file {FilePath} has entries that could not be read and could not be moved aside ({ex.Message}); settings will not be saved this session");
                    return;
                }
                _log.Warning($"settings file {FilePath} had entries that could not be read; the original is kept as {aside}");
            }
            _originalNeedsSetAside = false;
            using (SaveLock())
            {
                var merged = _cleared ? new Dictionary<string, Entry>(StringComparer.Ordinal) : ReadCurrent() ?? new Dictionary<string, Entry>(_entries, StringComparer.Ordinal);
                foreach (var (key, change) in _changes)
                {
                    if (change is { } value)
                    {
                        merged[key] = value;
                    }
                    else
                    {
                        merged.Remove(key);
                    }
                }

                AtomicFile.WriteAllBytes(FilePath, Serialize(merged));
                _changes.Clear();
                _cleared = false;
                _entries.Clear();
                foreach (var (key, value) in merged)
                {
                    _entries[key] = value;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings could not be saved to {FilePath}: {ex.Message}");
        }
    }

    /// <summary>
    /// The entries of the file as it is now (another game on this home may have saved since we read
    /// it), or null when it is not there or cannot be read: then what we read at the start stands.
    /// </summary>
    private Dictionary<string, Entry>? ReadCurrent()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            using var document = JsonInput.Parse(InputFiles.ReadAllBytes(FilePath, InputFiles.SettingsBytes), FilePath, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out Entry entry))
                {
                    entries.TryAdd(property.Name, entry);
                }
            }

            return entries;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonInputException)
        {
            return null;
        }
    }

    /// <summary>Two games saving at once take turns, so neither merges into a file the other is about to replace.</summary>
    private FileStream? SaveLock()
    {
        var path = Path.Combine(Path.GetDirectoryName(FilePath)!, "." + Path.GetFileName(FilePath) + ".lock");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (waited.ElapsedMilliseconds < 2000 && File.Exists(path))
            {
                Thread.Sleep(5);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Without the lock the save still merges; only a save at the very same moment could be lost.
                return null;
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, Entry> pair in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(pair.Key);
                writer.WriteStartObject();
                Entry e = pair.Value;
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber(IntTag, e.Int);
                        break;
                    case Kind.Float when float.IsFinite(e.Float):
                        writer.WriteNumber(FloatTag, e.Float);
                        break;
                    case Kind.Float:
                        writer.WriteString(FloatTag, e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString(StringTag, e.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = InputFiles.ReadAllBytes(FilePath, InputFiles.SettingsBytes);
        }
        catch (InputFileException ex)
        {
            // A pipe, a device or a giant in its place is not ours to move or replace.
            _savingBlocked = true;
            _log.Warning($"settings file {ex.Message}; started with the default settings, which will not be saved this session");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAsideUnreadable($"could not be read: {ex.Message}");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonInput.Parse(bytes, FilePath, ReadOptions);
        }
        catch (JsonInputException ex)
        {
            SetAsideUnreadable($"cannot be read ({(string.IsNullOrEmpty(ex.Path) ? "" : ex.Path + ": ")}{ex.Problem})");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAsideUnreadable("does not hold a JSON object");
                return;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                string? problem = null;
                if (_entries.ContainsKey(property.Name))
                {
                    problem = "the key appears twice";
                }
                else if (TryReadEntry(property.Value, out Entry entry))
                {
                    _entries[property.Name] = entry;
                }
                else
                {
                    problem = "expected {\"int\": n}, {\"float\": x} or {\"string\": \"text\"}";
                }
                if (problem is not null)
                {
                    _originalNeedsSetAside = true;
                    _log.Warning($"settings file {FilePath}: skipped entry \"{LogText.Value(property.Name)}\": {problem}");
                }
            }
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        JsonProperty single = default;
        int count = 0;
        foreach (JsonProperty p in element.EnumerateObject())
        {
            single = p;
            count++;
        }
        if (count != 1)
        {
            return false;
        }

        JsonElement value = single.Value;
        switch (single.Name)
        {
            case IntTag when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0, null);
                return true;
            // A number beyond the float range reads as infinity; a stored infinity is the text "Infinity".
            case FloatTag when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case FloatTag when value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString()!, out float nf):
                entry = new Entry(Kind.Float, 0, nf, null);
                return true;
            case StringTag when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseNonFinite(string text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0,
        };
        return !float.IsFinite(value);
    }

    private void SetAsideUnreadable(string reason)
    {
        try
        {
            string aside = SetAside();
            _log.Warning($"settings file {FilePath} {reason}; moved it to {aside} and started with empty settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _savingBlocked = true;
            _log.Error($"settings file {FilePath} {reason}, and it could not be moved aside ({ex.Message}); started with empty settings that will not be saved this session");
        }
    }

    private string SetAside()
    {
        string stem = FilePath + ".corrupt-" + _utcNow().ToUniversalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }
            File.Move(FilePath, candidate, overwrite: false);
            return candidate;
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
