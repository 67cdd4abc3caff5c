namespace Arrowsong.Platform;

/// <summary>
/// Plays one clip at a time. <see cref="Play"/> restarts the clip from its beginning; a clip that
/// is not looping stops by itself at its end. Sound runs in real time: the game's time scale does
/// not stretch it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    private bool _justPlayed;

    public AudioClip? Clip { get; set; }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public bool Loop { get; set; }

    public bool PlayOnWake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Bumped by every <see cref="Play"/>, so that a sound device knows to start again.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The scene's real-time moment (<see cref="GameTime.RealMoment"/>) of the last <see cref="Play"/>.</summary>
    public double PlayedAt { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            IsPlaying = false;
            return;
        }

        Time = 0;
        IsPlaying = true;
        PlayCount++;
        PlayedAt = IsAttached ? Engine.Time.RealMoment : 0;
        _justPlayed = IsAttached;
    }

    public void Stop()
    {
        IsPlaying = false;
        _justPlayed = false;
        Time = 0;
    }

    internal void Advance(float realSeconds)
    {
        if (!IsPlaying || Clip is null)
        {
            IsPlaying = IsPlaying && Clip is not null;
            return;
        }

        // A clip started during this frame has sounded only since its start, not for the whole frame:
        // so the position here stays in step with what the sound device (and a recording) plays.
        Time += _justPlayed ? (float)Math.Clamp(Engine.Time.RealSeconds - PlayedAt, 0, realSeconds) : realSeconds;
        _justPlayed = false;
        if (Time < Clip.Length)
        {
            return;
        }

        if (Loop && Clip.Length > 0)
        {
            Time %= Clip.Length;
        }
        else
        {
            IsPlaying = false;
            Time = 0;
        }
    }
}
