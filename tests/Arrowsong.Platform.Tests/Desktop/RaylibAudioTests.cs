using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Services;
using Arrowsong.Platform.Tests.Engine;
using Raylib_cs;

namespace Arrowsong.Platform.Tests.Desktop;

/// <summary>A test that needs a sound device: skipped with a reason without one, unless CI requires it.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> DeviceThere = new(() =>
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        Raylib.CloseAudioDevice();
        return ready;
    });

    public AudioFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ARROWSONG_REQUIRE_WINDOW") != "1" && !DeviceThere.Value)
        {
            Skip = "no sound device: point ALSA's default device at the null device (ALSA_CONFIG_PATH, as .ci/run does) to run the sound tests";
        }
    }
}

[CollectionDefinition(nameof(SoundDevice), DisableParallelization = true)]
public sealed class SoundDevice;

/// <summary>The engine's sources on the real sound device: volumes, pause and the music's start offset.</summary>
[Collection(nameof(SoundDevice))]
public sealed class RaylibAudioTests : IDisposable
{
    private readonly EngineFixture _fixture = new();
    private AudioSource _music = null!;
    private AudioSource _effect = null!;

    public RaylibAudioTests()
    {
        var song = new AudioClip("song", 5, Tone(5));
        var cue = new AudioClip("cue", 2, Tone(2));
        _fixture.Build(scene =>
        {
            _music = scene.CreateObject("Music").AddComponent(new AudioSource { Clip = song, Music = true });
            _effect = scene.CreateObject("Cue").AddComponent(new AudioSource { Clip = cue, Volume = 0.5f });
        });
    }

    private Settings Settings => _fixture.Engine.Services.Settings;

    public void Dispose() => _fixture.Dispose();

    [AudioFact]
    public void Volume_settings_reach_the_sources_at_once_music_and_effects_apart()
    {
        Settings.SetInt(DesktopSettings.MasterVolumeKey, 50);
        Settings.SetInt(DesktopSettings.MusicVolumeKey, 40);
        Settings.SetInt(DesktopSettings.EffectsVolumeKey, 20);
        using var audio = Open();
        _music.Play();
        _effect.Play();
        Frame(audio);

        Assert.Equal(0.5f * 0.4f, audio.AppliedVolume(_music)!.Value, 4);
        Assert.Equal(0.5f * 0.5f * 0.2f, audio.AppliedVolume(_effect)!.Value, 4);

        Settings.SetInt(DesktopSettings.MasterVolumeKey, 100);
        Settings.SetFloat(DesktopSettings.EffectsVolumeKey, 150);
        Frame(audio);

        Assert.Equal(0.4f, audio.AppliedVolume(_music)!.Value, 4);
        Assert.Equal(0.5f, audio.AppliedVolume(_effect)!.Value, 4);
    }

    [AudioFact]
    public void A_pause_holds_every_sound_where_it_is_and_the_end_of_it_goes_on_from_there()
    {
        using var audio = Open();
        _music.Play();
        _effect.Play();
        for (var i = 0; i < 10; i++)
        {
            Frame(audio);
        }

        var pause = new PauseControl(_fixture.Engine);
        pause.Pause();
        Frame(audio, paused: true);
        var held = audio.MusicPosition(_music);
        for (var i = 0; i < 10; i++)
        {
            // What is tested is that nothing moves while real time passes: there is no condition to
            // wait for, only time for the device to play on if the pause did not hold it.
#pragma warning disable RS0030
            Thread.Sleep(20);
#pragma warning restore RS0030
            Frame(audio, paused: true);
        }

        Assert.True(audio.IsPausedOnDevice(_music));
        Assert.True(audio.IsPausedOnDevice(_effect));
        Assert.Equal(held, audio.MusicPosition(_music));

        pause.Resume();
        Frame(audio);
        Assert.False(audio.IsPausedOnDevice(_music));
        Assert.False(audio.IsPausedOnDevice(_effect));
        // The null test device plays faster than real time, so the music may have run ahead of the
        // game clock (ten frames) before the pause and be sought back to it on resuming: either way it
        // goes on from where it was, not from the start.
        // The device's stream reports from its own thread and may lag a seek by a frame or two: wait
        // up to three frames, too few for a song started again from zero to get there.
        const float clock = 10 / 60f;
        var floor = Math.Min(held!.Value, clock) - 0.02f;
        var resumed = audio.MusicPosition(_music);
        for (var i = 0; i < 3 && !(resumed >= floor); i++)
        {
            Frame(audio);
            resumed = audio.MusicPosition(_music);
        }

        Assert.True(resumed >= floor, $"{resumed} after a pause held at {held}");
    }

    [AudioFact]
    public void The_audio_offset_starts_the_music_that_much_ahead_of_the_clock()
    {
        Settings.SetInt(DesktopSettings.OffsetKey, 250);
        using var audio = Open();
        _music.Play();
        Frame(audio);

        Assert.InRange(audio.MusicPosition(_music)!.Value, 0.24f, 0.5f);
    }

    /// <summary>A sound of the song that is not music (her notes, a vocal track) keeps the music's clock and offset, at the effects' volume; a muted one is not heard.</summary>
    [AudioFact]
    public void A_song_source_plays_on_the_music_clock_at_the_effects_volume_and_a_muted_one_not_at_all()
    {
        Settings.SetInt(DesktopSettings.OffsetKey, 250);
        Settings.SetInt(DesktopSettings.EffectsVolumeKey, 40);
        _effect.Song = true;
        using var audio = Open();
        _effect.Play();
        Frame(audio);

        Assert.InRange(audio.MusicPosition(_effect)!.Value, 0.24f, 0.5f);
        Assert.Equal(0.5f * 0.4f, audio.AppliedVolume(_effect)!.Value, 4);

        _effect.Muted = true;
        Frame(audio);
        Assert.Null(audio.AppliedVolume(_effect));
    }

    [AudioFact]
    public void Mono_and_stereo_clips_play_at_their_own_length_as_music_and_as_effects()
    {
        // Samples of both sides in turn: a device told the wrong channel count plays such a clip at half or twice its length.
        _music.Clip = new AudioClip("wide song", 5, Interleaved(Tone(5)), 44100, channels: 2);
        _effect.Clip = new AudioClip("wide cue", 2, Interleaved(Tone(2)), 44100, channels: 2);
        var mono = _fixture.Engine.Scene!.CreateObject("Mono").AddComponent(new AudioSource { Clip = new AudioClip("mono cue", 2, Tone(2)) });
        using var audio = Open();
        _music.Play();
        _effect.Play();
        mono.Play();
        Frame(audio);

        Assert.Equal(5, audio.DeviceLength(_music)!.Value, 2);
        Assert.Equal(2, audio.DeviceLength(_effect)!.Value, 2);
        Assert.Equal(2, audio.DeviceLength(mono)!.Value, 2);
    }

    [AudioFact]
    public void A_song_mapped_from_its_file_streams_at_its_own_length_and_plays_whole_as_an_effect_too()
    {
        var dir = Directory.CreateTempSubdirectory("arrowsong-mapped-").FullName;
        try
        {
            var file = Path.Combine(dir, "song.wav");
            AtomicFile.WriteAllBytes(file, Platform.Assets.WaveFile.Write(Interleaved(Tone(5)), 44100, channels: 2));
            using var wave = Platform.Assets.MappedWave.TryOpen(file)!;
            var song = new AudioClip("mapped song", 5, wave);
            _music.Clip = song;
            _effect.Clip = song;
            using var audio = Open();
            _music.Play();
            _effect.Play();
            Frame(audio);

            Assert.Equal(5, audio.DeviceLength(_music)!.Value, 2);
            Assert.Equal(5, audio.DeviceLength(_effect)!.Value, 2);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The null test device takes sound as fast as it is given. Over a second of game time played in
    /// real time, the music must still be where the clock is, with no re-seek: what the device is fed
    /// keeps pace with what would play, not with how fast the device drains.
    /// </summary>
    [AudioFact]
    public void Music_fed_to_a_device_without_a_clock_keeps_to_the_game_clock_without_re_seeking()
    {
        using var audio = Open();
        _music.Play();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var shown = 0.0;
        for (var frame = 1; frame <= 60; frame++)
        {
            // The game's frames come at real time and its clock follows the wall clock, as in the
            // window: a frame that comes late on a busy machine moves the clock as far as it moved the device.
            var due = frame / 60.0;
            SpinWait.SpinUntil(() => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds >= due);
            var now = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            _fixture.Engine.Tick(now - shown);
            shown = now;
            audio.Update(_fixture.Engine, paused: false);
        }

        Assert.True(DevicePacer.Held);
        Assert.Equal(0, audio.Reseeks);
        Assert.InRange(audio.MaxDrift, 0, MusicSync.Tolerance);
        Assert.InRange(audio.MusicPosition(_music)!.Value, shown - 0.05f, shown + 0.05f);
    }

    /// <summary>A scene's assets (and the mappings of its songs) go before its sounds are silenced: the device must not read a mapping that is gone.</summary>
    [AudioFact]
    public void A_song_whose_mapping_is_let_go_while_it_plays_goes_on_being_read_safely_until_it_is_silenced()
    {
        var dir = Directory.CreateTempSubdirectory("arrowsong-mapped-").FullName;
        try
        {
            var file = Path.Combine(dir, "song.wav");
            AtomicFile.WriteAllBytes(file, Platform.Assets.WaveFile.Write(Tone(5), 44100));
            var wave = Platform.Assets.MappedWave.TryOpen(file)!;
            _music.Clip = new AudioClip("mapped song", 5, wave);
            using var audio = Open();
            _music.Play();
            Frame(audio);
            wave.Dispose();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            var before = audio.MusicPosition(_music)!.Value;
            // The device goes on mixing from the mapping on its own thread meanwhile.
            SpinWait.SpinUntil(() => audio.MusicPosition(_music) > before + 0.1f || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds > 5);
            Assert.True(audio.MusicPosition(_music) > before + 0.1f);

            _music.Stop();
            Frame(audio);
            Assert.Null(audio.MusicPosition(_music));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static short[] Interleaved(short[] mono)
    {
        var stereo = new short[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = mono[i];
            stereo[(2 * i) + 1] = (short)(-mono[i] / 2);
        }

        return stereo;
    }

    private RaylibAudio Open() => RaylibAudio.TryOpen(_fixture.Log, new DesktopSettings(Settings)) ?? throw new InvalidOperationException("no sound device");

    private void Frame(RaylibAudio audio, bool paused = false)
    {
        _fixture.Frames(1);
        audio.Update(_fixture.Engine, paused);
    }

    private static short[] Tone(float seconds)
    {
        var samples = new short[(int)(seconds * 44100)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(i * 0.06) * 2000);
        }

        return samples;
    }
}
