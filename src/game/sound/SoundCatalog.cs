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
    private readonly Func<Stereo>? _mix;
    private readonly Func<short[]>? _mastered;

    /// <param name="version">raised whenever the renderer's code changes what it makes</param>
    /// <param name="render">a mono clip of 16-bit samples; it plays in the middle of the field</param>
    public SoundDefinition(string name, int version, double seconds, string inputs, Func<short[]> render)
        : this(name, version, seconds, inputs, () => Stereo.Mono(render()))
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

    private SoundDefinition(string name, int version, double seconds, string inputs, MasterProfile profile, Func<short[]> mastered)
    {
        Name = name;
        Version = version;
        Seconds = seconds;
        Inputs = inputs;
        Profile = profile;
        _mastered = mastered;
        IsStem = true;
    }

    /// <summary>
    /// A stem of a piece whose stems are mastered together (<see cref="Master.ApplyStems"/>):
    /// <paramref name="mastered"/> gives it through the master stage already, with
    /// <paramref name="profile"/>, the profile of the whole piece.
    /// </summary>
    public static SoundDefinition Stem(string name, int version, double seconds, string inputs, MasterProfile profile, Func<short[]> mastered)
        => new(name, version, seconds, inputs, profile, mastered);

    /// <summary>Every generated clip is stereo.</summary>
    public const int Channels = 2;

    public string Name { get; }

    public int Version { get; }

    public double Seconds { get; }

    public string Inputs { get; }

    /// <summary>A stem of a piece mastered as one with its other stems: its loudness is the whole piece's, not its own.</summary>
    public bool IsStem { get; }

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
        if (_mastered is not null)
        {
            var pcm = _mastered();
            return pcm.Length == SampleCount ? pcm : throw new InvalidOperationException($"the sound '{Name}' rendered {pcm.Length / Channels} samples, not the {Frames} it declares");
        }

        var mix = _mix!();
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
    /// <summary>The clips made from the game's own content folder (each level's song follows its chart).</summary>
    public static IReadOnlyDictionary<string, SoundDefinition> All => Default.Value;

    private static readonly Lazy<IReadOnlyDictionary<string, SoundDefinition>> Default = new(() => For(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>Raised when the shared synthesiser (oscillators, filters, drums, voice, mixer) changes its sound.</summary>
    public const int SynthVersion = 4;

    /// <summary>
    /// The master profile of a clip by its name: the singers' notes and the announcer by theirs, sung
    /// lines by the "Vocal" in theirs, the music under them as backing, the player's hit and miss
    /// as judgements, and every other clip a song (the level-1 song's lead is mastered with its
    /// backing, as one song).
    /// </summary>
    public static MasterProfile ProfileOf(string name) => name switch
    {
        _ when name.StartsWith("BichTien_Vocal_", StringComparison.Ordinal) => Master.Note,
        _ when name.StartsWith("Ciang_Vocal_", StringComparison.Ordinal) || name.StartsWith("Bacherer_Vocal_", StringComparison.Ordinal) => Master.Note,
        "Audio_3" or "Audio_2" or "Audio_1" => Master.Cue,
        "Audio_GO" => Master.Accent,
        "Bacherer_Speak" => Master.Effect,
        "Hit_Sound" or "Miss_Sound" => Master.Judgement,
        "MILF" or "Level3_Music" => Master.Backing,
        _ when name.Contains("Vocal", StringComparison.Ordinal) => Master.SungLine,
        _ => Master.Song,
    };

    /// <summary>The clips made from the content in <paramref name="contentDir"/>.</summary>
    public static IReadOnlyDictionary<string, SoundDefinition> For(string contentDir)
    {
        var chart = ChartNotes.Read(contentDir, 1);
        var stems = new SongStems(() =>
        {
            var (backing, lead) = Huongdan.RenderStems(chart);
            var mastered = Master.ApplyStems([backing, lead], Master.Song);
            return (mastered[0], mastered[1]);
        });
        var chart2 = ChartNotes.Read(contentDir, 2);
        var chart3 = ChartNotes.Read(contentDir, 3);
        var list = new List<SoundDefinition>
        {
            SoundDefinition.Stem("HUONGDAN", 5, Huongdan.Seconds, Huongdan.Inputs(chart), Master.Song, () => stems.Take(lead: false)),
            new("Audio_3", 1, CountdownCues.WordSeconds, "three", CountdownCues.Three),
            new("Audio_2", 1, CountdownCues.WordSeconds, "two", CountdownCues.Two),
            new("Audio_1", 1, CountdownCues.WordSeconds, "one", CountdownCues.One),
            new("Audio_GO", 1, CountdownCues.GoSeconds, "go", CountdownCues.Go),
            new("Bacherer_Speak", 2, TypingBlip.Seconds, "blip", TypingBlip.Render),
            new("MILF", 2, Milf.Grid.Seconds, Milf.MusicInputs, Milf.Music),
            new("MILF_Vocal", 3, Milf.Grid.Seconds, Milf.VocalInputs(chart2), () => Milf.Vocal(chart2)),
            new("Level3_Music", 2, Level3Song.Grid.Seconds, Level3Song.MusicInputs, Level3Song.Music),
            new("Level3_MusicVocal_1", 3, Level3Song.Grid.Seconds, Level3Song.VocalInputs(chart3), () => Level3Song.PlayerVocal(chart3)),
            new("Level3_MusicVocal_2", 3, Level3Song.Grid.Seconds, Level3Song.VocalInputs(chart3), () => Level3Song.BachererVocal(chart3)),
        };
        list.Add(SoundDefinition.Stem("HUONGDAN_Lead", 2, Huongdan.Seconds, Huongdan.Inputs(chart), Master.Song, () => stems.Take(lead: true)));
        list.Add(new("Hit_Sound", 1, JudgementCues.HitSeconds, "tick", JudgementCues.Hit));
        list.Add(new("Miss_Sound", 1, JudgementCues.MissSeconds, "thup", JudgementCues.Miss));
        foreach (var (name, note, vowel) in GirlVoice.Notes)
        {
            list.Add(new(name, 1, GirlVoice.Seconds, $"{note} {vowel}", () => GirlVoice.Render(note, vowel, (uint)note)));
        }

        foreach (var (opponent, name, note, vowel) in OpponentVoice.All)
        {
            var vibrato = OpponentVoice.VibratoOf(opponent);
            list.Add(new(name, 1, GirlVoice.Seconds, $"{note} {vowel} vibrato {vibrato}", () => OpponentVoice.Render(opponent, note, vowel, (uint)note)));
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
