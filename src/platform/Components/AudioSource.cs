using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>
/// Plays one clip at a time. <see cref="Play"/> restarts the clip from its beginning; a clip that
/// is not looping stops by itself at its end. Sound is not stretched by the game's time scale: its
/// position follows the game clock at the pace the clock had when the clip started (real time at an
/// unchanged scale), so it holds still while the game is paused (time scale 0) and a stall the game
/// clock drops is dropped by the music too. The sound device follows <see cref="Time"/>.
/// </summary>
public sealed class AudioSource : Component, ISceneComponent<AudioSource>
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

    /// <summary>A music source (its volume follows the music setting and it is kept on the game clock); every other source is an effect.</summary>
    public bool Music { get; set; }

    /// <summary>
    /// A sound of the song that is not its music (a singer's notes, a vocal track): like the music it
    /// plays on the song's clock, shifted by the player's audio offset; its volume is an effect's.
    /// </summary>
    public bool Song { get; set; }

    /// <summary>
    /// Silent on the sound device and in a recording whatever it does: the game plays its sound
    /// another way (the girl's notes, moved by the audio offset, come from sources of their own).
    /// Its clip, play and volume go on as the game sets them.
    /// </summary>
    public bool Muted { get; set; }

    /// <summary>Whether the player's audio offset moves this source: the music and the rest of the song.</summary>
    public bool OnSongClock => Music || Song;

    // Game seconds per clip second: the time scale at Play (until then, or while it was 0, unknown).
    private float _pace;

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
        _pace = IsAttached ? Engine.Time.TimeScale : 1;
        PlayedAt = IsAttached ? Engine.Time.RealMoment : 0;
        _justPlayed = IsAttached;
    }

    public void Stop()
    {
        IsPlaying = false;
        _justPlayed = false;
        Time = 0;
    }

    internal void Advance(float gameSeconds, float timeScale)
    {
        if (!IsPlaying || Clip is null)
        {
            IsPlaying = IsPlaying && Clip is not null;
            return;
        }

        if (_pace <= 0)
        {
            _pace = timeScale;
        }

        if (_pace <= 0)
        {
            return;
        }

        // A clip started during this frame has sounded only since its start, not for the whole frame:
        // so the position here stays in step with what the sound device (and a recording) plays.
        var advance = gameSeconds / _pace;
        Time += _justPlayed ? (float)Math.Clamp(Engine.Time.RealSeconds - PlayedAt, 0, advance) : advance;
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

    static AudioSource ISceneComponent<AudioSource>.Read(ComponentReader reader) => new()
    {
        Clip = reader.Clip("clip"),
        Volume = reader.Float("volume", 1),
        Loop = reader.Bool("loop", false),
        PlayOnWake = reader.Bool("playOnWake", false),
        Music = reader.Bool("music", false),
        Song = reader.Bool("song", false),
    };

    void ISceneComponent.WriteState(SnapshotWriter snapshot)
    {
        snapshot.Text("clip", Clip?.Name);
        snapshot.Bool("playing", IsPlaying);
        snapshot.Float("volume", Volume);
        snapshot.Number("plays", PlayCount);
    }

    void ISceneComponent.OnAdded(Scene scene) => scene.AudioSources.Add(this);

    void ISceneComponent.OnActivated()
    {
        if (PlayOnWake)
        {
            Play();
        }
    }
}
