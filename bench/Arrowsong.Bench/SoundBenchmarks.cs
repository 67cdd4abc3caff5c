/*
 * Measures loading the generated clips from a filled cache directory, loading them into an emptied
 * one, and rendering single songs with no cache at all. Setup makes a temporary directory and
 * loads every catalogue entry once, which fills the "warm" folder that Warm reads on each call.
 * Cold works in a sibling "cold" folder, and the song benchmarks call the catalogue's renderers
 * directly. Cleanup removes the whole directory.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Sound;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// The game's sounds at start-up: rendering every generated clip (the first start, or after the
/// synthesiser changed) against reading them back from a warm cache (every later start), the
/// baseline. Both go through the sound library exactly as the game does.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks : IDisposable
{
    private string _data = "";
    private GameLog _log = null!;
    private SoundLibrary.Entry[] _entries = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("arrowsong-bench-sounds-").FullName;
        _log = new GameLog(null, echoToConsole: false);
        _entries = [.. SoundCatalog.All.Keys.Select(n => new SoundLibrary.Entry(n, 1))];
        Library(Path.Combine(_data, "warm")).Load(_entries);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // The null and length checks let cleanup run even when setup stopped before creating the
        // log or the directory.
        _log?.Dispose();
        if (_data.Length > 0 && Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds a new library and cache object for each call, so no instance from an earlier call is
    /// reused.
    /// </summary>
    private SoundLibrary Library(string dir) => new(new GeneratedAssetCache(dir, _log), _log, withSamples: true);

    [Benchmark(Baseline = true, Description = "every clip from a warm cache")]
    public int Warm() => Library(Path.Combine(_data, "warm")).Load(_entries).Count;

    [Benchmark(Description = "every clip rendered and cached")]
    public int Cold()
    {
        // Clips left by the previous call must go first, or this call would find them cached
        // instead of rendering them.
        var dir = Path.Combine(_data, "cold");
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        return Library(dir).Load(_entries).Count;
    }

    [Benchmark(Description = "the level-1 song rendered alone")]
    public int Song() => SoundCatalog.All["HUONGDAN"].Render().Length;

    [Benchmark(Description = "the level-2 song and its sung line rendered")]
    public int Level2Song() => SoundCatalog.All["MILF"].Render().Length + SoundCatalog.All["MILF_Vocal"].Render().Length;

    [Benchmark(Description = "the level-3 song and its two sung lines rendered")]
    public int Level3Song()
        => SoundCatalog.All["Level3_Music"].Render().Length + SoundCatalog.All["Level3_MusicVocal_1"].Render().Length
           + SoundCatalog.All["Level3_MusicVocal_2"].Render().Length;
}
