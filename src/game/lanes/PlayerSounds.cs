using Arrowsong.Match;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Lanes;

/// <summary>
/// What the player hears of their own play: a tick on every hit and a dull "thup" on every miss, at
/// the volumes of the options (hits off unless turned up, misses on), and on level 1 the song's lead
/// follows them: its answer notes play beside the music on a source of their own, drop out of the
/// mix on a miss and come back with the next hit, as a miss mutes the singer's voice on levels 2 and 3.
/// It reads the hits from the player's score (350 a hit) and the misses from the miss count, so the
/// lanes' own rules stay as they are; a frame's misses come before its hits, as the engine judges them.
/// </summary>
public sealed class PlayerSounds : Behaviour
{
    public const string HitVolumeKey = "audio.hitsounds";
    public const string MissVolumeKey = "audio.misssound";
    public const int DefaultHitVolume = 0;
    public const int DefaultMissVolume = 100;

    private const float StartScore = 500;
    private const float HitPoints = 350;

    public AudioClip? hitClip;
    public AudioClip? missClip;

    /// <summary>The level-1 song's answer notes, played with <see cref="ControlLight.HUONGDAN"/>.</summary>
    public AudioClip? leadClip;

    private ControlLight _control = null!;
    private AudioSource _hit = null!;
    private AudioSource _miss = null!;
    private AudioSource _music = null!;
    private AudioSource _lead = null!;
    private int _hits;
    private int _misses;
    private int _songPlays = -1;

    /// <summary>The source of the answer notes (muted while the player misses).</summary>
    public AudioSource Lead => _lead;

    protected override void OnStart()
    {
        _control = Find("Light").GetComponent<ControlLight>();
        _hit = Find("Hit_Sound").GetComponent<AudioSource>();
        _miss = Find("Miss_Sound").GetComponent<AudioSource>();
        _music = Find("Music_All").GetComponent<AudioSource>();
        _lead = Find("Music_Lead").GetComponent<AudioSource>();
        _hits = Hits();
        _misses = _control.Miss;
    }

    protected override void OnFrame()
    {
        FollowSong();
        var misses = _control.Miss;
        if (misses > _misses)
        {
            Sound(_miss, missClip, MissVolumeKey, DefaultMissVolume);
            _lead.Volume = 0;
        }

        var hits = Hits();
        if (hits > _hits)
        {
            Sound(_hit, hitClip, HitVolumeKey, DefaultHitVolume);
            _lead.Volume = 1;
        }

        _misses = misses;
        _hits = hits;
    }

    /// <summary>The lead starts with the level-1 song, on the same moment, and stops with it.</summary>
    private void FollowSong()
    {
        var song = _music.IsPlaying && _music.Clip is { } clip && clip == _control.HUONGDAN;
        if (song && _music.PlayCount != _songPlays)
        {
            _songPlays = _music.PlayCount;
            _lead.Clip = leadClip;
            _lead.Volume = 1;
            _lead.Play();
        }
        else if (!song && _lead.IsPlaying)
        {
            _lead.Stop();
            _songPlays = -1;
        }
    }

    private int Hits() => (int)MathF.Round((_control.Diem_Player - StartScore) / HitPoints);

    private void Sound(AudioSource source, AudioClip? clip, string key, int fallback)
    {
        var volume = Math.Clamp(DesktopSettings.Number(Services.Settings, key, fallback), 0, DesktopSettings.MaxVolume) / DesktopSettings.MaxVolume;
        if (volume <= 0 || clip is null)
        {
            return;
        }

        source.Clip = clip;
        source.Volume = (float)volume;
        source.Play();
    }
}
