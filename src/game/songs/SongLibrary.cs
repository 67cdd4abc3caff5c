using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Songs;

/// <summary>
/// The song folders the level choice shows: the game's own example songs (<c>content/songs</c>)
/// and the player's (<c>&lt;data folder&gt;/songs</c>), by name, at most <see cref="MaxShown"/>.
/// Listing the folders is cheap and done when the menu starts; reading one (its music decoded to
/// check it and to measure it) is not, so in a window that happens on a worker thread and each
/// card fills in when its folder has been read. A headless run reads them at once, so that it stays
/// deterministic. A folder is read again only when one of its files has changed.
/// </summary>
public sealed class SongLibrary
{
    public const string FolderName = "songs";

    /// <summary>Cards beyond this many would make the choice a chore; the log says what was left out.</summary>
    public const int MaxShown = 60;

    private static readonly ConditionalWeakTable<Engine, SongLibrary> PerEngine = [];

    private readonly ConcurrentDictionary<string, (string Stamp, SongEntry Entry)> _read = new(StringComparer.Ordinal);
    private readonly List<string> _folders = [];
    private readonly string _builtIn;
    private readonly string _players;
    private readonly GameLog _log;
    private readonly bool _inline;
    private Task _reading = Task.CompletedTask;

    public SongLibrary(string builtInDirectory, string playersDirectory, GameLog log, bool readInline)
    {
        _builtIn = builtInDirectory;
        _players = playersDirectory;
        _log = log;
        _inline = readInline;
    }

    public static SongLibrary For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return PerEngine.GetValue(engine, e => new SongLibrary(
            Path.Combine(ContentLibrary.DefaultDirectory, FolderName), e.Services.Files.Combine(FolderName), e.Log, readInline: e.Services.SettlesBackgroundWork));
    }

    /// <summary>The player's songs folder: where a copied song folder goes.</summary>
    public string PlayersDirectory => _players;

    /// <summary>The folders found by the last <see cref="Refresh"/>, in the order shown.</summary>
    public IReadOnlyList<string> Folders => _folders;

    /// <summary>Lists the folders again and reads (now, or on a worker) each one that is new or has changed.</summary>
    public void Refresh()
    {
        _folders.Clear();
        var found = List(_builtIn).Concat(List(_players)).ToList();
        if (found.Count > MaxShown)
        {
            _log.Warning($"{found.Count} song folders; the level choice shows the first {MaxShown}");
            found = found[..MaxShown];
        }

        _folders.AddRange(found);
        var stale = found.Where(f => !_read.TryGetValue(f, out var known) || known.Stamp != StampOf(f)).ToList();
        if (stale.Count == 0)
        {
            return;
        }

        if (_inline)
        {
            stale.ForEach(ReadOne);
            return;
        }

        var before = _reading;
        _reading = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            stale.ForEach(ReadOne);
        });
    }

    /// <summary>The folder's entry, or null while it is still being read.</summary>
    public SongEntry? Entry(string folder) => _read.TryGetValue(folder, out var known) ? known.Entry : null;

    /// <summary>Finds a folder by name among those listed (for --song NAME); null when there is none.</summary>
    public string? Find(string name)
    {
        foreach (var root in new[] { _players, _builtIn })
        {
            var folder = Path.Combine(root, name);
            if (Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null)
            {
                return folder;
            }
        }

        return null;
    }

    /// <summary>Waits for the worker (tests, and a battle that wants a folder read at once).</summary>
    public Task Reading => _reading;

    private void ReadOne(string folder)
    {
        var stamp = StampOf(folder);
        SongEntry entry;
        try
        {
            entry = SongFolder.Read(folder, keepMusic: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else a folder does to the reader, its card says so rather than reading for ever.
            entry = new SongEntry(Path.GetFileName(folder), folder, null, $"cannot be read ({e.GetType().Name})");
        }

        if (entry.Problem is { } problem)
        {
            _log.Warning($"song folder {entry.Name}: {problem}");
        }

        _read[folder] = (stamp, entry);
    }

    private List<string> List(string root)
    {
        try
        {
            if (!Directory.Exists(root))
            {
                return [];
            }

            // Links are listed too: a link that goes nowhere gets a card that says so.
            return Directory.EnumerateDirectories(root)
                .Concat(Directory.EnumerateFiles(root).Where(f => new FileInfo(f).LinkTarget is not null))
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.Ordinal)
                .Take(MaxShown + 1)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the songs folder {root} cannot be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>The sizes and times of a folder's files: what changes when the player edits one.</summary>
    private static string StampOf(string folder)
    {
        try
        {
            var parts = new List<string>();
            foreach (var file in new[] { SongFolder.DescriptionFile, SongChart.FileName }.Concat(SongFolder.MusicFiles))
            {
                var info = new FileInfo(Path.Combine(folder, file));
                parts.Add(info.Exists ? $"{info.Length}@{info.LastWriteTimeUtc.Ticks}" : "-");
            }

            return string.Join('|', parts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "?";
        }
    }
}
