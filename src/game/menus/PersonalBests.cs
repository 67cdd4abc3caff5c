using System.Globalization;
using System.Text.Json;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Menus;

/// <summary>
/// The player's best result per level, in one JSON file of the data folder, keyed by a level key
/// ("level1" .. "level3"; any other text, so songs of the player's own can be keyed too):
/// <code>
/// { "level1": { "score": 17500, "hits": 50, "misses": 0, "accuracy": 100, "longestCombo": 50, "date": "2026-12-25T14:30:00Z" } }
/// </code>
/// Every change is written at once, atomically. Stored results are never lost silently: a file that
/// cannot be read at all is moved aside to "bests.json.corrupt-&lt;UTC yyyyMMddHHmmss&gt;" with one
/// warning and the game goes on without bests; a file with some damaged entries keeps the others,
/// and a copy of it is set aside under the same kind of name (one warning names the skipped
/// entries), so the next write, which leaves them out, loses nothing.
/// </summary>
public sealed class PersonalBests
{
    public const string FileName = "bests.json";

    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private readonly Dictionary<string, LevelResult> _bests = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly Func<DateTime> _utcNow;

    // A damaged original could not be moved aside: writing would destroy it.
    private bool _savingBlocked;

    private PersonalBests(string filePath, GameLog log, Func<DateTime> utcNow)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _utcNow = utcNow;
    }

    public string FilePath { get; }

    /// <summary>The levels that have a best, by key.</summary>
    public IReadOnlyCollection<string> Levels => _bests.Keys;

    /// <summary>Reads the bests in <paramref name="filePath"/> (none when it does not exist); never throws for what the file holds.</summary>
    public static PersonalBests Load(string filePath, GameLog log, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        var bests = new PersonalBests(filePath, log, utcNow ?? (static () => DateTime.UtcNow));
        bests.Read();
        return bests;
    }

    /// <summary>The bests of the run, read from the data folder the first time they are asked for.</summary>
    public static PersonalBests For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => Load(e.Services.Files.Combine(FileName), e.Log));
    }

    /// <summary>The best result on <paramref name="levelKey"/>, or null before the level has been finished.</summary>
    public LevelResult? Best(string levelKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(levelKey);
        return _bests.GetValueOrDefault(levelKey);
    }

    /// <summary>
    /// Keeps <paramref name="result"/> as the level's best if the level has none yet or it beats the
    /// best (<see cref="LevelResult.Beats"/>), and writes the file. A failed write is logged; the
    /// best still counts for the rest of the run.
    /// </summary>
    /// <returns>Whether the result is the level's new best.</returns>
    public bool Record(string levelKey, LevelResult result)
    {
        ArgumentException.ThrowIfNullOrEmpty(levelKey);
        ArgumentNullException.ThrowIfNull(result);
        if (_bests.TryGetValue(levelKey, out var best) && !result.Beats(best))
        {
            return false;
        }

        _bests[levelKey] = result with { Date = result.Date.ToUniversalTime() };
        Save();
        return true;
    }

    private void Save()
    {
        if (_savingBlocked)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"personal bests could not be saved to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, r) in _bests.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                writer.WriteNumber("score", r.Score);
                writer.WriteNumber("hits", r.Hits);
                writer.WriteNumber("misses", r.Misses);
                writer.WriteNumber("accuracy", r.Accuracy);
                writer.WriteNumber("longestCombo", r.LongestCombo);
                writer.WriteString("date", r.Date.ToString(DateFormat, CultureInfo.InvariantCulture));
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Read()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonInput.ReadFile(FilePath, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonInputException e)
        {
            SetAsideUnreadable(e.Problem);
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAsideUnreadable("it does not hold a JSON object");
                return;
            }

            var skipped = new List<string>();
            foreach (var level in document.RootElement.EnumerateObject())
            {
                try
                {
                    if (level.Name.Length == 0 || _bests.ContainsKey(level.Name))
                    {
                        throw new JsonInputException(FilePath, level.Name, "an empty or repeated level key");
                    }

                    _bests[level.Name] = ReadResult(new JsonValue(level.Value, FilePath, level.Name));
                }
                catch (JsonInputException e)
                {
                    skipped.Add($"\"{level.Name}\" ({e.Problem})");
                }
            }

            if (skipped.Count > 0 && TrySetAside(keepOriginal: true) is { } copy)
            {
                _log.Warning($"personal bests {FilePath}: skipped damaged entries {string.Join(", ", skipped)}; the other levels' bests are kept, the whole file as {copy}");
            }
        }
    }

    private static LevelResult ReadResult(JsonValue entry)
    {
        var dateText = entry.Required("date").Text();
        if (!DateTime.TryParseExact(dateText, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
        {
            throw entry.Required("date").Error($"expected a UTC date such as 2026-12-25T14:30:00Z, got \"{dateText}\"");
        }

        return new LevelResult(
            entry.Required("score").Int(0),
            entry.Required("hits").Int(0),
            entry.Required("misses").Int(0),
            entry.Required("accuracy").Int(0, 100),
            entry.Required("longestCombo").Int(0),
            date);
    }

    private void SetAsideUnreadable(string reason)
    {
        if (TrySetAside(keepOriginal: false) is { } aside)
        {
            _log.Warning($"personal bests {FilePath} cannot be read ({reason}); moved it to {aside} and started without bests");
        }
    }

    /// <summary>
    /// Moves the file (or copies it, to keep reading the rest) to a name that says when; null, and
    /// no more writes this run, when that fails.
    /// </summary>
    private string? TrySetAside(bool keepOriginal)
    {
        var stem = FilePath + ".corrupt-" + _utcNow().ToUniversalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            for (var n = 0; ; n++)
            {
                var candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    continue;
                }

                if (keepOriginal)
                {
                    File.Copy(FilePath, candidate, overwrite: false);
                }
                else
                {
                    File.Move(FilePath, candidate, overwrite: false);
                }

                return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _savingBlocked = true;
            _log.Error($"personal bests {FilePath} are damaged and could not be set aside ({e.Message}); new bests will not be saved this run");
            return null;
        }
    }
}
