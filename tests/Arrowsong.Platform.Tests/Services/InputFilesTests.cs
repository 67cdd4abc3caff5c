using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

/// <summary>
/// What may stand where the game expects a file to read: a named pipe once hung the start for ever
/// (ignoring --seconds), a link to /dev/zero read until the memory ran out. Each is now refused at
/// once with a message that says what is there.
/// </summary>
public sealed class InputFilesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string?> Kinds => new()
    {
        { "regular", null },
        { "empty", null },
        { "link to regular", null },
        { "named pipe", "is a named pipe, not a regular file" },
        { "link to named pipe", "is a named pipe, not a regular file" },
        { "link to /dev/zero", "is a character device, not a regular file" },
        { "link to /dev/urandom", "is a character device, not a regular file" },
        { "folder", "is a folder, not a regular file" },
        { "one byte too large", "is 1,025 bytes, more than the 1,024 a file of its kind may hold" },
    };

    [LinuxTheory]
    [MemberData(nameof(Kinds))]
    public void Only_a_regular_file_within_its_cap_is_read(string kind, string? refusal)
    {
        var path = _dir.PathOf("settings.json");
        var target = _dir.PathOf("target");
        switch (kind)
        {
            case "regular":
                AtomicFile.WriteAllText(path, "{}");
                break;
            case "empty":
                AtomicFile.WriteAllText(path, "");
                break;
            case "link to regular":
                AtomicFile.WriteAllText(target, "{}");
                File.CreateSymbolicLink(path, target);
                break;
            case "named pipe":
                SmallDisk.MakeFifo(path);
                break;
            case "link to named pipe":
                SmallDisk.MakeFifo(target);
                File.CreateSymbolicLink(path, target);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                AtomicFile.WriteAllBytes(path, new byte[1025]);
                break;
        }

        // On its own thread: the fault this guards against is a read that never returns.
        var reading = Task.Run(() => InputFiles.ReadAllText(path, maxBytes: 1024));
        Assert.True(((IAsyncResult)reading).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), $"reading a {kind} did not return");
        if (refusal is null)
        {
            // Done: the wait above has returned.
            Assert.Equal(kind == "empty" ? "" : "{}", reading.GetAwaiter().GetResult());
            return;
        }

        var e = Assert.IsType<InputFileException>(reading.Exception?.InnerException);
        Assert.Equal($"{path} {refusal}", e.Message);
        Assert.IsAssignableFrom<IOException>(e);
    }

    [Fact]
    public void A_missing_file_is_the_usual_not_found()
        => Assert.Throws<FileNotFoundException>(() => InputFiles.ReadAllBytes(_dir.PathOf("nothing.json"), 1024));

    [Fact]
    public void A_byte_order_mark_is_dropped_and_lines_are_split_on_any_ending()
    {
        var path = _dir.PathOf("a.desktop");
        AtomicFile.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "one\r\ntwo\nthree\n"u8]);
        Assert.Equal(["one", "two", "three"], InputFiles.ReadAllLines(path, 1024));
    }
}
