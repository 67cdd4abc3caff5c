using System.Numerics;
using Arrowsong.Platform.Assets;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Puts the scene's textures on a few large GPU pages, so that a frame of many sprites draws in a
/// handful of batches instead of one per texture (each texture switch ends a batch). Each texture
/// is copied with a border of its own edge pixels, so smooth sampling at a sprite's edge never
/// picks up its neighbour. A texture too large for a page gets a GPU texture of its own. Pixels that
/// change are copied again into their place (or a new one when the size changed). Once on the GPU a
/// texture lets go of its pixels: the picture is held once, there.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Border = 2;
    private const int LargestPacked = 1024;

    private readonly List<Page> _pages = [];
    private readonly Dictionary<Texture, Placement> _placed = [];
    private byte[] _padded = [];

    /// <summary>How many times pixels were sent to the GPU (a new texture, or one whose pixels changed).</summary>
    public int Uploads { get; private set; }

    /// <summary>Textures on the GPU that still hold their pixels in memory as well: a picture kept twice (none should).</summary>
    public int HeldTwice => _placed.Keys.Count(t => t.HoldsPixels);

    /// <summary>Where <paramref name="texture"/> is on the GPU: the page and the offset of its top-left pixel.</summary>
    public (Texture2D Gpu, Vector2 Offset) Get(Texture texture)
    {
        if (_placed.TryGetValue(texture, out var known))
        {
            if (known.Version == texture.Version)
            {
                return (known.Gpu, known.Offset);
            }

            if (known.Width == texture.Width && known.Height == texture.Height)
            {
                Uploads++;
                Copy(known.Gpu, texture, (int)known.Offset.X, (int)known.Offset.Y);
                _placed[texture] = known with { Version = texture.Version };
                texture.ReleasePixels();
                return (known.Gpu, known.Offset);
            }

            if (known.Own)
            {
                Raylib.UnloadTexture(known.Gpu);
            }
        }

        Uploads++;
        var placement = Place(texture);
        _placed[texture] = placement;
        texture.ReleasePixels();
        return (placement.Gpu, placement.Offset);
    }

    public void Dispose()
    {
        foreach (var p in _placed.Values)
        {
            if (p.Own)
            {
                Raylib.UnloadTexture(p.Gpu);
            }
        }

        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page.Gpu);
        }

        _placed.Clear();
        _pages.Clear();
    }

    private Placement Place(Texture texture)
    {
        if (texture.Width > LargestPacked || texture.Height > LargestPacked)
        {
            Texture2D own;
            fixed (byte* pixels = texture.PixelSpan)
            {
                own = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }

            Raylib.SetTextureFilter(own, TextureFilter.Bilinear);
            return new Placement(own, Vector2.Zero, texture.Width, texture.Height, texture.Version, Own: true);
        }

        var w = texture.Width + (2 * Border);
        var h = texture.Height + (2 * Border);
        foreach (var page in _pages)
        {
            if (page.TryReserve(w, h, out var x, out var y))
            {
                return Put(page, texture, x, y);
            }
        }

        // The first page is half the height: it takes a scene's first frame, which waits for its
        // storage to be made (most of the time of sending a page under a software renderer).
        var fresh = new Page(_pages.Count == 0 && h <= PageSize / 2 ? PageSize / 2 : PageSize);
        _pages.Add(fresh);
        fresh.TryReserve(w, h, out var fx, out var fy);
        return Put(fresh, texture, fx, fy);
    }

    private Placement Put(Page page, Texture texture, int x, int y)
    {
        Copy(page.Gpu, texture, x + Border, y + Border);
        return new Placement(page.Gpu, new Vector2(x + Border, y + Border), texture.Width, texture.Height, texture.Version, Own: false);
    }

    /// <summary>Copies the pixels with their border (edge pixels repeated outwards) to (x, y) of the page.</summary>
    private void Copy(Texture2D gpu, Texture texture, int x, int y)
    {
        var w = texture.Width;
        var h = texture.Height;
        var bw = w + (2 * Border);
        var bh = h + (2 * Border);
        // One buffer for every copy: a scene's art would otherwise leave its own size again in large garbage.
        if (_padded.Length < bw * bh * 4)
        {
            _padded = GC.AllocateUninitializedArray<byte>(bw * bh * 4);
        }

        var padded = _padded;
        var src = texture.PixelSpan;
        // Row by row: the texture's row in the middle, its first and last pixels repeated either side
        // (a scene's worth of art goes through here at load, so no per-pixel loop).
        for (var row = 0; row < bh; row++)
        {
            var sy = Math.Clamp(row - Border, 0, h - 1);
            var line = src.Slice(sy * w * 4, w * 4);
            var target = padded.AsSpan(row * bw * 4, bw * 4);
            line.CopyTo(target[(Border * 4)..]);
            for (var b = 0; b < Border; b++)
            {
                line[..4].CopyTo(target[(b * 4)..]);
                line[^4..].CopyTo(target[((Border + w + b) * 4)..]);
            }
        }

        fixed (byte* p = padded)
        {
            Raylib.UpdateTextureRec(gpu, new Rectangle(x - Border, y - Border, bw, bh), p);
        }
    }

    private readonly record struct Placement(Texture2D Gpu, Vector2 Offset, int Width, int Height, int Version, bool Own);

    /// <summary>A page filled shelf by shelf: rows of the height of their tallest texture, left to right.</summary>
    private sealed class Page
    {
        private int _shelfY;
        private int _shelfHeight;
        private int _cursorX;

        public Page(int height)
        {
            // Storage only, without a blank image to send (16 MB a full page, a large part of a scene's
            // load under a software renderer): smooth sampling never reaches past a texture's
            // border, so the parts of the page that nothing fills are never read.
            var id = Rlgl.LoadTexture(null, PageSize, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Gpu = new Texture2D { Id = id, Width = PageSize, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(Gpu, TextureFilter.Bilinear);
        }

        public Texture2D Gpu { get; }

        public bool TryReserve(int w, int h, out int x, out int y)
        {
            if (_cursorX + w > PageSize)
            {
                _shelfY += _shelfHeight;
                _shelfHeight = 0;
                _cursorX = 0;
            }

            if (_shelfY + h > Gpu.Height || w > PageSize)
            {
                x = y = 0;
                return false;
            }

            x = _cursorX;
            y = _shelfY;
            _cursorX += w;
            _shelfHeight = Math.Max(_shelfHeight, h);
            return true;
        }
    }
}
