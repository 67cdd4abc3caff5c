using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Arrowsong.Platform.Services;

/// <summary>
/// The one way the game opens a file it reads (settings, addresses, key material, scenes, pictures,
/// sounds, cache files): a regular file only, and no larger than its kind may be. A named pipe in
/// place of settings.json would otherwise block the start for ever, and a link to /dev/zero would
/// read until the memory runs out; here both are an <see cref="InputFileException"/> (an
/// <see cref="IOException"/>, which every reader already turns into one warning and its default).
/// </summary>
/// <remarks>
/// On Linux the file is opened without blocking (a pipe with no writer would block in open itself)
/// and its type and size are taken from the opened descriptor with statx, so nothing can be swapped
/// in between the check and the read.
/// </remarks>
public static partial class InputFiles
{
    /// <summary>settings.json: a few dozen keys.</summary>
    public const long SettingsBytes = 1024 * 1024;

    /// <summary>servers.json, link.json, demo.json and other hand-written configuration.</summary>
    public const long ConfigBytes = 64 * 1024;

    /// <summary>Scenes, the asset list, note lists, scripted input.</summary>
    public const long ContentBytes = 32 * 1024 * 1024;

    /// <summary>A designer's picture, or the downloaded promotion picture.</summary>
    public const long PictureBytes = 64 * 1024 * 1024;

    /// <summary>A stamp beside a cached file, a desktop file's list of programs, a line log.</summary>
    public const long SmallTextBytes = 1024 * 1024;

    /// <summary>Reads the whole of <paramref name="path"/>.</summary>
    /// <exception cref="InputFileException">Not a regular file, or larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">The file cannot be read (missing, no permission, ...).</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        var length = stream.Length;
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        stream.ReadExactly(bytes);
        // A file that grew after it was measured is read only as far as it was measured.
        return bytes;
    }

    /// <summary>Reads <paramref name="path"/> as UTF-8 (a byte-order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
    }

    /// <summary>The lines of <paramref name="path"/>, read as <see cref="ReadAllText"/> reads.</summary>
    public static string[] ReadAllLines(string path, long maxBytes) => ReadAllText(path, maxBytes).ReplaceLineEndings("\n").Split('\n') is var lines && lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;

    /// <summary>
    /// <paramref name="path"/> opened for reading, checked to be a regular file of at most
    /// <paramref name="maxBytes"/>; for a caller that reads into its own buffer.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        maxBytes = Math.Min(maxBytes, Array.MaxLength);
        if (!OperatingSystem.IsLinux())
        {
            return OpenChecked(path, maxBytes);
        }

        var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec | NoControllingTerminal);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT => new FileNotFoundException($"{path} does not exist", path),
                EACCES or EPERM => new UnauthorizedAccessException($"{path}: permission denied"),
                _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var (mode, size) = Stat(handle, path);
            if ((mode & FileTypeMask) != RegularFile)
            {
                throw new InputFileException(path, $"is {KindOf(mode)}, not a regular file");
            }

            CheckSize(path, size, maxBytes);
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Why <paramref name="path"/> could not be read by <see cref="OpenRead"/>, or null when it can (a missing file is a reason too).</summary>
    public static string? Problem(string path, long maxBytes)
    {
        try
        {
            using var stream = OpenRead(path, maxBytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static void CheckSize(string path, long size, long maxBytes)
    {
        if (size > maxBytes)
        {
            throw new InputFileException(path, $"is {size:N0} bytes, more than the {maxBytes:N0} a file of its kind may hold");
        }
    }

    // Where there are no pipes or devices among the files (Windows), the length is all there is to check.
    private static FileStream OpenChecked(string path, long maxBytes)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        try
        {
            CheckSize(path, stream.Length, maxBytes);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static string KindOf(int mode) => (mode & FileTypeMask) switch
    {
        Directory => "a folder",
        NamedPipe => "a named pipe",
        CharacterDevice => "a character device",
        BlockDevice => "a block device",
        Socket => "a socket",
        _ => "not a plain file",
    };

    private static (int Mode, long Size) Stat(SafeFileHandle handle, string path)
    {
        Span<byte> buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (StatX((int)handle.DangerousGetHandle(), "", EmptyPath, WantTypeAndSize, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }

        // struct statx: stx_mode is the 16 bits at byte 28, stx_size the 64 bits at byte 40, on every Linux.
        return (BitConverter.ToUInt16(buffer[28..30]), BitConverter.ToInt64(buffer[40..48]));
    }

    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int FileTypeMask = 0xF000;
    private const int NamedPipe = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Directory = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;
    private const int Socket = 0xC000;
    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EACCES = 13;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int dirFd, string path, int flags, uint mask, ref byte buffer);
}

/// <summary>A file the game reads that is not a regular file, or is too large for its kind.</summary>
public sealed class InputFileException(string path, string problem) : IOException($"{path} {problem}")
{
    public string FilePath { get; } = path;
}
