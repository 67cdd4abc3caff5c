using System.Numerics;
using Raylib_cs;

namespace Arrowsong.Platform;

/// <summary>
/// Puts the scene's textures on a few large GPU pages, so that a frame of many sprites draws in a
/// handful of batches instead of one per texture (each texture switch ends a batch). Each texture
/// is copied with a border of its own edge pixels, so smooth sampling at a sprite's edge never
/// picks up its neighbour. A texture too large for a page gets a GPU texture of its own. Pixels that
/// change are copied again into their place (or a new one when the size changed).
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Border = 2;
    private const int LargestPacked = 1024;

    private readonly List<Page> _pages = [];
    private readonly Dictionary<Texture, Placement> _placed = [];

    /// <summary>How many times pixels were sent to the GPU (a new texture, or one whose pixels changed).</summary>
    public int Uploads { get; private set; }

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
            fixed (byte* pixels = texture.Pixels)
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

        var fresh = new Page();
        _pages.Add(fresh);
        fresh.TryReserve(w, h, out var fx, out var fy);
        return Put(fresh, texture, fx, fy);
    }

    private static Placement Put(Page page, Texture texture, int x, int y)
    {
        Copy(page.Gpu, texture, x + Border, y + Border);
        return new Placement(page.Gpu, new Vector2(x + Border, y + Border), texture.Width, texture.Height, texture.Version, Own: false);
    }

    /// <summary>Copies the pixels with their border (edge pixels repeated outwards) to (x, y) of the page.</summary>
    private static void Copy(Texture2D gpu, Texture texture, int x, int y)
    {
        var w = texture.Width;
        var h = texture.Height;
        var bw = w + (2 * Border);
        var bh = h + (2 * Border);
        var padded = new byte[bw * bh * 4];
        var src = texture.Pixels;
        for (var row = 0; row < bh; row++)
        {
            var sy = Math.Clamp(row - Border, 0, h - 1);
            for (var col = 0; col < bw; col++)
            {
                var sx = Math.Clamp(col - Border, 0, w - 1);
                var s = ((sy * w) + sx) * 4;
                var d = ((row * bw) + col) * 4;
                padded[d] = src[s];
                padded[d + 1] = src[s + 1];
                padded[d + 2] = src[s + 2];
                padded[d + 3] = src[s + 3];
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

        public Page()
        {
            var blank = Raylib.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
            Gpu = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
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

            if (_shelfY + h > PageSize || w > PageSize)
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
