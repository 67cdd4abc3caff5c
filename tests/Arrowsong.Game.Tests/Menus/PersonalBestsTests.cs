/*
 * Checks how personal bests are compared, saved and recovered, using real files. Each test gets a
 * fresh temporary folder and log, and Load opens the store on the same path with a fixed clock.
 * Loading again after Record stands for the next run of the game, so results are checked both in
 * memory and from disk. The damage tests write a bad file first and then follow it through the
 * warning in the log, the copy set aside and the next save.
 */
using System.Text;
using Arrowsong.Menus;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Menus;

/// <summary>The store of personal bests on real files in a temporary folder.</summary>
public sealed class PersonalBestsTests : IDisposable
{
    /// <summary>
    /// Fixed so that the suffix of a file set aside is known in advance: it is this time written as
    /// digits, from the year down to the second.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 25, 14, 30, 5, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("arrowsong-bests-").FullName;
    private readonly GameLog _log = new(null, echoToConsole: false);

    /// <summary>
    /// xunit builds a new instance for each test, so this removes just that test's folder.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, PersonalBests.FileName);

    /// <summary>
    /// Reads the file anew on each call and shares nothing in memory with earlier stores except the
    /// log.
    /// </summary>
    private PersonalBests Load() => PersonalBests.Load(FilePath, _log, () => Now);

    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal));

    private string[] SetAside => Directory.GetFiles(_folder, PersonalBests.FileName + ".corrupt-*");

    /// <summary>
    /// Scores 350 a hit and rounds the accuracy to whole percent: 48 hits and 2 misses give 16800
    /// and 96. Hits and misses must not both be zero, since the accuracy divides by their sum.
    /// </summary>
    private static LevelResult Run(int hits, int misses, int combo, int day = 1)
        => new(350 * hits, hits, misses, (int)Math.Round(100.0 * hits / (hits + misses)), combo, new DateTime(2026, 12, day, 10, 0, 0, DateTimeKind.Utc));

    [Fact]
    public void A_recorded_best_is_written_at_once_and_read_back_whole_by_the_next_run()
    {
        var first = Run(48, 2, 30);
        Assert.True(Load().Record("level2", first));

        var again = Load();
        Assert.Equal(first, again.Best("level2"));
        // A level without a stored best gives null, not an empty result.
        Assert.Null(again.Best("level1"));
        Assert.Contains("\"date\": \"2026-12-01T10:00:00Z\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // Atomic writes leave no temporary files behind.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The best scores 14000. 39 hits make 13650 and lose despite the longer combo, so score comes
    /// first; at equal score a better accuracy or a longer combo wins. A later date alone is no
    /// improvement.
    /// </summary>
    public static TheoryData<string, LevelResult, bool> Challengers => new()
    {
        // against a best of 40 hits, 10 misses (80 %), combo 20
        { "more hits", Run(41, 9, 5), true },
        { "fewer hits, longer combo", Run(39, 11, 39), false },
        { "same hits, longer combo", Run(40, 10, 21), true },
        { "the very same run, a day later", Run(40, 10, 20, day: 2), false },
        { "same score, better accuracy", new LevelResult(350 * 40, 40, 0, 100, 20, Now), true },
    };

    [Theory]
    [MemberData(nameof(Challengers))]
    public void Only_a_better_run_replaces_the_best(string what, LevelResult challenger, bool better)
    {
        var best = Run(40, 10, 20);
        var bests = Load();
        bests.Record("level1", best);
        // A poor run on another level, there to show that rewriting level 1 leaves its neighbours
        // in the file.
        bests.Record("level3", Run(1, 49, 1));

        Assert.True(better == bests.Record("level1", challenger), what);
        var kept = better ? challenger : best;
        Assert.Equal(kept, bests.Best("level1"));
        Assert.Equal(kept, Load().Best("level1"));
        Assert.Equal(Run(1, 49, 1), Load().Best("level3"));
    }

    /// <summary>
    /// Damage is more than broken text: an array is valid JSON but not the expected object, and a
    /// file of no bytes is also set aside rather than taken as a fresh start.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut off", Encoding.UTF8.GetBytes("{ \"level1\": { \"score\": 350, \"hi") },
        { "not JSON", Encoding.UTF8.GetBytes("best scores: lots") },
        { "not UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_warning_and_new_bests_are_stored_again(string what, byte[] content)
    {
        AtomicFile.WriteAllBytes(FilePath, content);

        var bests = Load();

        Assert.Empty(bests.Levels);
        Assert.Single(Warnings);
        var aside = Assert.Single(SetAside);
        Assert.EndsWith(".corrupt-20261225143005", aside, StringComparison.Ordinal);
        // The copy must match byte for byte, so nothing the player had is lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.True(bests.Record("level1", Run(50, 0, 50)), what);
        Assert.Equal(Run(50, 0, 50), Load().Best("level1"));
        // Still one warning after another load: the damaged file has moved away and the new one
        // reads cleanly.
        Assert.Single(Warnings);
    }

    [Fact]
    public void Damaged_entries_are_skipped_the_other_levels_bests_are_kept_and_the_whole_file_is_saved_aside()
    {
        // Only level 1 is usable. Level 2 has text for a score, level 3 an accuracy above 100 and
        // my-song a date that cannot be parsed.
        var original = """
            {
              "level1": { "score": 3500, "hits": 10, "misses": 40, "accuracy": 20, "longestCombo": 4, "date": "2026-12-20T08:00:00Z" },
              "level2": { "score": "lots", "hits": 10, "misses": 0, "accuracy": 100, "longestCombo": 10, "date": "2026-12-20T08:00:00Z" },
              "level3": { "score": 700, "hits": 2, "misses": 0, "accuracy": 250, "longestCombo": 2, "date": "2026-12-20T08:00:00Z" },
              "my-song": { "score": 700, "hits": 2, "misses": 0, "accuracy": 100, "longestCombo": 2, "date": "yesterday" }
            }
            """;
        AtomicFile.WriteAllText(FilePath, original);

        var bests = Load();

        Assert.Equal(["level1"], bests.Levels);
        Assert.Equal(3500, bests.Best("level1")!.Score);
        // The bad entries share one warning that names them, instead of one each.
        var warning = Assert.Single(Warnings);
        Assert.Contains("\"level2\"", warning, StringComparison.Ordinal);
        Assert.Contains("\"my-song\"", warning, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllText(Assert.Single(SetAside)));

        // A new best elsewhere keeps level 1's.
        bests.Record("level2", Run(20, 30, 8));
        // The save wrote only usable entries, so this load adds no warning to the one above.
        var again = Load();
        Assert.Equal(3500, again.Best("level1")!.Score);
        Assert.Equal(Run(20, 30, 8), again.Best("level2"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_best_that_cannot_be_written_is_logged_and_still_counts_for_the_run()
    {
        // A file where the folder should be: the write fails, the game goes on.
        var blocker = Path.Combine(_folder, "blocker");
        AtomicFile.WriteAllText(blocker, "a file, not a folder");
        // The path runs through an ordinary file, so no folder can exist there and the save has to
        // fail.
        var bests = PersonalBests.Load(Path.Combine(blocker, PersonalBests.FileName), _log);

        // True means that the run beats the best, not that it reached the disk.
        Assert.True(bests.Record("level1", Run(5, 5, 5)));
        Assert.Equal(Run(5, 5, 5), bests.Best("level1"));
        Assert.Contains(_log.Lines, l => l.StartsWith("error: personal bests could not be saved", StringComparison.Ordinal));
    }
}
