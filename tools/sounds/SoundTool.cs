using System.Globalization;
using Arrowsong.Platform.Assets;
using Arrowsong.Sound;
using Arrowsong.Sound.Synth;
using Arrowsong.Tools;

namespace Arrowsong.SoundTool;

/// <summary>
/// Makes the game's generated sounds outside the game: into its cache, so that the first start
/// finds them made, or as plain WAV files for a designer to listen to, edit and drop back in as
/// overrides.
/// </summary>
public static class SoundTool
{
    public const string Usage = """
        usage: arrowsong-sounds render [--out DIR]
          render            make every generated sound into the game's cache in its data folder
                            (ARROWSONG_HOME moves it), as the first start would
          render --out DIR  write them as WAV files NAME.wav into DIR instead
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        RenderCommand.Run(args, Usage, output, error, outDir =>
        {
            var written = outDir is null ? IntoCache(output) : IntoFolder(outDir, output);
            return string.Create(CultureInfo.InvariantCulture, $"{SoundCatalog.All.Count} sounds, {written / 1024} KiB,");
        });

    private static long IntoCache(TextWriter output) =>
        RenderCommand.IntoCache(SoundLibrary.Family, output, (cache, log) =>
        {
            var library = new SoundLibrary(cache, log, withSamples: true);
            var clips = library.Load([.. SoundCatalog.All.Keys.Select(n => new SoundLibrary.Entry(n, 1))]);
            // Counted, not read: a song plays from its mapped file, which asking for its samples would copy.
            return clips.Sum(c => 44L + (c.Frames * (long)c.Channels * 2L));
        });

    private static long IntoFolder(string dir, TextWriter output) =>
        RenderCommand.IntoFolder(dir, SoundCatalog.All.Keys, ".wav", name => WaveFile.Write(SoundCatalog.All[name].Render(), Pitch.SampleRate, SoundDefinition.Channels), output);
}
