using System.Runtime.InteropServices;
using Arrowsong.Platform.Services;
using Raylib_cs;

namespace Arrowsong.Platform;

/// <summary>
/// Plays the engine's audio sources on the sound device: a source that was told to play starts its
/// clip again, follows its volume and stops when the engine says it has stopped. Clips without
/// samples are silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<AudioSource, (int Plays, AudioClip Clip, Sound Sound)> _playing = [];
    private readonly HashSet<AudioSource> _seen = [];
    private readonly List<AudioSource> _silenced = [];

    private RaylibAudio()
    {
    }

    public static RaylibAudio? TryOpen(GameLog log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudio();
        }

        log.Warning("no sound device: the game runs silent");
        return null;
    }

    /// <summary>
    /// Brings the device in line with the sources: each source plays through a sound of its own (an
    /// alias of its clip's samples), so that two sources of one clip do not cut each other; a source
    /// that stopped, went inactive or belongs to a scene that is gone falls silent.
    /// </summary>
    public void Update(Engine engine)
    {
        var scene = engine.Scene;
        _seen.Clear();
        if (scene is not null)
        {
            foreach (var source in scene.AudioSources)
            {
                var clip = source.Clip;
                var audible = source.IsPlaying && clip?.Samples is not null && source.Owner.ActiveInHierarchy;
                var known = _playing.TryGetValue(source, out var state);
                if (!audible)
                {
                    continue;
                }

                if (!known || state.Plays != source.PlayCount || state.Clip != clip)
                {
                    if (known)
                    {
                        Raylib.StopSound(state.Sound);
                        Raylib.UnloadSoundAlias(state.Sound);
                    }

                    state = (source.PlayCount, clip!, Raylib.LoadSoundAlias(SoundOf(clip!)));
                    _playing[source] = state;
                    Raylib.PlaySound(state.Sound);
                }

                Raylib.SetSoundVolume(state.Sound, source.Volume);
                _seen.Add(source);
            }
        }

        _silenced.Clear();
        foreach (var (source, state) in _playing)
        {
            if (!_seen.Contains(source))
            {
                Raylib.StopSound(state.Sound);
                Raylib.UnloadSoundAlias(state.Sound);
                _silenced.Add(source);
            }
        }

        foreach (var source in _silenced)
        {
            _playing.Remove(source);
        }
    }

    public void Dispose()
    {
        foreach (var (_, _, alias) in _playing.Values)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }

        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        Raylib.CloseAudioDevice();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples!;
        var handle = GCHandle.Alloc(samples, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            handle.Free();
        }

        _sounds[clip] = sound;
        return sound;
    }
}
