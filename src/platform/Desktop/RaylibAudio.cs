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
    private readonly Dictionary<AudioSource, (int Plays, Sound Sound)> _playing = [];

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

    public void Update(Engine engine)
    {
        var scene = engine.Scene;
        if (scene is null)
        {
            return;
        }

        foreach (var source in scene.AudioSources)
        {
            var clip = source.Clip;
            var known = _playing.TryGetValue(source, out var state);
            if (source.IsPlaying && clip?.Samples is not null && (!known || state.Plays != source.PlayCount))
            {
                var sound = SoundOf(clip);
                Raylib.StopSound(sound);
                Raylib.PlaySound(sound);
                _playing[source] = (source.PlayCount, sound);
                state = _playing[source];
                known = true;
            }

            if (!known)
            {
                continue;
            }

            if (!source.IsPlaying)
            {
                Raylib.StopSound(state.Sound);
                _playing.Remove(source);
            }
            else
            {
                Raylib.SetSoundVolume(state.Sound, source.Volume);
            }
        }
    }

    public void Dispose()
    {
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
