using System.Globalization;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Analytics;

/// <summary>
/// The game's analytics layer: it counts sessions on this machine only. Initialising records a
/// session start as one line of "analytics/sessions.log" in the data folder (UTC time, game version),
/// added in one append, so that games started together each keep their line and a crash never
/// leaves half a file. Nothing is sent anywhere.
/// One instance per engine (<see cref="For"/>); a second initialise in the same run records nothing.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "sessions.log";

    /// <summary>Older lines are dropped beyond this many, so the file cannot grow without bound.</summary>
    public const int MaxLines = 1000;

    private readonly Engine _engine;
    private readonly Func<DateTime> _utcNow;

    private AnalyticsService(Engine engine, Func<DateTime> utcNow)
    {
        _engine = engine;
        _utcNow = utcNow;
    }

    public static AnalyticsService For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new AnalyticsService(e, static () => DateTime.UtcNow));
    }

    public bool IsInitialized { get; private set; }

    public string FilePath => Path.Combine(_engine.Services.Files.PersistentDataPath, "analytics", FileName);

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        var line = string.Create(CultureInfo.InvariantCulture, $"session-start {_utcNow():yyyy-MM-ddTHH:mm:ssZ} version {typeof(AnalyticsService).Assembly.GetName().Version}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var file = Services.AppendFile.Open(FilePath))
            {
                file.Append(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            }

            TrimIfLong();
            _engine.Log.Info("analytics: session start recorded");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"analytics: could not record the session start in {FilePath}: {e.Message}");
        }
    }

    // Trimmed only when well past the cap, so the rewrite (which a start at the same moment could
    // race) happens once in a thousand starts rather than on every one.
    private void TrimIfLong()
    {
        if (new FileInfo(FilePath).Length < 2 * MaxLines * 64)
        {
            return;
        }

        var lines = Services.InputFiles.ReadAllLines(FilePath, Services.InputFiles.SmallTextBytes * 4);
        if (lines.Length > MaxLines)
        {
            Services.AtomicFile.WriteAllText(FilePath, string.Join('\n', lines[^MaxLines..]) + "\n");
        }
    }
}
