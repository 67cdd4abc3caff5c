/*
 * Exercises file writing that replaces a target in one move, then the DataFiles wrapper that keeps
 * file names inside one folder. Writes go through a temporary file beside the target, either in
 * one call or in two stages: Stage or Reserve prepares the temporary, and Complete moves it over
 * the target. The tests check both the target's content and the folder listing, since a leftover
 * temporary is as much a failure as a damaged target. Every test instance works in its own
 * temporary directory, removed by Dispose.
 */
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A start killed while writing its cache left ".NAME.rgba.GUID.tmp" files that nothing removed.</summary>
    [Fact]
    public void Stale_temporaries_go_and_young_ones_and_other_files_stay()
    {
        var old = _dir.PathOf(".Stage.rgba.0123456789abcdef0123456789abcdef.tmp");
        var young = _dir.PathOf(".Stage.rgba.fedcba9876543210fedcba9876543210.tmp");
        var mine = _dir.PathOf(".notes.tmp");
        var plain = _dir.PathOf("Stage.rgba");
        foreach (var file in new[] { old, young, mine, plain })
        {
            AtomicFile.WriteAllText(file, "x");
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
        }

        // All four files were set an hour old, past the ten-minute limit, and this one is made
        // young again. Of the three old files just the first has the GUID-style temporary name, so
        // the expected count is 1: ".notes.tmp" survives despite its ending.
        File.SetLastWriteTimeUtc(young, DateTime.UtcNow);

        Assert.Equal(1, AtomicFile.RemoveStaleTemporaries(_dir.Root, TimeSpan.FromMinutes(10)));
        Assert.Equal([young, mine, plain], new[] { old, young, mine, plain }.Where(File.Exists));
    }

    [Fact]
    public async Task A_reader_only_ever_sees_the_old_or_the_new_content()
    {
        string path = _dir.PathOf("save.bin");
        // The two contents differ in both length and byte, so a truncated file fails on length and
        // a blend of the two fails on content.
        byte[] small = Enumerable.Repeat((byte)'a', 64 * 1024).ToArray();
        byte[] large = Enumerable.Repeat((byte)'b', 192 * 1024).ToArray();
        AtomicFile.WriteAllBytes(path, small);

        using var stop = new CancellationTokenSource();
        int reads = 0;
        Task reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref reads);
                byte[] read = File.ReadAllBytes(path);
                bool whole = (read.Length == small.Length && read.AsSpan().SequenceEqual(small))
                    || (read.Length == large.Length && read.AsSpan().SequenceEqual(large));
                Assert.True(whole, $"read {read.Length} bytes of mixed or partial content");
            }
        });

        // Keep writing until the reader has really raced the writer a good number of times.
        for (int i = 0; (i < 200 || Volatile.Read(ref reads) < 50) && i < 20_000 && !reader.IsCompleted; i++)
        {
            AtomicFile.WriteAllBytes(path, i % 2 == 0 ? large : small);
        }
        stop.Cancel();
        // Awaiting rethrows an assertion or read error raised on the reader's thread, which would
        // otherwise go unnoticed.
        await reader;
        // Without this check the test could pass with hardly any reads overlapping the writes.
        Assert.True(reads >= 50, $"the reader only got {reads} reads in");

        Assert.Equal(["save.bin"], _dir.Files());
    }

    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark_and_the_folder_is_created()
    {
        string path = _dir.PathOf("a", "b", "note.txt");

        AtomicFile.WriteAllText(path, "Âm nhạc");

        // Compares raw bytes because File.ReadAllText drops a byte order mark and would hide one.
        Assert.Equal("Âm nhạc"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failed_write_leaves_no_temporary_file_and_the_target_untouched()
    {
        // A folder in the way of the target: the final move must fail.
        string path = _dir.PathOf("taken");
        Directory.CreateDirectory(path);
        AtomicFile.WriteAllText(Path.Combine(path, "inside.txt"), "keep");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new content"));

        // The listing holds the blocking folder's own file and nothing else, which shows the
        // temporary was removed after the failed move.
        Assert.Equal([Path.Combine("taken", "inside.txt")], _dir.Files());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(path, "inside.txt")));
    }

    /// <summary>
    /// The art tool writes a piece to its temporary file on the core that drew it and leaves the
    /// flush and the rename to another thread: until then, and for ever when the write is given up,
    /// the old file is the only one under the name, and nothing of the new one is left behind.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public async Task A_staged_write_changes_nothing_until_it_is_completed_on_any_thread(bool reserved, bool complete)
    {
        string path = _dir.PathOf("Map_2.rgba");
        AtomicFile.WriteAllText(path, "old");
        var content = "the new content"u8.ToArray();

        // Stage takes the bytes at once, while Reserve takes the length and expects the bytes
        // through Write. Leaving the using block without Complete is the give-up path, where
        // Dispose must delete the temporary.
        using (var staged = reserved ? AtomicFile.Reserve(path, content.Length) : AtomicFile.Stage(path, content))
        {
            if (reserved)
            {
                // One byte short: 14 given for the 15 reserved. The refusal must leave the
                // reservation usable, since the full write follows on the same object.
                Assert.Throws<ArgumentException>(() => staged.Write(content.AsSpan(1)));
                staged.Write(content);
            }

            Assert.Equal("old", File.ReadAllText(path));
            // The target and its temporary sit side by side in the same folder.
            Assert.Equal(2, _dir.Files().Length);
            if (complete)
            {
                await Task.Run(staged.Complete);
                // Completing uses the object up, so a second call is refused instead of moving
                // again.
                Assert.Throws<ObjectDisposedException>(staged.Complete);
            }
        }

        Assert.Equal(complete ? "the new content" : "old", File.ReadAllText(path));
        Assert.Equal(["Map_2.rgba"], _dir.Files());
    }

    /// <summary>A reserved file is zeros until its bytes come: completed without them, it must not pass for the content.</summary>
    [Fact]
    public void A_reserved_write_completed_before_its_bytes_keeps_the_old_file_and_leaves_no_temporary()
    {
        string path = _dir.PathOf("Map_2.rgba");
        AtomicFile.WriteAllText(path, "old");
        var staged = AtomicFile.Reserve(path, 64);

        // The staged write is not disposed here, so Complete itself has to remove the temporary
        // when it refuses.
        Assert.Throws<InvalidOperationException>(staged.Complete);

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["Map_2.rgba"], _dir.Files());
    }

    [SmallDiskTheory]
    [InlineData(128 * 1024)]
    public void A_staged_write_the_disk_cannot_hold_keeps_the_old_file_and_leaves_no_temporary(int bytes)
    {
        using var disk = new SmallDisk();
        string path = Path.Combine(disk.Root, "Map_2.rgba");
        AtomicFile.WriteAllText(path, "old");

        // Stage throws before it returns anything to dispose, so it must clean up its own partly
        // written temporary.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Stage(path, new byte[bytes]));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["Map_2.rgba"], Directory.GetFiles(disk.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_staged_write_that_cannot_be_renamed_leaves_no_temporary_file_and_the_target_untouched()
    {
        string path = _dir.PathOf("taken");
        // Staged while the name is still free, so the failure can come only from the move inside
        // Complete.
        var staged = AtomicFile.Stage(path, "new content"u8);
        // A folder in the way of the target by the time the write is completed.
        Directory.CreateDirectory(path);
        AtomicFile.WriteAllText(Path.Combine(path, "inside.txt"), "keep");

        Assert.ThrowsAny<IOException>(staged.Complete);

        Assert.Equal([Path.Combine("taken", "inside.txt")], _dir.Files());
    }
}

/// <summary>
/// Covers DataFiles: reading and writing take full paths, and Combine turns a bare file name into
/// such a path or refuses it.
/// </summary>
public sealed class DataFilesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Files_written_under_the_data_folder_read_back()
    {
        var files = new DataFiles(_dir.PathOf("data"));
        string image = Path.Combine(files.PersistentDataPath, "avatar.png");
        string text = files.Combine("notes.txt");

        Assert.False(files.Exists(image));
        files.WriteAllBytes(image, [1, 2, 3]);
        files.WriteAllText(text, "xin chào");

        Assert.True(files.Exists(image));
        Assert.Equal([1, 2, 3], files.ReadAllBytes(image));
        Assert.Equal("xin chào", files.ReadAllText(text));
        Assert.Equal(_dir.PathOf("data", "notes.txt"), text);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../settings.json")]
    [InlineData("sub/file.png")]
    [InlineData("sub\\file.png")]
    [InlineData("/etc/passwd")]
    [InlineData("nul\0.png")]
    public void Combine_refuses_names_that_leave_the_folder(string name)
    {
        var files = new DataFiles(_dir.PathOf("data"));

        // The rule is stricter than staying inside: "sub/file.png" would remain under the folder
        // but is refused for its separator. The backslash form is refused as well, even where the
        // platform allows it in a name.
        Assert.Throws<ArgumentException>(() => files.Combine(name));
    }

    [Theory]
    [InlineData("avatar.png")]
    [InlineData("level..2.json")]
    [InlineData(".hidden")]
    public void Combine_accepts_plain_file_names(string name)
    {
        var files = new DataFiles(_dir.PathOf("data"));

        // Dots are refused only as a whole name or a parent step, so "level..2.json" and a leading
        // dot pass.
        Assert.Equal(Path.Combine(files.PersistentDataPath, name), files.Combine(name));
    }
}
