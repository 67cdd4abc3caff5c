using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Arrowsong.Platform.Services;

/// <summary>
/// A file that lines are only ever added to (the log, the session list), safe for two processes
/// at once: on Linux it is opened with O_APPEND and each line goes down in one write, so the
/// kernel puts every line whole at the end whatever the other process wrote meanwhile. (A
/// FileStream in append mode keeps its own position and writes there, over the other's lines.)
/// Nothing is buffered, so closing cannot fail the way flushing a full disk does.
/// </summary>
public sealed partial class AppendFile : IDisposable
{
    private readonly SafeFileHandle? _handle;
    private readonly FileStream? _stream;

    private AppendFile(SafeFileHandle handle) => _handle = handle;

    private AppendFile(FileStream stream) => _stream = stream;

    /// <summary>Opens <paramref name="path"/> for appending, creating it (not its folder) if need be.</summary>
    /// <exception cref="IOException">The path is a folder, or the file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public static AppendFile Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (System.IO.Directory.Exists(path))
        {
            throw new IOException($"{path} is a folder, not a file");
        }

        if (!OperatingSystem.IsLinux())
        {
            return new AppendFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1));
        }

        var fd = OpenFile(path, WriteOnly | Create | AppendMode | CloseOnExec | NonBlocking, 0x1A4 /* 0644 */);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var why = Marshal.GetPInvokeErrorMessage(errno);
            throw errno is EACCES or EPERM or EROFS
                ? new UnauthorizedAccessException(why)
                : new IOException(why);
        }

        return new AppendFile(new SafeFileHandle(fd, ownsHandle: true));
    }

    /// <summary>The file's length now, other writers' lines included.</summary>
    public long Length => _stream?.Length ?? RandomAccess.GetLength(_handle!);

    /// <summary>Adds <paramref name="bytes"/> at the end of the file in one write.</summary>
    /// <exception cref="IOException">The write failed (a full disk, say); the message says why.</exception>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_stream is not null)
        {
            _stream.Write(bytes);
            _stream.Flush();
            return;
        }

        var added = false;
        try
        {
            _handle!.DangerousAddRef(ref added);
            var fd = (int)_handle.DangerousGetHandle();
            while (!bytes.IsEmpty)
            {
                var written = (long)Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (written < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR)
                    {
                        continue;
                    }

                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                }

                if (written == 0)
                {
                    throw new IOException("nothing could be written");
                }

                bytes = bytes[(int)written..];
            }
        }
        finally
        {
            if (added)
            {
                _handle!.DangerousRelease();
            }
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is left unwritten (every append flushed); a failing close has nothing to lose.
        }
    }

    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int AppendMode = 0x400;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EPERM = 1;
    private const int EINTR = 4;
    private const int EACCES = 13;
    private const int EROFS = 30;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ref byte buffer, nint count);
}
