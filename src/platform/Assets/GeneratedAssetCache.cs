using System.Security.Cryptography;
using System.Text;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Assets;

/// <summary>
/// Assets that the game makes with its own code (art, sound), kept in the data folder so that a
/// later start reads them instead of making them again. Each cached file sits in
/// <c>cache/FAMILY/NAME.EXT</c> beside a <c>NAME.EXT.stamp</c> text naming the generator's version
/// and inputs; a stamp that differs, or a file that is missing, makes the asset again. Both files
/// are written atomically, the asset first, so an interrupted write only costs a regeneration.
/// A designer's file in <c>assets/FAMILY/NAME.EXT</c> takes the generated asset's place
/// (<see cref="FindOverride"/>) unless it was found unusable (<see cref="RejectOverride"/>).
/// Safe to use from several threads for different names.
/// </summary>
public sealed class GeneratedAssetCache(string dataDirectory, GameLog? log = null)
{
    private readonly HashSet<string> _rejected = new(StringComparer.Ordinal);

    // Set once storing failed: a read-only data folder is said once, not once for each of a hundred pieces.
    private int _storeFailed;

    public string DataDirectory { get; } = dataDirectory;

    public string CacheDirectory(string family) => Path.Combine(DataDirectory, "cache", Checked(family));

    public string OverrideDirectory(string family) => Path.Combine(DataDirectory, "assets", Checked(family));

    /// <summary>
    /// The cached bytes of <paramref name="name"/> when they were made under <paramref name="stamp"/>;
    /// otherwise makes them with <paramref name="generate"/>, stores them and returns them. A cache
    /// that cannot be read or written is logged and the asset is made in memory all the same.
    /// </summary>
    public byte[] GetOrGenerate(string family, string name, string stamp, string extension, Func<byte[]> generate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        var file = CacheFile(family, name, extension);
        try
        {
            if (Stamped(file, stamp))
            {
                return InputFiles.ReadAllBytes(file, InputFiles.PictureBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"generated {family} '{name}': cannot read the cache ({e.Message}); making it again");
        }

        var bytes = generate();
        try
        {
            AtomicFile.WriteAllBytes(file, bytes);
            AtomicFile.WriteAllText(file + ".stamp", stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _storeFailed, 1) == 0)
            {
                log?.Warning($"the cache in {Path.Combine(DataDirectory, "cache")} cannot be written ({e.Message}); pictures and sounds are made afresh each start until it can");
            }
        }

        return bytes;
    }

    /// <summary>
    /// The file <see cref="GetOrGenerate"/> would read for <paramref name="name"/> under <paramref name="stamp"/>,
    /// or null when it would make the asset: for a caller that reads a large file straight into its own buffer.
    /// </summary>
    public string? CachedPath(string family, string name, string stamp, string extension)
        => IsCached(family, name, stamp, extension) ? CacheFile(family, name, extension) : null;

    /// <summary>True when <see cref="GetOrGenerate"/> would read <paramref name="name"/> from the cache rather than make it.</summary>
    public bool IsCached(string family, string name, string stamp, string extension)
    {
        try
        {
            return Stamped(CacheFile(family, name, extension), stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Marks a designer's file as unusable (it did not decode): one warning names it, and
    /// <see cref="FindOverride"/> passes over it from then on, so the generated asset is used.
    /// </summary>
    public void RejectOverride(string path, string why)
    {
        lock (_rejected)
        {
            if (!_rejected.Add(Path.GetFullPath(path)))
            {
                return;
            }
        }

        log?.Warning($"ignoring {path}: {why}; using the generated asset instead");
    }

    /// <summary>A short stable hash of a generator's inputs, for building a stamp.</summary>
    public static string Hash(string inputs) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(inputs)).AsSpan(0, 8));

    /// <summary>Drops the cached <paramref name="name"/> (a file found damaged), so the next <see cref="GetOrGenerate"/> makes it again.</summary>
    public void Forget(string family, string name, string extension)
    {
        var file = CacheFile(family, name, extension);
        try
        {
            File.Delete(file + ".stamp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"generated {family} '{name}': cannot drop it from the cache ({e.Message})");
        }
    }

    /// <summary>The designer's file for <paramref name="name"/>, trying the extensions in order; none when there is no such file.</summary>
    public string? FindOverride(string family, string name, params string[] extensions)
    {
        var dir = OverrideDirectory(family);
        foreach (var extension in extensions)
        {
            var path = Path.Combine(dir, Checked(name) + "." + extension.TrimStart('.'));
            if (File.Exists(path) && !IsRejected(path))
            {
                return path;
            }
        }

        return null;
    }

    private string CacheFile(string family, string name, string extension)
        => Path.Combine(CacheDirectory(family), Checked(name) + "." + extension.TrimStart('.'));

    // The cached file is there and was made under this stamp; may throw what reading a file throws.
    private static bool Stamped(string file, string stamp)
        => File.Exists(file) && File.Exists(file + ".stamp") && InputFiles.ReadAllText(file + ".stamp", InputFiles.SmallTextBytes) == stamp;

    private bool IsRejected(string path)
    {
        lock (_rejected)
        {
            return _rejected.Contains(Path.GetFullPath(path));
        }
    }

    // Names come from the game's own asset list, but a slip there must not reach outside the folder.
    private static string Checked(string part)
        => part.Length == 0 || part.IndexOfAny(['/', '\\']) >= 0 || part.Contains("..", StringComparison.Ordinal)
            ? throw new ArgumentException($"'{part}' is not an asset name")
            : part;
}
