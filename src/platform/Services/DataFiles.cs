namespace Arrowsong.Platform.Services;

/// <summary>
/// The game's persistent data folder and whole-file reads and writes in it. Game code builds
/// full paths on <see cref="PersistentDataPath"/>; writes are atomic.
/// </summary>
public sealed class DataFiles
{
    public DataFiles(string dataDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        PersistentDataPath = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string PersistentDataPath { get; }

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Reads the file as UTF-8 (a byte order mark, if any, is honoured and dropped).</summary>
    public string ReadAllText(string path) => File.ReadAllText(path);

    public void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public void WriteAllText(string path, string text) => AtomicFile.WriteAllText(path, text);

    /// <summary>
    /// The full path of a file directly in the data folder. For names that come from outside
    /// (a downloaded list, say): anything that could reach another folder is refused.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, ".", "..", rooted, or holds a directory separator or a character not allowed in file names.</exception>
    public string Combine(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || fileName is "." or ".."
            || fileName.Contains('/', StringComparison.Ordinal) || fileName.Contains('\\', StringComparison.Ordinal)
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || Path.IsPathRooted(fileName))
        {
            throw new ArgumentException($"not a plain file name: \"{fileName}\"", nameof(fileName));
        }
        return Path.Combine(PersistentDataPath, fileName);
    }
}
