using System.Security.Cryptography;
using System.Text;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Assets;

/// <summary>
/// Keeps what the game's own generators make (sprites, sounds) in the data folder, so that a second
/// start reads files instead of drawing or synthesising again. A file is found by its family
/// (<c>cache/sprites/</c>, <c>cache/sounds/</c>), its asset name and a stamp: the generator's version
/// plus a hash of its inputs, so that changing either makes a new file and the old one is deleted.
/// A designer's file in <c>assets/&lt;family&gt;/&lt;Name&gt;.&lt;ext&gt;</c> replaces the generated asset.
/// Safe to use from several threads for different names.
/// </summary>
public sealed class GeneratedAssetCache
{
    private readonly string _dataDir;
    private readonly GameLog? _log;
    private readonly HashSet<string> _rejected = new(StringComparer.Ordinal);

    public GeneratedAssetCache(string dataDir, GameLog? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        _dataDir = Path.GetFullPath(dataDir);
        _log = log;
    }

    /// <summary>Where generated files of a family live: <c>&lt;data&gt;/cache/&lt;family&gt;</c>.</summary>
    public string CacheDirectory(string family) => Path.Combine(_dataDir, "cache", CheckedName(family, nameof(family)));

    /// <summary>Where a designer puts files that replace generated ones: <c>&lt;data&gt;/assets/&lt;family&gt;</c>.</summary>
    public string OverrideDirectory(string family) => Path.Combine(_dataDir, "assets", CheckedName(family, nameof(family)));

    /// <summary>True when a file for this name and stamp is cached, so <see cref="GetOrGenerate"/> would not generate.</summary>
    public bool IsCached(string family, string name, string stamp, string extension) => File.Exists(CachePath(family, name, stamp, extension));

    /// <summary>
    /// The cached bytes for <paramref name="name"/> under <paramref name="stamp"/>, or the output of
    /// <paramref name="generate"/>, which is then written atomically (a cache that cannot be written
    /// is logged once and the bytes are still returned).
    /// </summary>
    public byte[] GetOrGenerate(string family, string name, string stamp, string extension, Func<byte[]> generate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        var path = CachePath(family, name, stamp, extension);
        try
        {
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("read:" + path, $"cannot read the cached {family} file {path}, making it again: {e.Message}");
        }

        var bytes = generate();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
            DeleteStale(Path.GetDirectoryName(path)!, name, extension, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("write:" + family, $"cannot write the {family} cache in {Path.GetDirectoryName(path)}: {e.Message}");
        }

        return bytes;
    }

    /// <summary>Forgets a cached file that turned out to be damaged, so the next <see cref="GetOrGenerate"/> makes it again.</summary>
    public void Invalidate(string family, string name, string stamp, string extension)
    {
        try
        {
            File.Delete(CachePath(family, name, stamp, extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("delete:" + family, $"cannot delete a damaged {family} cache file: {e.Message}");
        }
    }

    /// <summary>
    /// The path of a designer's file for <paramref name="name"/> with the first of the
    /// <paramref name="extensions"/> (".png" or "png") that exists, or null.
    /// </summary>
    public string? FindOverride(string family, string name, params string[] extensions)
    {
        var dir = OverrideDirectory(family);
        CheckedName(name, nameof(name));
        foreach (var extension in extensions)
        {
            var path = Path.Combine(dir, name + "." + extension.TrimStart('.'));
            if (File.Exists(path) && !IsRejected(path))
            {
                return path;
            }
        }

        return null;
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

        _log?.Warning($"ignoring {path}: {why}; using the generated asset instead");
    }

    /// <summary>A short stable hash of a generator's inputs, for building a stamp.</summary>
    public static string Hash(string inputs)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(inputs));
        return Convert.ToHexStringLower(digest.AsSpan(0, 8));
    }

    private bool IsRejected(string path)
    {
        lock (_rejected)
        {
            return _rejected.Contains(Path.GetFullPath(path));
        }
    }

    private string CachePath(string family, string name, string stamp, string extension)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        CheckedName(name, nameof(name));
        var ext = CheckedName(extension.TrimStart('.'), nameof(extension));
        // The stamp may be any text (a version and a hash of the inputs): it becomes a fixed-length hash in the file name.
        return Path.Combine(CacheDirectory(family), $"{name}.{Hash(stamp)}.{ext}");
    }

    private static void DeleteStale(string dir, string name, string extension, string keep)
    {
        var ext = extension.TrimStart('.');
        foreach (var old in Directory.EnumerateFiles(dir, $"{name}.*.{ext}"))
        {
            // Only this name's files: "Map_1" must not sweep away "Map_1top".
            var middle = Path.GetFileName(old)[(name.Length + 1)..^(ext.Length + 1)];
            if (middle.Length == 16 && middle.All(char.IsAsciiHexDigitLower) && !string.Equals(old, keep, StringComparison.Ordinal))
            {
                File.Delete(old);
            }
        }
    }

    private void WarnOnce(string key, string message)
    {
        lock (_rejected)
        {
            if (!_rejected.Add(key))
            {
                return;
            }
        }

        _log?.Warning(message);
    }

    /// <summary>Names come from our own tables and scenes, but a path separator in one must never leave the folder.</summary>
    private static string CheckedName(string value, string parameter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value, parameter);
        if (value.IndexOfAny(['/', '\\', '\0']) >= 0 || value is "." or "..")
        {
            throw new ArgumentException($"'{value}' is not a plain file name", parameter);
        }

        return value;
    }
}
