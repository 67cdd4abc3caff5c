using System.Security.Cryptography;
using System.Text;
using Arrowsong.Sound.Clips;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound;

/// <summary>
/// One generated clip: its length (known without rendering, so a silent headless run gets the same
/// clip lengths as a run that hears them), the inputs it is made from, and the renderer.
/// </summary>
/// <param name="Version">raised whenever the renderer's code changes what it makes</param>
public sealed record SoundDefinition(string Name, int Version, double Seconds, string Inputs, Func<short[]> Render)
{
    public int SampleCount => Pitch.Samples(Seconds);

    public double LengthSeconds => SampleCount / (double)Pitch.SampleRate;

    /// <summary>What the cache keys the clip by: the synthesiser's and the clip's versions and a hash of the inputs.</summary>
    public string Stamp
    {
        get
        {
            var text = $"{Name}|{SampleCount}|{Pitch.SampleRate}|{Inputs}";
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
            return $"synth {SoundCatalog.SynthVersion}.{Version} {hash}";
        }
    }
}

/// <summary>Every clip the game generates, by the clip's name in the asset list.</summary>
public static class SoundCatalog
{
    /// <summary>The clips made from the game's own content folder (each level's song follows its chart).</summary>
    public static IReadOnlyDictionary<string, SoundDefinition> All => Default.Value;

    private static readonly Lazy<IReadOnlyDictionary<string, SoundDefinition>> Default = new(() => For(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>Raised when the shared synthesiser (oscillators, filters, drums, voice, mixer) changes its sound.</summary>
    public const int SynthVersion = 3;

    /// <summary>The clips made from the content in <paramref name="contentDir"/>.</summary>
    public static IReadOnlyDictionary<string, SoundDefinition> For(string contentDir)
    {
        var chart = ChartNotes.Read(contentDir, 1);
        var stems = new SongStems(() => Huongdan.RenderStems(chart));
        var chart2 = ChartNotes.Read(contentDir, 2);
        var chart3 = ChartNotes.Read(contentDir, 3);
        var list = new List<SoundDefinition>
        {
            new("HUONGDAN", 4, Huongdan.Seconds, Huongdan.Inputs(chart), () => stems.Take(lead: false)),
            new("Audio_3", 1, CountdownCues.WordSeconds, "three", CountdownCues.Three),
            new("Audio_2", 1, CountdownCues.WordSeconds, "two", CountdownCues.Two),
            new("Audio_1", 1, CountdownCues.WordSeconds, "one", CountdownCues.One),
            new("Audio_GO", 1, CountdownCues.GoSeconds, "go", CountdownCues.Go),
            new("Bacherer_Speak", 1, TypingBlip.Seconds, "blip", TypingBlip.Render),
            new("MILF", 2, Milf.Grid.Seconds, Milf.MusicInputs, Milf.Music),
            new("MILF_Vocal", 3, Milf.Grid.Seconds, Milf.VocalInputs(chart2), () => Milf.Vocal(chart2)),
            new("Level3_Music", 2, Level3Song.Grid.Seconds, Level3Song.MusicInputs, Level3Song.Music),
            new("Level3_MusicVocal_1", 3, Level3Song.Grid.Seconds, Level3Song.VocalInputs(chart3), () => Level3Song.PlayerVocal(chart3)),
            new("Level3_MusicVocal_2", 3, Level3Song.Grid.Seconds, Level3Song.VocalInputs(chart3), () => Level3Song.BachererVocal(chart3)),
        };
        list.Add(new("HUONGDAN_Lead", 1, Huongdan.Seconds, Huongdan.Inputs(chart), () => stems.Take(lead: true)));
        list.Add(new("Hit_Sound", 1, JudgementCues.HitSeconds, "tick", JudgementCues.Hit));
        list.Add(new("Miss_Sound", 1, JudgementCues.MissSeconds, "thup", JudgementCues.Miss));
        foreach (var (name, note, vowel) in GirlVoice.Notes)
        {
            list.Add(new(name, 1, GirlVoice.Seconds, $"{note} {vowel}", () => GirlVoice.Render(note, vowel, (uint)note)));
        }

        return list.ToDictionary(d => d.Name, StringComparer.Ordinal);
    }
}

/// <summary>
/// The level-1 song's two stems come from one render of the song: the first clip asked for renders
/// both, and each is handed out once and then let go, so the pair is not kept for the game's life.
/// </summary>
internal sealed class SongStems(Func<(short[] Backing, short[] Lead)> render)
{
    private readonly Lock _lock = new();
    private short[]? _backing;
    private short[]? _lead;

    public short[] Take(bool lead)
    {
        lock (_lock)
        {
            if ((lead ? _lead : _backing) is null)
            {
                (_backing, _lead) = render();
            }

            var taken = lead ? _lead! : _backing!;
            if (lead)
            {
                _lead = null;
            }
            else
            {
                _backing = null;
            }

            return taken;
        }
    }
}
