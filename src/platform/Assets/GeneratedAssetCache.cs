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
/// <para>
/// A download may carry the same files, made when it was built, in a folder of its own
/// (<see cref="ShippedDirectory"/>, laid out as <c>FAMILY/NAME.EXT</c> with stamps). An asset is
/// looked for in this order: the designer's file, the data folder's cache, the shipped cache, and
/// only then made into the data folder's cache. Shipped files are read in place and never written,
/// copied or deleted: the game's own folder may be read-only, and a second copy would only cost disk.
/// </para>
/// Safe to use from several threads for different names.
/// </summary>
public sealed class GeneratedAssetCache(string dataDirectory, GameLog? log = null, string? shippedDirectory = null)
{
    private readonly HashSet<string> _rejected = new(StringComparer.Ordinal);

    // Shipped files found stale, of the wrong size or damaged: said once each, then passed over for this run.
    private readonly HashSet<string> _passedOver = new(StringComparer.Ordinal);

    // Shipped files handed out, so that a caller who finds one damaged (Forget) passes over that one only.
    private readonly HashSet<string> _served = new(StringComparer.Ordinal);

    // Which of "FAMILY from where" the log has said already: one line each, not one for each piece.
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    // Set once storing failed: a read-only data folder is said once, not once for each of a hundred pieces.
    private int _storeFailed;

    // 0 until the shipped folder was first looked at, then 1 when it is there and 2 when it is not.
    private int _shippedState;

    public string DataDirectory { get; } = dataDirectory;

    /// <summary>The cache that came with the game, read-only; null when this cache has none.</summary>
    public string? ShippedDirectory { get; } = shippedDirectory;

    /// <summary>
    /// Where a download keeps its shipped cache for a program in <paramref name="programDirectory"/>:
    /// <c>cache</c> beside the program, or in a macOS bundle (the program in <c>Contents/MacOS</c>)
    /// <c>Contents/Resources/cache</c>, where a bundle keeps what is not code.
    /// </summary>
    public static string ShippedBeside(string programDirectory)
    {
        var program = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programDirectory)));
        return program is { Name: "MacOS", Parent: { Name: "Contents" } contents }
            ? Path.Combine(contents.FullName, "Resources", "cache")
            : Path.Combine(program.FullName, "cache");
    }

    /// <summary>The shipped cache of the running program (<see cref="ShippedBeside"/> its own folder).</summary>
    public static string ShippedWithThisProgram => ShippedBeside(AppContext.BaseDirectory);

    public string CacheDirectory(string family) => Path.Combine(DataDirectory, "cache", Checked(family));

    public string OverrideDirectory(string family) => Path.Combine(DataDirectory, "assets", Checked(family));

    /// <summary>
    /// The cached bytes of <paramref name="name"/> when they were made under <paramref name="stamp"/>
    /// (in the data folder's cache, else in the shipped one); otherwise makes them with
    /// <paramref name="generate"/>, stores them in the data folder's cache and returns them. A cache
    /// that cannot be read or written is logged and the asset is made in memory all the same.
    /// </summary>
    /// <param name="bytes">The size a good file has, when the caller knows it: a shipped file of another size is passed over.</param>
    public byte[] GetOrGenerate(string family, string name, string stamp, string extension, Func<byte[]> generate, long? bytes = null)
    {
        ArgumentNullException.ThrowIfNull(generate);
        try
        {
            if (Locate(family, name, stamp, extension, bytes) is { } found)
            {
                return InputFiles.ReadAllBytes(found, InputFiles.PictureBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"generated {family} '{name}': cannot read the cache ({e.Message}); making it again");
        }

        Tell(family, "made", $"{family}: making what is missing into {CacheDirectory(family)}");
        var made = generate();
        // A store that fails is logged by Stage: the asset is returned all the same.
        Stage(family, name, stamp, extension, made)?.Complete();
        return made;
    }

    /// <summary>
    /// Stores <paramref name="bytes"/>, made by the caller under <paramref name="stamp"/>, the asset
    /// before its stamp (what <see cref="GetOrGenerate"/> makes is stored this way too), in two
    /// steps for a caller that makes many assets at once: the bytes are in temporary files when this
    /// returns (the caller may reuse its buffer), and <see cref="PendingStore.Complete"/> flushes
    /// them to the disk and puts them in place, from any thread. Null when the cache cannot be
    /// written, which is logged once, with what to expect.
    /// </summary>
    public PendingStore? Stage(string family, string name, string stamp, string extension, ReadOnlySpan<byte> bytes)
    {
        var store = Reserve(family, name, stamp, extension, 0);
        return store is not null && store.Write(bytes) ? store : null;
    }

    /// <summary>
    /// <see cref="Stage"/> with the asset's bytes still to come (<see cref="PendingStore.Write"/>):
    /// its temporary file is filled ahead (<see cref="AtomicFile.Reserve"/>) with
    /// <paramref name="bytes"/> zeros, for a caller that has a core free while it makes a large asset.
    /// </summary>
    public PendingStore? Reserve(string family, string name, string stamp, string extension, long bytes)
    {
        var file = CacheFile(family, name, extension);
        Tell(family, "made", $"{family}: making what is missing into {CacheDirectory(family)}");
        AtomicFile.Staged? asset = null;
        try
        {
            asset = AtomicFile.Reserve(file, bytes);
            return new PendingStore(this, asset, AtomicFile.Stage(file + ".stamp", Encoding.UTF8.GetBytes(stamp)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            asset?.Dispose();
            StoreFailed(e);
            return null;
        }
    }

    /// <summary>An asset and its stamp in temporary files (<see cref="Stage"/>), waiting to be put in place.</summary>
    public sealed class PendingStore : IDisposable
    {
        private readonly GeneratedAssetCache _cache;
        private readonly AtomicFile.Staged _asset;
        private readonly AtomicFile.Staged _stamp;

        internal PendingStore(GeneratedAssetCache cache, AtomicFile.Staged asset, AtomicFile.Staged stamp)
        {
            _cache = cache;
            _asset = asset;
            _stamp = stamp;
        }

        /// <summary>Writes the asset's bytes into its temporary file; false (logged, and the store given up) when they cannot be written.</summary>
        public bool Write(ReadOnlySpan<byte> bytes)
        {
            try
            {
                _asset.Write(bytes);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _cache.StoreFailed(e);
                Dispose();
                return false;
            }
        }

        /// <summary>Flushes both to the disk and renames them into place, the asset first: an interrupted store only costs a regeneration.</summary>
        public void Complete()
        {
            try
            {
                _asset.Complete();
                _stamp.Complete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _cache.StoreFailed(e);
            }
            finally
            {
                Dispose();
            }
        }

        public void Dispose()
        {
            _asset.Dispose();
            _stamp.Dispose();
        }
    }

    private void StoreFailed(Exception e)
    {
        if (Interlocked.Exchange(ref _storeFailed, 1) == 0)
        {
            log?.Warning($"the cache in {Path.Combine(DataDirectory, "cache")} cannot be written ({e.Message}); pictures and sounds are made afresh each start until it can");
        }
    }

    /// <summary>
    /// The file <see cref="GetOrGenerate"/> would read for <paramref name="name"/> under <paramref name="stamp"/>,
    /// or null when it would make the asset: for a caller that reads a large file straight into its own buffer.
    /// It may be in the shipped cache: the caller only reads it.
    /// </summary>
    public string? CachedPath(string family, string name, string stamp, string extension, long? bytes = null)
    {
        try
        {
            return Locate(family, name, stamp, extension, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when <see cref="GetOrGenerate"/> would read <paramref name="name"/> from a cache rather than make it.</summary>
    public bool IsCached(string family, string name, string stamp, string extension, long? bytes = null)
    {
        try
        {
            return Locate(family, name, stamp, extension, bytes, quiet: true) is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// False when no cache can hold <paramref name="name"/>: the data folder's has no such file and
    /// there is no shipped one to look in. It needs no stamp, for a caller whose stamps cost something
    /// to work out; true says only that <see cref="IsCached"/> is worth asking.
    /// </summary>
    public bool MayHave(string family, string name, string extension)
        => ShippedDirectory is not null || File.Exists(CacheFile(family, name, extension));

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

    /// <summary>
    /// Drops the cached <paramref name="name"/> (a file found damaged), so the next <see cref="GetOrGenerate"/>
    /// makes it again. The data folder's file is dropped; a shipped one stays as it is, passed over from now on.
    /// </summary>
    public void Forget(string family, string name, string extension)
    {
        var file = CacheFile(family, name, extension);
        try
        {
            if (File.Exists(file + ".stamp"))
            {
                File.Delete(file + ".stamp");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"generated {family} '{name}': cannot drop it from the cache ({e.Message})");
        }

        // Only the file this cache handed out was found damaged: a shipped one it never gave stays usable.
        if (ShippedFile(family, name, extension) is { } shipped && WasServed(shipped))
        {
            PassOver(shipped, "is damaged");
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

    private string? ShippedFile(string family, string name, string extension)
        => ShippedDirectory is null ? null : Path.Combine(ShippedDirectory, Checked(family), Checked(name) + "." + extension.TrimStart('.'));

    /// <summary>
    /// The data folder's file when it was made under <paramref name="stamp"/>, else the shipped one
    /// when it was and has the size a good file has, else null. May throw what reading the data
    /// folder's files throws; trouble with the shipped folder is logged and passed over.
    /// </summary>
    /// <param name="quiet">Only asking (the loading screen's checks): the log hears nothing of where the asset comes from.</param>
    private string? Locate(string family, string name, string stamp, string extension, long? bytes, bool quiet = false)
    {
        var file = CacheFile(family, name, extension);
        if (Stamped(file, stamp))
        {
            if (!quiet)
            {
                Tell(family, "home", $"{family}: read from the cache in {CacheDirectory(family)}");
            }

            return file;
        }

        var shipped = ShippedFile(family, name, extension);
        if (shipped is null || !ShippedFolderIsThere() || IsPassedOver(shipped))
        {
            return null;
        }

        try
        {
            var asset = new FileInfo(shipped);
            if (!asset.Exists)
            {
                // Not a fault of the download as much as an asset it did not know of: said, not warned.
                PassOver(shipped, "is missing", warn: false);
                return null;
            }

            if (!File.Exists(shipped + ".stamp"))
            {
                PassOver(shipped, "has no stamp");
                return null;
            }

            var made = InputFiles.ReadAllText(shipped + ".stamp", InputFiles.SmallTextBytes);
            if (made != stamp)
            {
                PassOver(shipped, $"is stale (made under '{made}', this game makes it under '{stamp}')");
                return null;
            }

            if (bytes is { } size && asset.Length != size)
            {
                PassOver(shipped, $"is {asset.Length} bytes, not {size}");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PassOver(shipped, $"cannot be read ({e.Message})");
            return null;
        }

        lock (_served)
        {
            _served.Add(shipped);
        }

        if (!quiet)
        {
            Tell(family, "shipped", $"{family}: read from the game's own cache in {Path.Combine(ShippedDirectory!, family)}");
        }

        return shipped;
    }

    // Looked at once: a download without its cache (a developer's build) is one line, not one for each piece.
    private bool ShippedFolderIsThere()
    {
        if (Volatile.Read(ref _shippedState) is var state and not 0)
        {
            return state == 1;
        }

        string? why = null;
        try
        {
            if (!Directory.Exists(ShippedDirectory))
            {
                why = "is not there";
            }
            else
            {
                using var entries = Directory.EnumerateFileSystemEntries(ShippedDirectory!).GetEnumerator();
                _ = entries.MoveNext();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"cannot be read ({e.Message})";
        }

        if (Interlocked.CompareExchange(ref _shippedState, why is null ? 1 : 2, 0) == 0 && why is not null)
        {
            log?.Info($"the game's own cache {ShippedDirectory} {why}; what the data folder's cache lacks is made there");
        }

        return Volatile.Read(ref _shippedState) == 1;
    }

    private void PassOver(string shipped, string why, bool warn = true)
    {
        lock (_passedOver)
        {
            if (!_passedOver.Add(shipped))
            {
                return;
            }
        }

        var line = $"the game's own cached {shipped} {why}; making it into the data folder's cache instead";
        log?.Write(warn ? LogLevel.Warning : LogLevel.Info, line);
    }

    private bool WasServed(string shipped)
    {
        lock (_served)
        {
            return _served.Contains(shipped);
        }
    }

    private bool IsPassedOver(string shipped)
    {
        lock (_passedOver)
        {
            return _passedOver.Contains(shipped);
        }
    }

    private void Tell(string family, string where, string line)
    {
        lock (_told)
        {
            if (!_told.Add(family + " " + where))
            {
                return;
            }
        }

        log?.Info(line);
    }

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
