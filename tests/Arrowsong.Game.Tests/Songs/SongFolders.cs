using System.Globalization;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Songs;

/// <summary>Song folders written for a test: a click on every beat as the music, a chart and a song.json.</summary>
internal static class SongFolders
{
    public const int Rate = 8000;

    /// <summary>The player's songs folder of a game's home.</summary>
    public static string SongsOf(string home) => Path.Combine(home, "data", "songs");

    /// <summary>Writes the folder <paramref name="name"/> under <paramref name="songs"/> and returns its path.</summary>
    public static string Write(string songs, string name, double bpm, double offsetMs, string chart, double seconds, string? json = null)
    {
        var dir = Path.Combine(songs, name);
        Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(Path.Combine(dir, "song.json"), json ?? string.Create(CultureInfo.InvariantCulture,
            $$"""{ "title": "Test {{name}}", "artist": "Tester", "bpm": {{bpm}}, "offsetMs": {{offsetMs}} }"""));
        AtomicFile.WriteAllText(Path.Combine(dir, "chart.notes"), chart);
        AtomicFile.WriteAllBytes(Path.Combine(dir, "song.wav"), Clicks(bpm, offsetMs, seconds));
        return dir;
    }

    /// <summary>A short click on every beat from beat 0 on, silence between.</summary>
    public static byte[] Clicks(double bpm, double offsetMs, double seconds)
    {
        var samples = new short[(int)(seconds * Rate)];
        for (var beat = 0; ; beat++)
        {
            var at = (int)Math.Round(((offsetMs / 1000) + (beat * 60 / bpm)) * Rate);
            if (at >= samples.Length)
            {
                break;
            }

            for (var i = 0; i < 80 && at + i < samples.Length; i++)
            {
                samples[at + i] = (short)(12000 * Math.Sin(i * 0.9) * (1 - (i / 80.0)));
            }
        }

        return WaveFile.Write(samples, Rate);
    }

    /// <summary>A chart of alternating runs: the enemy's four notes, then the player's four, from beat 4, for <paramref name="pairs"/> pairs.</summary>
    public static string CallAndAnswer(int pairs)
    {
        var directions = new[] { "left", "down", "up", "right" };
        var lines = new List<string>();
        for (var p = 0; p < pairs; p++)
        {
            var start = 4 + (p * 8);
            for (var i = 0; i < 4; i++)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{start + i} {directions[i]} enemy"));
            }

            for (var i = 0; i < 4; i++)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{start + 4 + i} {directions[i]} player"));
            }
        }

        return string.Join('\n', lines) + "\n";
    }
}
