/*
 * Checks which source a loaded clip's samples come from and what is left on disk and in the log
 * afterwards. A test plants wave files and stamps in a temporary data folder through the path
 * helpers, then loads through a fresh library and compares samples, lengths and warnings. Files
 * must be planted before the load they should affect. A second load within a test stands for a
 * second start of the game, because the folder carries over while the library and cache objects
 * are new.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Services;
using Arrowsong.Sound;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>Where the clips come from: the cache, the generator, or a designer's file in the data folder.</summary>
public sealed class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's cache
    /// or overrides.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("arrowsong-sounds-").FullName;
    private readonly GameLog _log = new(null, echoToConsole: false);

    // Two short clips keep the tests quick; the song goes the same way.
    private static readonly SoundLibrary.Entry[] Entries = [new("BichTien_Vocal_L", 1), new("Audio_3", 1), new("Not_Generated", 2.5)];

    /// <summary>
    /// The log is closed before the folder goes, and the delete is recursive because loads and
    /// helpers leave subfolders behind.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Clips come back in the order of Entries: index 0 is BichTien_Vocal_L, 1 is Audio_3 and 2 is
    /// Not_Generated. The tests pick clips by these positions, so reordering Entries breaks them.
    /// </summary>
    private IReadOnlyList<AudioClip> Load(bool withSamples = true)
        => new SoundLibrary(new GeneratedAssetCache(_data, _log), _log, withSamples).Load(Entries);

    /// <summary>
    /// A cached clip is a pair of files: this path and the same path with ".stamp" added, so
    /// Audio_3 has Audio_3.wav and Audio_3.wav.stamp.
    /// </summary>
    private string Cached(string name) => Path.Combine(_data, "cache", "sounds", name + ".wav");

    /// <summary>
    /// Makes the folder but not the file; the caller writes the content and picks the extension,
    /// which lets a test plant a wave or an Ogg file.
    /// </summary>
    private string Override(string file)
    {
        var dir = Path.Combine(_data, "assets", "sounds");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }

    /// <summary>
    /// A lazy query: it scans the log again at each use, so it reflects the loads made up to that
    /// moment.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal));

    [Fact]
    public void Generated_clips_are_cached_and_read_back_from_the_cache()
    {
        var first = Load();
        Assert.Equal(SoundCatalog.All["BichTien_Vocal_L"].Render(), first[0].Samples);
        Assert.True(File.Exists(Cached("BichTien_Vocal_L")));
        Assert.True(File.Exists(Cached("Audio_3") + ".stamp"));

        // Something else under the same stamp: a second start plays what the cache holds, so it did not render again.
        var marked = new short[SoundCatalog.All["BichTien_Vocal_L"].SampleCount];
        // The real render opens with a 0 sample, so 1234 can come from nowhere but the planted
        // file. The stamp beside it is left alone and still matches.
        marked[0] = 1234;
        AtomicFile.WriteAllBytes(Cached("BichTien_Vocal_L"), WaveFile.Write(marked, 44100, channels: 2));
        Assert.Equal(1234, Load()[0].Samples![0]);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_long_clip_plays_from_its_cache_file_mapped_with_the_samples_it_was_rendered_with_and_a_cut_file_is_made_again()
    {
        // Eight seconds at 44,100 samples a second is 352,800 values. The sine gives them varied
        // content, so a wrong offset or a lost piece shows in the comparison.
        var tone = new short[8 * 44100];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = (short)(Math.Sin(i * 0.05) * 6000);
        }

        var song = new SoundDefinition("Long_Tone", 1, 8, "a test tone", () => tone);
        // This catalogue is handed to the library so that it can find a clip that is not among the
        // game's own sounds.
        var catalog = new Dictionary<string, SoundDefinition>(StringComparer.Ordinal) { [song.Name] = song };
        AudioClip LoadSong() => new SoundLibrary(new GeneratedAssetCache(_data, _log), _log, withSamples: true, catalog).Load([new("Long_Tone", 8)])[0];
        var rendered = song.Render();

        // Made now and read back later, the song is its cache file, not a copy of it in memory.
        foreach (var clip in new[] { LoadSong(), LoadSong() })
        {
            Assert.NotNull(clip.Wave);
            Assert.Equal(song.Frames, clip.Frames);
            Assert.Equal(rendered, clip.Samples);
        }

        var file = File.ReadAllBytes(Cached("Long_Tone"));
        // Drops the last 4,096 bytes but keeps the header, which still states the full length. The
        // stamp also still matches, so the damage has to be found from the file itself.
        AtomicFile.WriteAllBytes(Cached("Long_Tone"), file[..^4096]);
        var again = LoadSong();
        Assert.Equal(rendered, again.Samples);
        Assert.Single(Warnings, w => w.Contains("'Long_Tone' is damaged", StringComparison.Ordinal));
        // The full length on disk shows that the cut file was replaced, not just bypassed for this
        // load.
        Assert.Equal(file.Length, new FileInfo(Cached("Long_Tone")).Length);
    }

    [Fact]
    public void A_changed_generator_stamp_makes_the_clip_again()
    {
        Load();
        // The planted file is a readable wave of the right sample count, all zeros. Nothing but
        // the old stamp gives a reason to reject it, and silence cannot be mistaken for the
        // rendered clip.
        AtomicFile.WriteAllBytes(Cached("BichTien_Vocal_L"), WaveFile.Write(new short[SoundCatalog.All["BichTien_Vocal_L"].SampleCount], 44100));
        AtomicFile.WriteAllText(Cached("BichTien_Vocal_L") + ".stamp", "synth 0.0 older");

        Assert.Equal(SoundCatalog.All["BichTien_Vocal_L"].Render(), Load()[0].Samples);
    }

    [Fact]
    public void A_damaged_cache_file_is_made_again_with_one_warning()
    {
        Load();
        // Four bytes are too few for a wave header, while the stamp written by the first load
        // stays valid.
        AtomicFile.WriteAllBytes(Cached("Audio_3"), [1, 2, 3, 4]);

        Assert.Equal(SoundCatalog.All["Audio_3"].Render(), Load()[1].Samples);
        Assert.Single(Warnings, w => w.Contains("'Audio_3' is damaged", StringComparison.Ordinal));
        // Reads the file back from disk, because correct samples in memory would not prove that
        // the cache was repaired.
        Assert.Equal(SoundCatalog.All["Audio_3"].SampleCount, WaveFile.ReadChannels(File.ReadAllBytes(Cached("Audio_3"))).Samples.Length);
    }

    /// <summary>
    /// The row with withSamples false shows that a designer's file is read with its samples even in
    /// a run that would not render generated clips.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_designers_wave_file_replaces_the_generated_clip_mono_or_stereo_as_it_is(bool withSamples, int channels)
    {
        short[] tone = [100, 200, 300, 400];
        AtomicFile.WriteAllBytes(Override("Audio_3.wav"), WaveFile.Write(tone, 8000, channels));

        var clip = Load(withSamples)[1];

        Assert.Equal("Audio_3", clip.Name);
        Assert.Equal(tone, clip.Samples);
        Assert.Equal((8000, channels), (clip.SampleRate, clip.Channels));
        // Four samples are 4 frames in mono, or 0.0005 s at 8,000 Hz, and 2 frames in stereo, or
        // 0.00025 s. The integer division by channels comes first and is exact for both.
        Assert.Equal(4 / channels / 8000f, clip.Length);
        Assert.Empty(Warnings);
    }

    /// <summary>A data chunk claiming 2 GB in a file of a few bytes was once played without a word.</summary>
    [Fact]
    public void A_wave_file_whose_data_claims_more_than_it_holds_plays_what_is_there_with_one_warning()
    {
        short[] tone = [100, 200, 300, 400];
        var bytes = WaveFile.Write(tone, 8000);
        // Byte 40 holds the size of the data chunk in the header written here. 0x80000000 is one
        // more than the largest signed 32-bit integer, so reading the size as an int would turn it
        // negative. The true size is 4 samples of 2 bytes, the 8 in the warning.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 0x8000_0000);
        AtomicFile.WriteAllBytes(Override("Audio_3.wav"), bytes);

        var clip = Load()[1];

        Assert.Equal(tone, clip.Samples);
        var warning = Assert.Single(Warnings);
        Assert.Contains("Audio_3.wav: its data chunk claims 2,147,483,648 bytes but the file holds 8; playing what is there", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Audio_3.wav", "not a RIFF WAVE file")]
    [InlineData("Audio_3.ogg", "not a readable Ogg Vorbis file")]
    public void A_corrupt_designers_file_is_skipped_with_one_warning(string file, string why)
    {
        // Plain text fits neither format, so both rows reach the fallback to the generated clip;
        // the extension decides which reason the warning gives.
        AtomicFile.WriteAllText(Override(file), "this is not a sound at all, just some text");

        var clips = Load();

        Assert.Equal(SoundCatalog.All["Audio_3"].Render(), clips[1].Samples);
        var warning = Assert.Single(Warnings);
        Assert.Contains(file, warning, StringComparison.Ordinal);
        Assert.Contains(why, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_plays_the_designers_files_of_its_data_folder()
    {
        var paths = AppPaths.Under(_data);
        // The folder is built from paths.DataDir and not with Override, because the engine looks
        // where its own paths point.
        var dir = Path.Combine(paths.DataDir, "assets", "sounds");
        Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(Path.Combine(dir, "Audio_GO.wav"), WaveFile.Write([1, 2, 3], 22050));
        // An unreadable override beside a good one: the first must fall back to the generated
        // stereo clip without disturbing the other.
        AtomicFile.WriteAllText(Path.Combine(dir, "BichTien_Vocal_L.ogg"), "broken");

        using var engine = Launcher.CreateEngine(RunOptions.Parse(["--headless", "--audio-out", "run.wav"]), paths, _log);

        Assert.Equal([1, 2, 3], engine.Assets.GetClip("Audio_GO").Samples);
        Assert.Equal(2, engine.Assets.GetClip("BichTien_Vocal_L").Channels);
        Assert.Equal(SoundCatalog.All["BichTien_Vocal_L"].SampleCount, engine.Assets.GetClip("BichTien_Vocal_L").Samples!.Length);
        // Filters by file name, so unrelated warnings from starting a whole engine would not fail
        // the test.
        Assert.Single(Warnings, w => w.Contains("BichTien_Vocal_L.ogg", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_hears_nothing_gets_the_lengths_without_rendering_or_caching()
    {
        var clips = Load(withSamples: false);

        Assert.All(clips, c => Assert.Null(c.Samples));
        // A clip the catalogue knows takes its length from its definition; one it does not know
        // takes the length of its entry, here 2.5 s.
        Assert.Equal((float)SoundCatalog.All["BichTien_Vocal_L"].LengthSeconds, clips[0].Length);
        Assert.Equal(2.5f, clips[2].Length);
        Assert.False(Directory.Exists(Path.Combine(_data, "cache")));
    }

    [Fact]
    public void A_clip_no_generator_makes_stays_silent_at_its_listed_length()
    {
        // Samples are asked for here, so the null comes from the missing generator and not from a
        // silent run.
        var clip = Load()[2];
        Assert.Null(clip.Samples);
        Assert.Equal(2.5f, clip.Length);
    }

    /// <summary>
    /// Where a clip comes from when several have it: the designer's file, the data folder's cache,
    /// the cache the download carries, and only then the generator (into the data folder). Each
    /// layer holds the clip with a sample of its own, so the one that plays says which it was.
    /// </summary>
    [Theory]
    [InlineData("override home shipped", "override")]
    [InlineData("home shipped", "home")]
    [InlineData("shipped", "shipped")]
    [InlineData("", "made")]
    [InlineData("shipped-stale", "made")]
    public void A_clip_comes_from_the_designer_then_the_home_then_the_download_then_the_generator(string layers, string expected)
    {
        var definition = SoundCatalog.All["Audio_3"];
        // The download's cache is a separate folder inside the test's own, so Dispose removes it
        // too.
        var shipped = Path.Combine(_data, "game", "cache");
        byte[] Marked(short mark)
        {
            // Silence but for the first sample, at the definition's full sample count, so a cache
            // file is not turned down for its length.
            var samples = new short[definition.SampleCount];
            samples[0] = mark;
            return WaveFile.Write(samples, 44100, channels: 2);
        }

        void Put(string file, short mark, string stamp)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, Marked(mark));
            AtomicFile.WriteAllText(file + ".stamp", stamp);
        }

        // Contains compares whole words, so "shipped-stale" does not also count as "shipped".
        var words = layers.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Contains("override"))
        {
            AtomicFile.WriteAllBytes(Override("Audio_3.wav"), Marked(1));
        }

        if (words.Contains("home"))
        {
            Put(Cached("Audio_3"), 2, definition.Stamp);
        }

        if (words.Contains("shipped") || words.Contains("shipped-stale"))
        {
            // The stale row differs from the good one in its stamp alone, so the stamp must be
            // what sends the clip to the generator.
            Put(Path.Combine(shipped, "sounds", "Audio_3.wav"), 3, words.Contains("shipped") ? definition.Stamp : "an older synthesiser");
        }

        var clip = new SoundLibrary(new GeneratedAssetCache(_data, _log, shipped), _log, withSamples: true).Load([new("Audio_3", 1)])[0];

        short[] rendered = definition.Render();
        // The generator's mark is the render's own first sample, which is 0 and so differs from 1,
        // 2 and 3.
        var marks = new Dictionary<string, short> { ["override"] = 1, ["home"] = 2, ["shipped"] = 3, ["made"] = rendered[0] };
        Assert.Equal(marks[expected], clip.Samples![0]);
        if (expected == "made")
        {
            // A clip that had to be made must also land in the data folder's cache, even when the
            // download carries a stale copy.
            Assert.Equal(rendered, WaveFile.ReadChannels(File.ReadAllBytes(Cached("Audio_3"))).Samples);
        }

        // Passing over a stale shipped file costs one warning; an empty cache or an unused lower
        // layer costs none.
        Assert.Equal(words.Contains("shipped-stale") ? 1 : 0, Warnings.Count());
    }
}
