using System.Text;

namespace Arrowsong.Platform.Services;

/// <summary>
/// Whole-file writes that leave either the old or the new content on disk, never a mix or an
/// empty file: the bytes go to a temporary file in the same folder, are flushed to the disk,
/// and the temporary file then replaces the target in one rename.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // What Reserve fills a file with, a piece at a time (never written to).
    private static readonly byte[] Zeros = new byte[64 * 1024];

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text));
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(path, bytes.AsSpan());
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var staged = Stage(path, bytes);
        staged.Complete();
    }

    /// <summary>
    /// The first half of <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>, for a caller with many
    /// files to write: when this returns the bytes are in a temporary file beside <paramref name="path"/>
    /// (the caller may reuse its buffer), and <see cref="Staged.Complete"/> flushes that to the disk and
    /// renames it into place, from any thread, so that the waiting for the disk is done away from the
    /// work. Until then, and for ever when it is disposed uncompleted, the old file stays as it was.
    /// </summary>
    public static Staged Stage(string path, ReadOnlySpan<byte> bytes)
    {
        var staged = Reserve(path, 0);
        try
        {
            staged.Write(bytes);
            return staged;
        }
        catch
        {
            staged.Dispose();
            throw;
        }
    }

    /// <summary>
    /// <see cref="Stage"/> with the bytes still to come: the temporary file is filled with
    /// <paramref name="length"/> zeros now, and <see cref="Staged.Write"/> puts the real bytes over
    /// them later. Filling a new file is where the time of a large write goes (the system finds and
    /// clears a page for every 4 KiB of it); done ahead, on a core with nothing else to do, it leaves
    /// only a copy for the moment the bytes are there.
    /// </summary>
    public static Staged Reserve(string path, long length)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? throw new ArgumentException($"not a file path: {path}", nameof(path));
        Directory.CreateDirectory(dir);

        string temp = TemporaryBeside(full, dir);
        FileStream? stream = null;
        try
        {
            stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            for (long written = 0; written < length; written += Zeros.Length)
            {
                stream.Write(Zeros, 0, (int)Math.Min(Zeros.Length, length - written));
            }

            return new Staged(full, temp, stream, length);
        }
        catch
        {
            stream?.Dispose();
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A file written to its temporary name (<see cref="Stage"/>), waiting to be flushed and renamed into place.</summary>
    public sealed class Staged : IDisposable
    {
        private readonly string _path;
        private readonly string _temp;
        private readonly FileStream _stream;
        private readonly long _length;
        private bool _written;
        private bool _done;

        internal Staged(string path, string temp, FileStream stream, long length)
        {
            _path = path;
            _temp = temp;
            _stream = stream;
            _length = length;
        }

        /// <summary>Writes the file's bytes: as many as were reserved (<see cref="Reserve"/>), or any number for a file staged empty.</summary>
        public void Write(ReadOnlySpan<byte> bytes)
        {
            ObjectDisposedException.ThrowIf(_done, this);
            if (_length != 0 && bytes.Length != _length)
            {
                throw new ArgumentException($"{bytes.Length} bytes for a file of {_length}", nameof(bytes));
            }

            RandomAccess.Write(_stream.SafeFileHandle, bytes, 0);
            _written = true;
        }

        /// <summary>
        /// Flushes the file to the disk and renames it over the target: only now does the target change.
        /// A reserved file whose bytes never came is given up instead (and throws): its zeros are no content.
        /// </summary>
        public void Complete()
        {
            ObjectDisposedException.ThrowIf(_done, this);
            try
            {
                if (_length != 0 && !_written)
                {
                    throw new InvalidOperationException($"{_path}: completed before its {_length} bytes were written");
                }

                _stream.Flush(flushToDisk: true);
                _stream.Dispose();
                File.Move(_temp, _path, overwrite: true);
                _done = true;
            }
            finally
            {
                Dispose();
            }
        }

        /// <summary>Removes the temporary file if the write was not completed: the target stays as it was.</summary>
        public void Dispose()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            _stream.Dispose();
            TryDelete(_temp);
        }
    }

    /// <summary>
    /// Checks, before any work is done, that a later <see cref="WriteAllBytes(string, byte[])"/> to
    /// <paramref name="path"/> can succeed: the folder is made if need be and a temporary file is
    /// created in it and removed again, as the real write will do.
    /// </summary>
    /// <exception cref="IOException">The path is a folder, or nothing can be written there.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void CheckWritable(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException($"{path} is a folder");
        }

        string dir = Path.GetDirectoryName(full) ?? throw new IOException($"{path} is not a file path");
        Directory.CreateDirectory(dir);
        string probe = TemporaryBeside(full, dir);
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    /// <summary>
    /// Removes the temporary files that writes left in <paramref name="folder"/> (not below it) when
    /// the game was killed in the middle of one. Only those older than <paramref name="age"/>: a
    /// younger one may be another game's write under way. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, TimeSpan age)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        var before = DateTime.UtcNow - age;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                var name = Path.GetFileName(file);
                var guid = name.Length > 37 ? name[^36..^4] : "";
                if (guid.Length == 32 && name[^37] == '.' && guid.All(char.IsAsciiHexDigitLower) && File.GetLastWriteTimeUtc(file) < before)
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot tidy is no reason not to play; the leftovers only take room.
        }

        return removed;
    }

    // In the target's folder, so that the final move is a rename on one file system; named as
    // RemoveStaleTemporaries knows them.
    private static string TemporaryBeside(string full, string dir) => Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The original error is the one worth reporting.
        }
    }
}
