using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Arrowsong.Platform.Services;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// The game's text face at the pixel sizes the labels are drawn at: a system TrueType font rendered
/// for each size exactly, so text is sharp at any window size (when the stage changes size the sizes
/// change and are rendered anew). Without a system font, raylib's built-in one, with one warning.
/// Also turns label texts into the NUL-terminated UTF-8 raylib reads, in one reused buffer, so that
/// drawing text allocates nothing.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 240;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Font> _fonts = [];
    // Sizes a drawing pass asked for (Want) that are not rendered yet.
    private readonly HashSet<int> _wanted = [];
    private string? _file;
    private byte[]? _fileData;
    // Pinned, so that raylib may read it through a plain pointer.
    private byte[] _utf8 = GC.AllocateArray<byte>(256, pinned: true);

    public FontCache(GameLog log, string? file)
    {
        _file = file;
        if (file is null)
        {
            log.Warning("no TrueType font found on the system (install a sans-serif font, e.g. the fonts-dejavu-core package): text uses raylib's small built-in font");
        }
        else
        {
            log.Info($"text font: {file}");
        }
        Log = log;
    }

    private GameLog Log { get; }

    public bool HasSystemFont => _file is not null;

    /// <summary>The face rendered for <paramref name="pixelSize"/>, rounded to whole pixels.</summary>
    public Font For(float pixelSize)
    {
        if (_file is null)
        {
            return Raylib.GetFontDefault();
        }

        var size = SizeFor(pixelSize);
        if (_fonts.TryGetValue(size, out var font))
        {
            return font;
        }

        // A size no pass asked for ahead (the window changed size, say): rendered now, the same way.
        FinishWanted();
        if (!_fonts.ContainsKey(size))
        {
            _wanted.Add(size);
            StartWanted();
            FinishWanted();
        }

        if (_fonts.TryGetValue(size, out font))
        {
            return font;
        }

        Log.Warning($"the font {_file} could not be read: text uses raylib's small built-in font");
        _file = null;
        return Raylib.GetFontDefault();
    }

    /// <summary>Notes a size that a frame about to be drawn needs, for <see cref="StartWanted"/>.</summary>
    public void Want(float pixelSize)
    {
        var size = SizeFor(pixelSize);
        if (_file is not null && !_fonts.ContainsKey(size))
        {
            _wanted.Add(size);
        }
    }

    /// <summary>
    /// Starts rendering every wanted size at once, each on a core of its own (a scene's first frame
    /// asks for half a dozen, a few milliseconds each), while this thread does other work;
    /// <see cref="FinishWanted"/> makes their GPU copies.
    /// </summary>
    public void StartWanted()
    {
        if (_file is null || _wanted.Count == 0 || _rendering is not null)
        {
            _wanted.Clear();
            return;
        }

        int[] sizes = [.. _wanted];
        _wanted.Clear();
        try
        {
            _fileData ??= File.ReadAllBytes(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // For says, once, that the face could not be read.
            return;
        }

        var data = _fileData;
        // Raylib warns about every accented capital that reaches above the nominal size: expected, not news.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _rendering = (sizes, Task.Run(() =>
        {
            var rendered = new (nint Glyphs, Image Atlas, nint Recs)[sizes.Length];
            Parallel.For(0, sizes.Length, i => rendered[i] = Render(data, sizes[i]));
            return rendered;
        }));
    }

    private (int[] Sizes, Task<(nint Glyphs, Image Atlas, nint Recs)[]> Work)? _rendering;

    /// <summary>Waits for the sizes <see cref="StartWanted"/> began and sends them to the GPU: on the window's thread.</summary>
    public void FinishWanted()
    {
        if (_rendering is not { } rendering)
        {
            return;
        }

        _rendering = null;
        var sizes = rendering.Sizes;
        (nint Glyphs, Image Atlas, nint Recs)[] rendered;
        try
        {
            rendered = rendering.Work.GetAwaiter().GetResult();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        for (var i = 0; i < sizes.Length; i++)
        {
            var (glyphs, atlas, recs) = rendered[i];
            if (glyphs == 0 || atlas.Data == null)
            {
                if (glyphs != 0)
                {
                    Raylib.UnloadFontData((GlyphInfo*)glyphs, Codepoints.Length);
                }

                if (recs != 0)
                {
                    Raylib.MemFree((void*)recs);
                }

                // For falls back to the built-in face, with its one warning.
                continue;
            }

            var font = new Font
            {
                BaseSize = sizes[i],
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = (Rectangle*)recs,
                Glyphs = (GlyphInfo*)glyphs,
            };
            Raylib.UnloadImage(atlas);
            if (font.Texture.Id == 0)
            {
                // No GPU copy: For falls back to the built-in face, with its one warning.
                Raylib.UnloadFont(font);
                continue;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[sizes[i]] = font;
        }
    }

    // What raylib's own font loading pads each glyph with.
    private const int GlyphPadding = 4;

    /// <summary>The glyphs of one size and their atlas image, made without the GPU: any thread.</summary>
    private static (nint Glyphs, Image Atlas, nint Recs) Render(byte[] data, int size)
    {
        fixed (byte* file = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return (0, default, 0);
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            return ((nint)glyphs, atlas, (nint)recs);
        }
    }

    private static int SizeFor(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);

    /// <summary>Forgets every rendered size (the stage changed size, so the labels' sizes did too).</summary>
    public void Clear()
    {
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }

    /// <summary><paramref name="text"/> as NUL-terminated UTF-8, valid until the next call.</summary>
    public sbyte* Utf8(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8.Length)
        {
            _utf8 = GC.AllocateArray<byte>(Math.Max(needed, _utf8.Length * 2), pinned: true);
        }

        var written = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[written] = 0;
        return (sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_utf8));
    }

    public void Dispose()
    {
        FinishWanted();
        Clear();
    }

    /// <summary>Printable ASCII, Latin-1 and the letters of Vietnamese (the game's names and dialogue).</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x1A0, 0x1A1, 0x1AF, 0x1B0]);
        for (var c = 0x1EA0; c <= 0x1EF9; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x00D7]);
        return [.. list];
    }
}
