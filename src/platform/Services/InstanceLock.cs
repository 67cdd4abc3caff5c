namespace Arrowsong.Platform.Services;

/// <summary>
/// One game window per home folder: two windows would each save the window size, the volumes and
/// the keys over the other's. The lock is the system's lock on an open file (flock on Linux), so
/// a game that is killed or crashes leaves no stale lock behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "arrowsong.lock";

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>The lock in <paramref name="folder"/>; null when another process holds it.</summary>
    /// <exception cref="IOException">The folder cannot hold the lock file at all.</exception>
    public static InstanceLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1));
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            // The file is there and is ours to open: someone else has it locked.
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
