using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>How one sound on the song's clock reaches the device: the song mixer's voice, or for a clip at another rate, a stream raylib decodes.</summary>
internal abstract class SongPlayback
{
    public abstract double Length { get; }

    /// <summary>Whether it calls raylib every frame (and so takes the device's lock).</summary>
    public virtual bool UsesDeviceLock => false;

    /// <summary>Where the device is in the clip, in seconds.</summary>
    public abstract double Position { get; }

    public abstract float Volume { set; }

    public abstract void Start(double seconds);

    public abstract void Pause();

    public abstract void Resume();

    /// <summary>Called every frame while it plays.</summary>
    public virtual void Feed()
    {
    }

    public abstract void Seek(double seconds);

    public abstract void Stop();
}

internal sealed class VoicePlayback(SongMixer mixer, SongMixer.Voice voice) : SongPlayback
{
    public override double Length => voice.Length;

    public override double Position => voice.Position;

    public override float Volume { set => voice.Volume = value; }

    public override void Start(double seconds) => voice.Start(seconds);

    public override void Pause() => voice.Pause();

    public override void Resume() => voice.Resume();

    public override void Seek(double seconds) => voice.Seek(seconds);

    public override void Stop() => mixer.Remove(voice);
}

internal sealed unsafe class StreamPlayback(Music stream) : SongPlayback
{
    public override bool UsesDeviceLock => true;

    public override double Length => Raylib.GetMusicTimeLength(stream);

    public override double Position => Raylib.GetMusicTimePlayed(stream);

    public override float Volume { set => Raylib.SetMusicVolume(stream, value); }

    public override void Start(double seconds)
    {
        Raylib.PlayMusicStream(stream);
        if (seconds > 0)
        {
            Raylib.SeekMusicStream(stream, (float)seconds);
        }

        Raylib.UpdateMusicStream(stream);
    }

    public override void Pause() => Raylib.PauseMusicStream(stream);

    public override void Resume() => Raylib.ResumeMusicStream(stream);

    public override void Feed() => Raylib.UpdateMusicStream(stream);

    public override void Seek(double seconds) => Raylib.SeekMusicStream(stream, (float)seconds);

    public override void Stop()
    {
        Raylib.StopMusicStream(stream);
        Raylib.UnloadMusicStream(stream);
    }
}
