using System.Buffers.Binary;
using System.Collections.Concurrent;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Art;

/// <summary>
/// Puts the game's generated art into the sprites of an asset registry: each piece comes from a
/// designer's PNG in <c>&lt;data&gt;/assets/sprites/&lt;Name&gt;.png</c> if there is a good one, else from
/// the cache, else it is drawn (on several threads) and cached. Sizes in world units never change:
/// a sprite keeps the size its assets.json entry gives, whatever the resolution of its image.
/// </summary>
public sealed partial class Artwork
{
    /// <summary>Bump when any drawing code changes, so that every cached picture is drawn again.</summary>
    public const string Version = "art-11";

    public const string Family = "sprites";

    private const string CacheExtension = "rgba";

    /// <summary>A piece's file in the cache folder (FAMILY/NAME.EXT).</summary>
    public static string CachePath(string name) => $"{Family}/{name}.{CacheExtension}";
    private static readonly byte[] Magic = "ASR2"u8.ToArray();

    // Each piece's stamp worked out once: the start asks for it of every piece at each look into the cache.
    private readonly List<(Sprite Sprite, ArtPiece Piece, string Stamp)> _work = [];
    private readonly GeneratedAssetCache _cache;
    private readonly GameLog? _log;
    private readonly ConcurrentQueue<Texture> _ready = new();
    private int _done;
    private int _failed;

    // Pixels read but not yet taken by the window (NextReady), and how many may wait at once.
    private readonly object _waitingLock = new();
    private long _waiting;
    private long _waitingLimit = long.MaxValue;

    private Artwork(GeneratedAssetCache cache, GameLog? log)
    {
        _cache = cache;
        _log = log;
    }

    /// <summary>Names of every sprite the generator draws.</summary>
    public static IEnumerable<string> Names => Catalog.Pieces.Keys;

    /// <summary>The texture size the generator gives <paramref name="name"/>, or null for a sprite it does not draw.</summary>
    public static (int Width, int Height)? TextureSize(string name)
        => Catalog.Pieces.TryGetValue(name, out var piece) ? (piece.PixelWidth, piece.PixelHeight) : null;

    /// <summary>The pixels of one piece as the generator draws them (no cache, no override).</summary>
    public static byte[] Draw(string name) => Catalog.Pieces[name].Render();

    /// <summary>One piece as a PNG file, at the size the generator draws it: what a designer starts an override from.</summary>
    public static byte[] Png(string name)
    {
        var piece = Catalog.Pieces[name];
        var rgba = piece.Render();
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(piece.PixelWidth, piece.PixelHeight, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The stamp a piece is cached under: the generator's version and a hash of the piece's inputs.</summary>
    public static string Stamp(string name)
    {
        var p = Catalog.Pieces[name];
        return $"{Version}:{GeneratedAssetCache.Hash($"{p.Name}|{p.Width}|{p.Height}|{p.Density}")}";
    }

    /// <summary>Plans the work for every sprite of <paramref name="registry"/> that the generator draws.</summary>
    public static Artwork For(AssetRegistry registry, GeneratedAssetCache cache, GameLog? log = null)
    {
        var artwork = new Artwork(cache, log);
        foreach (var sprite in registry.Sprites.Values.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            if (Catalog.Pieces.TryGetValue(sprite.Name, out var piece))
            {
                artwork._work.Add((sprite, piece, Stamp(piece.Name)));
            }
        }

        return artwork;
    }

    public int Count => _work.Count;

    /// <summary>The next texture whose pixels are in place, for a window to send to the GPU while the rest is read; null when none is waiting.</summary>
    public Texture? NextReady()
    {
        if (!_ready.TryDequeue(out var texture))
        {
            return null;
        }

        lock (_waitingLock)
        {
            _waiting -= Bytes(texture);
            Monitor.PulseAll(_waitingLock);
        }

        return texture;
    }

    /// <summary>
    /// Holds the readers back while this many bytes of pixels wait for the window to take them
    /// (<see cref="NextReady"/>), so that a start never has the whole art in memory beside its GPU
    /// copy. Only for a caller that does take them: without one the readers would wait for ever.
    /// </summary>
    public void LimitWaiting(long bytes) => _waitingLimit = bytes;

    /// <summary>0 to 1: the share of pieces already in their textures.</summary>
    public float Progress => _work.Count == 0 ? 1 : Volatile.Read(ref _done) / (float)_work.Count;

    /// <summary>True when nothing needs drawing: every piece is cached or replaced by a designer's file.</summary>
    public bool IsWarm => _work.All(w => _cache.FindOverride(Family, w.Piece.Name, "png") is not null
                                         || _cache.IsCached(Family, w.Piece.Name, w.Stamp, CacheExtension, FileBytes(w.Piece)));

    /// <summary>
    /// Fills every texture. Designer files are read first on this thread (the image decoder is not
    /// shared across threads); generated pieces are read or drawn in parallel, largest first.
    /// </summary>
    public void Run()
    {
        var generated = new List<(Sprite Sprite, ArtPiece Piece, string Stamp, string? Cached)>();
        foreach (var (sprite, piece, stamp) in _work)
        {
            if (!TryOverride(sprite, piece.Name))
            {
                generated.Add((sprite, piece, stamp, _cache.CachedPath(Family, piece.Name, stamp, CacheExtension, FileBytes(piece))));
            }
            else
            {
                lock (_waitingLock)
                {
                    _waiting += Bytes(sprite.Texture);
                }

                _ready.Enqueue(sprite.Texture);
                Interlocked.Increment(ref _done);
            }
        }

        generated.Sort((a, b) => (b.Piece.PixelWidth * b.Piece.PixelHeight).CompareTo(a.Piece.PixelWidth * a.Piece.PixelHeight));
        // Drawing wants every core; reading the cache is bound by memory, and more threads only burn
        // the CPU time that the window, opening at the same moment, needs.
        var drawing = generated.Any(g => g.Cached is null);
        var threads = drawing ? Math.Max(1, Environment.ProcessorCount - 1) : 2;
        // Each piece taken by the next free thread: a list alone would be cut into ranges up front,
        // and the first thread would draw the largest pieces one after the other.
        Parallel.ForEach(Partitioner.Create(generated, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = threads }, item =>
        {
            WaitForRoom(item.Piece.PixelWidth * (long)item.Piece.PixelHeight * 4);
            try
            {
                Fill(item.Sprite, item.Piece, item.Stamp, item.Cached);
            }
            catch (Exception e) when (DrawingLibrary.CannotLoad(e))
            {
                // Without its native library the generator cannot draw: plain blocks keep the game playable.
                if (Interlocked.Exchange(ref _failed, 1) == 0)
                {
                    _log?.Error($"the art generator cannot run ({e.GetBaseException().Message.Split('\n')[0].Trim()}); sprites show as plain blocks");
                }

                item.Sprite.Texture.SetPixels(Plain(item.Piece));
            }

            _ready.Enqueue(item.Sprite.Texture);
            Interlocked.Increment(ref _done);
        });
    }

    // The header and the pixels: a cached picture of any other size is not one this code wrote.
    private static long FileBytes(ArtPiece piece) => 12L + (piece.PixelWidth * (long)piece.PixelHeight * 4);

    private static long Bytes(Texture texture) => texture.Width * (long)texture.Height * 4;

    private void WaitForRoom(long bytes)
    {
        lock (_waitingLock)
        {
            // One piece always goes, however large: the window takes it, and the next may follow.
            while (_waiting > 0 && _waiting + bytes > _waitingLimit)
            {
                Monitor.Wait(_waitingLock);
            }

            _waiting += bytes;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private bool TryOverride(Sprite sprite, string name)
    {
        var path = _cache.FindOverride(Family, name, "png");
        if (path is null)
        {
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = InputFiles.ReadAllBytes(path, InputFiles.PictureBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _cache.RejectOverride(path, $"cannot be read ({e.Message})");
            return false;
        }

        // The decoder reads GIF, BMP and QOI too: a file named .png that is none is a mistake to point out, not to guess at.
        if (!bytes.AsSpan().StartsWith(PngSignature))
        {
            _cache.RejectOverride(path, "not a PNG file (its first bytes are not a PNG's signature)");
            return false;
        }

        if (!sprite.Texture.LoadImage(bytes))
        {
            _cache.RejectOverride(path, "not a PNG image this game can read");
            return false;
        }

        sprite.FitTexture();
        return true;
    }

    /// <summary>The texture from <paramref name="cached"/> (the piece's cache file, as found), or drawn and cached.</summary>
    private void Fill(Sprite sprite, ArtPiece piece, string stamp, string? cached)
    {
        if (cached is not null && Map(cached, piece.PixelWidth, piece.PixelHeight) is { } mapped)
        {
            sprite.Texture.MapPixels(mapped);
            return;
        }

        byte[]? Cached() => Decode(_cache.GetOrGenerate(Family, piece.Name, stamp, CacheExtension, () => Encode(piece.Render(), piece.PixelWidth, piece.PixelHeight), FileBytes(piece)), piece.PixelWidth, piece.PixelHeight);
        var pixels = Cached();
        if (pixels is null)
        {
            // A damaged cache file: draw it again rather than show garbage.
            _log?.Warning($"the cached picture of {piece.Name} is damaged; drawing it again");
            _cache.Forget(Family, piece.Name, CacheExtension);
            pixels = Cached() ?? piece.Render();
        }

        if (sprite.Texture.Width != piece.PixelWidth || sprite.Texture.Height != piece.PixelHeight)
        {
            return;
        }

        sprite.Texture.SetPixels(pixels);
    }

    private static byte[] Plain(ArtPiece piece)
    {
        var pixels = new byte[piece.PixelWidth * piece.PixelHeight * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 0x5A;
            pixels[i + 1] = 0x2A;
            pixels[i + 2] = 0x84;
            pixels[i + 3] = 0xFF;
        }

        return pixels;
    }

    /// <summary>
    /// Cached pictures are raw RGBA behind a small header: reading one back is a file read and a copy,
    /// where inflating or decoding would cost a warm start more time than everything else it does.
    /// </summary>
    internal static byte[] Encode(byte[] rgba, int width, int height)
    {
        var bytes = new byte[12 + rgba.Length];
        Header(bytes, width, height);
        Buffer.BlockCopy(rgba, 0, bytes, 12, rgba.Length);
        return bytes;
    }

    private static void Header(Span<byte> bytes, int width, int height)
    {
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[8..], height);
    }

    /// <summary>
    /// A cached picture's pixels mapped, not read: the window copies them to the GPU from the file
    /// itself, so they never take the game's own memory; null when the file is not one of ours.
    /// </summary>
    private static MappedPixels? Map(string path, int width, int height)
    {
        FileStream? file = null;
        try
        {
            var length = width * height * 4;
            file = InputFiles.OpenRead(path, 12L + length);
            Span<byte> header = stackalloc byte[12];
            if (file.Length != 12 + length)
            {
                return null;
            }

            file.ReadExactly(header);
            if (!header[..4].SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height)
            {
                return null;
            }

            var mapped = MappedPixels.Map(file, 12, length);
            file = null;
            return mapped;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            file?.Dispose();
        }
    }

    internal static byte[]? Decode(byte[] bytes, int width, int height)
    {
        if (bytes.Length != 12 + (width * height * 4) || !bytes.AsSpan(0, 4).SequenceEqual(Magic)
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != width
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)) != height)
        {
            return null;
        }

        var rgba = new byte[width * height * 4];
        Buffer.BlockCopy(bytes, 12, rgba, 0, rgba.Length);
        return rgba;
    }
}
