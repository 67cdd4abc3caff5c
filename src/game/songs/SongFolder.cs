using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

namespace Arrowsong.Songs;

/// <summary>A playable song folder, as read: its description, its chart and its music's length.</summary>
/// <param name="BestKey">its personal best's key: a hash of the chart's and the music's bytes, so an edited chart starts a new best</param>
/// <param name="Clip">the music, when the folder was read to be played</param>
public sealed record Song(
    string Name,
    string Title,
    string Artist,
    double Bpm,
    double OffsetMs,
    double? PreviewMs,
    string Opponent,
    float MusicSeconds,
    IReadOnlyList<SongNote> Notes,
    string BestKey,
    AudioClip? Clip)
{
    public int PlayerNotes { get; } = Notes.Count(n => n.Player);

    /// <summary>The battle's turn switches, in clock seconds (see <see cref="SongTiming.Turns"/>).</summary>
    public (int Second, int Turn)[] Turns { get; } = SongTiming.Turns(Notes, Bpm, OffsetMs);
}

/// <summary>A folder of the songs folder: its song, or one line saying why it cannot be played.</summary>
public sealed record SongEntry(string Name, string Directory, Song? Song, string? Problem);

/// <summary>
/// Reads a song folder: <c>song.json</c> (title, artist, tempo, beat 0's position, preview,
/// opponent), <c>chart.notes</c> and <c>song.ogg</c> or <c>song.wav</c>. Nothing in it is trusted:
/// every file is read as every other file from outside (a regular file, of a size its kind may
/// have, its text or sound decoded and checked), and whatever is wrong becomes one line for the card.
/// </summary>
public static class SongFolder
{
    public const string DescriptionFile = "song.json";

    public static readonly string[] MusicFiles = ["song.ogg", "song.wav"];

    public static readonly string[] Opponents = ["girl", "ciang", "bacherer"];

    /// <summary>Tempi a chart can be played at: slower is a pause, faster a blur.</summary>
    public const double MinBpm = 20;

    public const double MaxBpm = 400;

    /// <summary>A song's chart and description are small texts.</summary>
    public const long ChartBytes = 1024 * 1024;

    /// <summary>Ten minutes of stereo 48 kHz WAV fit; more is not a song.</summary>
    public const long MusicBytes = 128L * 1024 * 1024;

    public const double MaxMusicSeconds = 10 * 60;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The folder's song, or why not; never throws for what the folder holds.</summary>
    /// <param name="keepMusic">keep the decoded music in <see cref="Song.Clip"/> (to play it); else only its length</param>
    public static SongEntry Read(string directory, bool keepMusic)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(directory));
        try
        {
            return new SongEntry(name, directory, ReadSong(directory, name, keepMusic), null);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException or JsonInputException)
        {
            var problem = e is JsonInputException json ? $"{DescriptionFile}: {json.Problem}" : e.Message;
            return new SongEntry(name, directory, null, LogText.Value(problem, 160));
        }
    }

    private static Song ReadSong(string directory, string name, bool keepMusic)
    {
        CheckFolder(directory);
        var (title, artist, bpm, offsetMs, previewMs, opponent) = ReadDescription(Path.Combine(directory, DescriptionFile), name);

        var chartPath = Path.Combine(directory, SongChart.FileName);
        var chartBytes = ReadBytes(chartPath, SongChart.FileName, ChartBytes);
        string chartText;
        try
        {
            chartText = StrictUtf8.GetString(chartBytes.AsSpan().StartsWith("\uFEFF"u8) ? chartBytes.AsSpan(3) : chartBytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"{SongChart.FileName} is not UTF-8 text");
        }

        var notes = SongChart.Parse(chartText);
        if (!notes.Exists(n => n.Player))
        {
            throw new FormatException($"{SongChart.FileName} has no player notes");
        }

        var musicFile = Array.Find(MusicFiles, f => File.Exists(Path.Combine(directory, f)) || IsLink(Path.Combine(directory, f)))
            ?? throw new FormatException("no music: song.ogg or song.wav is missing");
        var musicPath = Path.Combine(directory, musicFile);
        var musicBytes = ReadBytes(musicPath, musicFile, MusicBytes);
        var clip = Decode(name, musicBytes, musicFile);
        if (clip.Length > MaxMusicSeconds)
        {
            throw new InvalidDataException($"{musicFile} is longer than {MaxMusicSeconds / 60} minutes");
        }

        if (offsetMs >= clip.Length * 1000)
        {
            throw new FormatException($"{DescriptionFile}: offsetMs {Number(offsetMs)} is past the music's end ({Minutes(clip.Length)})");
        }

        foreach (var note in notes)
        {
            var at = SongTiming.SecondsAt(note.Beat, bpm, offsetMs);
            if (at > clip.Length)
            {
                throw new FormatException($"{SongChart.FileName} line {note.Line}: beat {Number(note.Beat)} comes at {Minutes(at)}, after the music's end ({Minutes(clip.Length)})");
            }
        }

        return new Song(name, title, artist, bpm, offsetMs, previewMs, opponent, clip.Length, notes, KeyOf(chartBytes, musicBytes), keepMusic ? clip : null);
    }

    /// <summary>The personal-best key of a song: its chart's and its music's bytes, hashed.</summary>
    public static string KeyOf(ReadOnlySpan<byte> chart, ReadOnlySpan<byte> music)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(BitConverter.GetBytes((long)chart.Length));
        hash.AppendData(chart);
        hash.AppendData(music);
        return "song-" + Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 12));
    }

    /// <summary>A length as a player reads it: "2:05".</summary>
    public static string Minutes(double seconds)
    {
        var whole = (int)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    private static void CheckFolder(string directory)
    {
        var info = new DirectoryInfo(directory);
        if (info.LinkTarget is not null)
        {
            try
            {
                // A link is followed to its end; a loop or a dangling link ends here.
                if (info.ResolveLinkTarget(returnFinalTarget: true) is not DirectoryInfo { Exists: true })
                {
                    throw new IOException("the folder is a link to nothing");
                }
            }
            catch (IOException)
            {
                throw new IOException("the folder is a link that leads nowhere (or round in a loop)");
            }
        }

        if (!info.Exists)
        {
            throw new IOException("there is no such folder, or it cannot be opened");
        }
    }

    private static (string Title, string Artist, double Bpm, double OffsetMs, double? PreviewMs, string Opponent) ReadDescription(string path, string name)
    {
        using var document = JsonInput.ReadFile(path, new JsonDocumentOptions { MaxDepth = 4 }, InputFiles.ConfigBytes);
        var root = JsonValue.RootOf(document, DescriptionFile);
        if (root.Kind != JsonValueKind.Object)
        {
            throw new FormatException($"{DescriptionFile} does not hold a JSON object");
        }

        var title = root.Member("title") is { } t ? t.Text().Trim() : name;
        var artist = root.Member("artist") is { } a ? a.Text().Trim() : "";
        var bpm = Number(root.Required("bpm"), "bpm");
        if (bpm is < MinBpm or > MaxBpm)
        {
            throw new FormatException($"{DescriptionFile}: bpm {Number(bpm)} is not a tempo from {Number(MinBpm)} to {Number(MaxBpm)} beats a minute");
        }

        var offsetMs = root.Member("offsetMs") is { } o ? Number(o, "offsetMs") : 0;
        if (offsetMs < 0)
        {
            throw new FormatException($"{DescriptionFile}: offsetMs {Number(offsetMs)} is before the music's start");
        }

        double? previewMs = root.Member("previewMs") is { } p ? Math.Max(0, Number(p, "previewMs")) : null;
        var opponent = root.Member("opponent") is { } who ? who.Text().ToLowerInvariant() : "girl";
        if (Array.IndexOf(Opponents, opponent) < 0)
        {
            throw new FormatException($"{DescriptionFile}: opponent '{LogText.Value(opponent, 24)}' is not girl, ciang or bacherer");
        }

        return (title.Length == 0 ? name : LogText.Value(title, 60), LogText.Value(artist, 60), bpm, offsetMs, previewMs, opponent);
    }

    private static double Number(JsonValue value, string member)
    {
        if (value.Kind != JsonValueKind.Number || !value.Element.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            throw new FormatException($"{DescriptionFile}: {member} is not a number");
        }

        return number;
    }

    private static byte[] ReadBytes(string path, string file, long maxBytes)
    {
        try
        {
            return InputFiles.ReadAllBytes(path, maxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new IOException($"{file} is missing");
        }
        catch (InputFileException e)
        {
            throw new IOException(file + e.Message[path.Length..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{file} cannot be read: {e.Message.Replace(path, file, StringComparison.Ordinal)}");
        }
    }

    // The bytes already read for the best's key: the music is read from the disk once.
    private static AudioClip Decode(string name, byte[] bytes, string file)
    {
        try
        {
            return SoundFile.Decode("Song_" + name, bytes, Path.GetExtension(file));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{file} is not music the game can play ({e.Message})");
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
