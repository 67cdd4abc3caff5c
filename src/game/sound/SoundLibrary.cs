using System.Collections.Concurrent;
using System.Diagnostics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Sound.Clips;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound;

/// <summary>
/// Makes the clips of the asset list: a designer's file in <c>assets/sounds/NAME.wav|.ogg</c> of
/// the data folder if there is one that reads, else the generated sound (from the cache, or
/// rendered and cached), else a silent clip of the listed length. A run that plays no sound at all
/// (headless without a recording) takes only the generated clips' lengths, which are known without
/// rendering them.
/// </summary>
public sealed class SoundLibrary(GeneratedAssetCache cache, GameLog log, bool withSamples, IReadOnlyDictionary<string, SoundDefinition>? catalog = null)
{
    private readonly IReadOnlyDictionary<string, SoundDefinition> _catalog = catalog ?? SoundCatalog.All;

    public const string Family = "sounds";

    private const string CacheExtension = "wav";

    /// <summary>A sound's file in the cache folder (FAMILY/NAME.EXT).</summary>
    public static string CachePath(string name) => $"{Family}/{name}.{CacheExtension}";

    // Clips of at least this many bytes of samples play from their mapped cache files.
    private const long MappedBytes = 1L << 20;

    /// <summary>One entry of the asset list: a name and the length of its placeholder when nothing generates it.</summary>
    public readonly record struct Entry(string Name, double Seconds);

    /// <summary>Clips without samples, of the lengths they would have.</summary>
    public static IReadOnlyList<AudioClip> Silent(IReadOnlyList<Entry> entries)
        => [.. entries.Select(e => new AudioClip(e.Name, (float)(SoundCatalog.All.TryGetValue(e.Name, out var d) ? d.LengthSeconds : e.Seconds)))];

    /// <summary>The size of a good cached file of <paramref name="definition"/>: the plain header and its samples.</summary>
    public static long CachedBytes(SoundDefinition definition) => WavHeader.Size + (definition.SampleCount * 2L);

    public IReadOnlyList<AudioClip> Load(IReadOnlyList<Entry> entries)
    {
        var clock = Stopwatch.StartNew();
        var clips = new AudioClip?[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            clips[i] = Override(entries[i].Name);
        }

        var rendered = 0;
        long bytes = 0;
        long mapped = 0;
        // Clips are independent, so they render side by side; each is deterministic on its own. The
        // longest start first, each taken by the next free thread, so that a long song is not left
        // to the end; each spreads its own work over the cores as well.
        var order = Enumerable.Range(0, entries.Count)
            .OrderByDescending(i => _catalog.TryGetValue(entries[i].Name, out var d) ? d.SampleCount : 0)
            .ToArray();
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), Sections.Options, i =>
        {
            if (clips[i] is not null)
            {
                return;
            }

            var entry = entries[i];
            if (!_catalog.TryGetValue(entry.Name, out var definition))
            {
                clips[i] = new AudioClip(entry.Name, (float)entry.Seconds);
                return;
            }

            if (!withSamples)
            {
                clips[i] = new AudioClip(entry.Name, (float)definition.LengthSeconds);
                return;
            }

            var clip = Mapped(definition) ?? Generated(definition, entry.Name);
            clips[i] = clip;
            Interlocked.Increment(ref rendered);
            if (clip.Wave is null)
            {
                Interlocked.Add(ref bytes, definition.SampleCount * 2L);
            }
            else
            {
                Interlocked.Add(ref mapped, definition.SampleCount * 2L);
            }

            // A thread between clips first helps the longest song still making its stretches.
            StretchQueue.Help();
        });

        if (rendered > 0)
        {
            log.Info($"sounds: {rendered} generated clips ready in {clock.ElapsedMilliseconds} ms ({bytes / 1024} KiB of samples in memory, {mapped / 1024} KiB played from the cache)");
        }

        return clips!;
    }

    private AudioClip? Override(string name)
    {
        var path = cache.FindOverride(Family, name, "wav", "ogg");
        if (path is null)
        {
            return null;
        }

        try
        {
            return SoundFile.Read(name, path, note => log.Warning($"{path}: {note}"));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: cannot be read as a sound ({e.Message}); the game's own '{name}' plays instead");
            return null;
        }
    }

    /// <summary>
    /// A long cached clip (a song) as its mapped cache file, which the device streams from: a start
    /// reads none of it, and a battle holds only what it has played. Null for a short clip, one not
    /// cached, or a file that does not match its definition (the ordinary read then finds out why).
    /// </summary>
    private AudioClip? Mapped(SoundDefinition definition)
    {
        if (definition.SampleCount * 2L < MappedBytes || cache.CachedPath(Family, definition.Name, definition.Stamp, CacheExtension, CachedBytes(definition)) is not { } path)
        {
            return null;
        }

        try
        {
            var wave = MappedWave.TryOpen(path);
            if (wave is not null && wave.SampleRate == Pitch.SampleRate && wave.Channels == SoundDefinition.Channels && wave.SampleCount == definition.SampleCount)
            {
                return new AudioClip(definition.Name, (float)definition.LengthSeconds, wave);
            }

            wave?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    private AudioClip Generated(SoundDefinition definition, string name)
    {
        byte[] Cached() => cache.GetOrGenerate(Family, definition.Name, definition.Stamp, CacheExtension, () => Render(definition), CachedBytes(definition));
        AudioClip Clip(short[] samples) => new(name, (float)definition.LengthSeconds, samples, Pitch.SampleRate, SoundDefinition.Channels);
        var bytes = Cached();
        // A song made just now is in the cache too: it plays from there, and the file just written
        // need not be read back into samples that would not stay.
        if (Mapped(definition) is { } mapped)
        {
            return mapped;
        }

        try
        {
            var (samples, rate, channels) = WaveFile.ReadChannels(bytes);
            if (rate == Pitch.SampleRate && channels == SoundDefinition.Channels && samples.Length == definition.SampleCount)
            {
                return Clip(samples);
            }
        }
        catch (InvalidDataException)
        {
        }

        // The cached file was damaged on disk: make it again rather than play a broken sound.
        log.Warning($"the cached sound '{definition.Name}' is damaged; making it again");
        cache.Forget(Family, definition.Name, CacheExtension);
        return Clip(WaveFile.ReadChannels(Cached()).Samples);
    }

    private static byte[] Render(SoundDefinition definition)
    {
        return WaveFile.Write(definition.Render(), Pitch.SampleRate, SoundDefinition.Channels);
    }
}
