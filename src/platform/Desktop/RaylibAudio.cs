using System.Diagnostics;
using System.Runtime.InteropServices;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Plays the engine's audio sources on the sound device. An effect plays through a sound of its own
/// (an alias of its clip's samples), so two sources of one clip do not cut each other; a source on
/// the song's clock plays through <see cref="SongMixer"/> (or, at another rate, a stream raylib
/// decodes), which <see cref="MusicSync"/> keeps on the game clock. <see cref="DevicePacer"/> keeps
/// a device without a clock from taking sound faster than it plays. Volumes are the source's
/// times the master and the music or effects setting, read every frame so that a change is heard at
/// once. While the game is paused every playing sound pauses where it is. Clips without samples are silent.
/// The device plays in stereo: a stereo clip keeps its sides, a mono clip sounds in the middle.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<AudioClip, (nint Data, int Length)> _wavs = [];
    private readonly Dictionary<AudioSource, EffectState> _effects = [];
    private readonly Dictionary<AudioSource, MusicState> _music = [];
    private readonly HashSet<AudioSource> _seen = [];
    private readonly List<AudioSource> _silenced = [];
    private readonly DesktopSettings _settings;
    private SongMixer? _mixer;

    private RaylibAudio(DesktopSettings settings) => _settings = settings;

    /// <summary>The largest music drift measured so far, in seconds.</summary>
    public double MaxDrift { get; private set; }

    /// <summary>How often a music stream was sought back to the game clock.</summary>
    public int Reseeks { get; private set; }

    /// <summary>Opens the sound device; without one, logs one warning and gives null (the game runs silent).</summary>
    public static RaylibAudio? TryOpen(GameLog log, DesktopSettings settings)
    {
        AlsaQuiet.Apply();
        // Raylib would add its own warning line to ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            DevicePacer.Start();
            return new RaylibAudio(settings);
        }

        log.Warning("no sound device: the game runs silent");
        return null;
    }

    /// <summary>Brings the device in line with the sources; a source that stopped, went inactive or belongs to a scene that is gone falls silent.</summary>
    public void Update(Engine engine, bool paused)
    {
        // The game takes the device's lock only where it calls raylib: the song's sounds need none.
        DevicePacer.Settle();
        var scene = engine.Scene;
        var master = _settings.MasterVolume;
        var musicVolume = master * _settings.MusicVolume;
        var effectsVolume = master * _settings.EffectsVolume;
        var offset = _settings.AudioOffsetSeconds;
        // The music holds still whenever the game clock does, not only for the player's pause.
        var clockStopped = paused || engine.Time.TimeScale <= 0;
        var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        _seen.Clear();
        if (scene is not null)
        {
            foreach (var source in scene.AudioSources)
            {
                var clip = source.Clip;
                if (!source.IsPlaying || clip is not { HasSound: true } || !source.Owner.ActiveInHierarchy || source.Muted)
                {
                    continue;
                }

                if (source.OnSongClock)
                {
                    // The rest of the song (her notes, the vocal tracks) keeps the music's clock and offset, at the effects' volume.
                    UpdateMusic(source, clip, source.Volume * (source.Music ? musicVolume : effectsVolume), clockStopped, offset, now);
                }
                else
                {
                    UpdateEffect(source, clip, source.Volume * effectsVolume, paused);
                }

                _seen.Add(source);
            }
        }

        _silenced.Clear();
        foreach (var (source, state) in _effects)
        {
            if (!_seen.Contains(source))
            {
                StopEffect(state);
                _silenced.Add(source);
            }
        }

        foreach (var (source, state) in _music)
        {
            if (!_seen.Contains(source))
            {
                StopMusic(state);
                _silenced.Add(source);
            }
        }

        foreach (var source in _silenced)
        {
            _effects.Remove(source);
            _music.Remove(source);
        }
    }

    /// <summary>The volume last given to the device for <paramref name="source"/>, or null when it is not sounding.</summary>
    public float? AppliedVolume(AudioSource source) =>
        _music.TryGetValue(source, out var m) ? m.Volume : _effects.TryGetValue(source, out var e) ? e.Volume : null;

    /// <summary>Where the device is in a music source's stream, in seconds, or null when it is not sounding.</summary>
    public float? MusicPosition(AudioSource source)
    {
        using var hold = DevicePacer.Hold();
        return _music.TryGetValue(source, out var m) && m.Started ? (float)m.Playback.Position : null;
    }

    /// <summary>Seconds of sound the device holds for a source's clip (its stream or its sound), or null when it is not sounding.</summary>
    public float? DeviceLength(AudioSource source) =>
        _music.TryGetValue(source, out var m) ? (float)m.Playback.Length
        : _effects.TryGetValue(source, out var e) ? e.Sound.FrameCount / (float)e.Sound.Stream.SampleRate : null;

    public bool IsPausedOnDevice(AudioSource source) =>
        _music.TryGetValue(source, out var m) ? m.Paused : _effects.TryGetValue(source, out var e) && e.Paused;

    public void Dispose()
    {
        using var hold = DevicePacer.Hold();
        DevicePacer.Stop();
        foreach (var state in _effects.Values)
        {
            StopEffect(state);
        }

        foreach (var state in _music.Values)
        {
            StopMusic(state);
        }

        _effects.Clear();
        _music.Clear();
        _mixer?.Dispose();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        // The streams that read these are gone.
        foreach (var (data, _) in _wavs.Values)
        {
            NativeMemory.Free((void*)data);
        }

        _sounds.Clear();
        _wavs.Clear();
        Raylib.CloseAudioDevice();
    }

    private void UpdateEffect(AudioSource source, AudioClip clip, float volume, bool paused)
    {
        _effects.TryGetValue(source, out var state);
        var changed = state is null || state.Plays != source.PlayCount || state.Clip != clip || volume != state.Volume || paused != state.Paused;
        using var hold = changed ? DevicePacer.Hold() : default;
        if (state is null || state.Plays != source.PlayCount || state.Clip != clip)
        {
            if (state is not null)
            {
                StopEffect(state);
            }

            state = new EffectState(source.PlayCount, clip, Raylib.LoadSoundAlias(SoundOf(clip)));
            _effects[source] = state;
            Raylib.SetSoundVolume(state.Sound, volume);
            state.Volume = volume;
            state.Paused = paused;
            if (paused)
            {
                // Started during the pause: it sounds when the game goes on.
                return;
            }

            Raylib.PlaySound(state.Sound);
            state.Started = true;
        }

        if (volume != state.Volume)
        {
            Raylib.SetSoundVolume(state.Sound, volume);
            state.Volume = volume;
        }

        if (paused != state.Paused)
        {
            if (paused)
            {
                Raylib.PauseSound(state.Sound);
            }
            else if (state.Started)
            {
                Raylib.ResumeSound(state.Sound);
            }
            else
            {
                Raylib.PlaySound(state.Sound);
                state.Started = true;
            }

            state.Paused = paused;
        }
    }

    private void UpdateMusic(AudioSource source, AudioClip clip, float volume, bool clockStopped, double offset, double now)
    {
        _music.TryGetValue(source, out var state);
        using var hold = state is null || state.Playback.UsesDeviceLock || state.Plays != source.PlayCount || state.Clip != clip ? DevicePacer.Hold() : default;
        if (state is null || state.Plays != source.PlayCount || state.Clip != clip)
        {
            if (state is not null)
            {
                StopMusic(state);
            }

            state = new MusicState(source.PlayCount, clip, PlaybackOf(clip, source.Loop));
            _music[source] = state;
        }

        if (volume != state.Volume)
        {
            state.Playback.Volume = volume;
            state.Volume = volume;
        }

        var target = source.Time + offset;
        if (clockStopped || target < 0)
        {
            // Paused, or (with a negative offset) not due yet.
            if (state.Started && !state.Paused)
            {
                state.Playback.Pause();
                state.Paused = true;
            }

            return;
        }

        var length = Math.Max(0, clip.Length);
        if (!state.Started)
        {
            state.Playback.Start(Math.Min(target, length));
            state.Started = true;
            state.Sync.Begin();
            return;
        }

        if (state.Paused)
        {
            state.Playback.Resume();
            state.Paused = false;
            state.Sync.Restart();
        }

        state.Playback.Feed();
        if (!source.Loop && target >= length)
        {
            // Played to its end: there is nothing left to keep in time.
            return;
        }

        var seek = state.Sync.Check(state.Playback.Position, now, target, length);
        MaxDrift = Math.Max(MaxDrift, state.Sync.MaxDrift);
        if (seek is { } position)
        {
            state.Playback.Seek(position);
            Reseeks++;
        }
    }

    private static void StopEffect(EffectState state)
    {
        using var hold = DevicePacer.Hold();
        Raylib.StopSound(state.Sound);
        Raylib.UnloadSoundAlias(state.Sound);
    }

    private static void StopMusic(MusicState state)
    {
        using var hold = state.Playback.UsesDeviceLock ? DevicePacer.Hold() : default;
        state.Playback.Stop();
    }

    /// <summary>The song mixer plays a clip at its rate (every generated one); raylib decodes any other (a designer's file at another rate) as a stream.</summary>
    private SongPlayback PlaybackOf(AudioClip clip, bool loop)
    {
        if (SongMixer.Plays(clip))
        {
            _mixer ??= new SongMixer();
            return new VoicePlayback(_mixer, _mixer.Add(clip, loop));
        }

        var (data, bytes) = WavOf(clip);
        var stream = Raylib.LoadMusicStreamFromMemory((sbyte*)WavType, (byte*)data, bytes);
        stream.Looping = loop;
        return new StreamPlayback(stream);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples!;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                // Frames, not values: raylib counts a stereo pair once.
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// The clip as a WAV file in memory: a stream decodes from it for as long as it plays. A mapped
    /// clip is that file already (the clip keeps the mapping); any other is copied into native memory once.
    /// </summary>
    private (nint Data, int Length) WavOf(AudioClip clip)
    {
        if (clip.Wave is { } mapped)
        {
            return (mapped.File, (int)mapped.Length);
        }

        if (_wavs.TryGetValue(clip, out var wav))
        {
            return wav;
        }

        var samples = clip.Samples!;
        var dataBytes = samples.Length * 2;
        var length = 44 + dataBytes;
        var buffer = (byte*)NativeMemory.Alloc((nuint)length);
        var span = new Span<byte>(buffer, length);
        WavHeader.Write(span, clip.SampleRate, clip.Channels, dataBytes);
        MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(span[44..]);
        wav = ((nint)buffer, length);
        _wavs[clip] = wav;
        return wav;
    }

    // The file type raylib decodes a stream by; kept for the process's life.
    private static readonly nint WavType = Marshal.StringToCoTaskMemUTF8(".wav");

    private sealed class EffectState(int plays, AudioClip clip, Sound sound)
    {
        public int Plays { get; } = plays;

        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public float Volume { get; set; } = -1;

        public bool Started { get; set; }

        public bool Paused { get; set; }
    }

    private sealed class MusicState(int plays, AudioClip clip, SongPlayback playback)
    {
        public int Plays { get; } = plays;

        public AudioClip Clip { get; } = clip;

        public SongPlayback Playback { get; } = playback;

        public MusicSync Sync { get; } = new();

        public float Volume { get; set; } = -1;

        public bool Started { get; set; }

        public bool Paused { get; set; }
    }
}
