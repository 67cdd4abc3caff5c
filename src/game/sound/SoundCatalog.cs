using System.Security.Cryptography;
using System.Text;
using Arrowsong.Sound.Clips;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound;

/// <summary>
/// One generated clip: its length (known without rendering, so a silent headless run gets the same
/// clip lengths as a run that hears them), the inputs it is made from, and the renderer. Whatever
/// the renderer makes, a mono clip (centred) or a stereo mix, goes through the master stage with
/// its role's profile, so every clip of the game is mastered stereo.
/// </summary>
public sealed class SoundDefinition
{
    private readonly Func<Stereo> _mix;

    /// <param name="version">raised whenever the renderer's code changes what it makes</param>
    /// <param name="render">a mono clip of 16-bit samples; it plays in the middle of the field</param>
    public SoundDefinition(string name, int version, double seconds, string inputs, Func<short[]> render)
        : this(name, version, seconds, inputs, () => Stereo.Centred(render()))
    {
    }

    /// <param name="version">raised whenever the renderer's code changes what it makes</param>
    /// <param name="mix">the clip's stereo mix, before the master stage</param>
    public SoundDefinition(string name, int version, double seconds, string inputs, Func<Stereo> mix)
    {
        Name = name;
        Version = version;
        Seconds = seconds;
        Inputs = inputs;
        _mix = mix;
        Profile = SoundCatalog.ProfileOf(name);
    }

    /// <summary>Every generated clip is stereo.</summary>
    public const int Channels = 2;

    public string Name { get; }

    public int Version { get; }

    public double Seconds { get; }

    public string Inputs { get; }

    /// <summary>How the master stage places the clip in the game's mix.</summary>
    public MasterProfile Profile { get; init; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Pitch.Samples(Seconds);

    /// <summary>Samples of both channels together, as <see cref="Render"/> gives them.</summary>
    public int SampleCount => Frames * Channels;

    public double LengthSeconds => Frames / (double)Pitch.SampleRate;

    /// <summary>What the cache keys the clip by: the synthesiser's, the master stage's and the clip's versions and a hash of the inputs.</summary>
    public string Stamp
    {
        get
        {
            var text = $"{Name}|{Frames}x{Channels}|{Pitch.SampleRate}|{Profile}|{Inputs}";
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
            return $"synth {SoundCatalog.SynthVersion}.{Master.Version}.{Version} {hash}";
        }
    }

    /// <summary>The mastered clip: 16-bit stereo, left and right in turn.</summary>
    public short[] Render()
    {
        var mix = _mix();
        if (mix.Length != Frames)
        {
            throw new InvalidOperationException($"the sound '{Name}' rendered {mix.Length} samples, not the {Frames} it declares");
        }

        return Master.Apply(mix, Profile);
    }
}

/// <summary>Every clip the game generates, by the clip's name in the asset list.</summary>
public static class SoundCatalog
{
    /// <summary>The clips made from the game's own content folder (the song follows its level-1 chart).</summary>
    public static IReadOnlyDictionary<string, SoundDefinition> All => Default.Value;

    private static readonly Lazy<IReadOnlyDictionary<string, SoundDefinition>> Default = new(() => For(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>Raised when the shared synthesiser (oscillators, filters, drums, voice, mixer) changes its sound.</summary>
    public const int SynthVersion = 4;

    /// <summary>
    /// The master profile of a clip by its name: the girl's notes and the announcer by theirs, sung
    /// lines by the "Vocal" in theirs, the music under them as backing, and every other clip a song.
    /// </summary>
    public static MasterProfile ProfileOf(string name) => name switch
    {
        _ when name.StartsWith("BichTien_Vocal_", StringComparison.Ordinal) => Master.Note,
        "Audio_3" or "Audio_2" or "Audio_1" => Master.Cue,
        "Audio_GO" => Master.Accent,
        "Bacherer_Speak" => Master.Effect,
        "MILF" or "Level3_Music" => Master.Backing,
        _ when name.Contains("Vocal", StringComparison.Ordinal) => Master.SungLine,
        _ => Master.Song,
    };

    /// <summary>The clips made from the content in <paramref name="contentDir"/>.</summary>
    public static IReadOnlyDictionary<string, SoundDefinition> For(string contentDir)
    {
        var chart = ChartNotes.Read(contentDir, 1);
        var list = new List<SoundDefinition>
        {
            new("HUONGDAN", 4, Huongdan.Seconds, Huongdan.Inputs(chart), () => Huongdan.Render(chart)),
            new("Audio_3", 1, CountdownCues.WordSeconds, "three", CountdownCues.Three),
            new("Audio_2", 1, CountdownCues.WordSeconds, "two", CountdownCues.Two),
            new("Audio_1", 1, CountdownCues.WordSeconds, "one", CountdownCues.One),
            new("Audio_GO", 1, CountdownCues.GoSeconds, "go", CountdownCues.Go),
            new("Bacherer_Speak", 2, TypingBlip.Seconds, "blip", TypingBlip.Render),
            new("MILF", 1, LevelPieces.Seconds(LevelPieces.Level2), LevelPieces.Inputs(LevelPieces.Level2), () => LevelPieces.Music(LevelPieces.Level2)),
            new("MILF_Vocal", 1, LevelPieces.Seconds(LevelPieces.Level2), LevelPieces.Inputs(LevelPieces.Level2), () => LevelPieces.Vocal(LevelPieces.Level2, high: true, 21)),
            new("Level3_Music", 1, LevelPieces.Seconds(LevelPieces.Level3), LevelPieces.Inputs(LevelPieces.Level3), () => LevelPieces.Music(LevelPieces.Level3)),
            new("Level3_MusicVocal_1", 1, LevelPieces.Seconds(LevelPieces.Level3), LevelPieces.Inputs(LevelPieces.Level3), () => LevelPieces.Vocal(LevelPieces.Level3, high: false, 31)),
            new("Level3_MusicVocal_2", 1, LevelPieces.Seconds(LevelPieces.Level3), LevelPieces.Inputs(LevelPieces.Level3), () => LevelPieces.Vocal(LevelPieces.Level3, high: true, 32)),
        };
        foreach (var (name, note, vowel) in GirlVoice.Notes)
        {
            list.Add(new(name, 1, GirlVoice.Seconds, $"{note} {vowel}", () => GirlVoice.Render(note, vowel, (uint)note)));
        }

        return list.ToDictionary(d => d.Name, StringComparer.Ordinal);
    }
}
