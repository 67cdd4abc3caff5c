using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Hosting;

/// <summary>
/// Hears a headless run: after every frame it mixes what each audio source plays during that
/// frame's stretch of simulated real time, the way the sound device would — a source that was told
/// to play starts its clip again, follows its volume, stops when it stops, falls silent while its
/// object is inactive, a looping clip wraps, and while the game clock stands still (time scale 0)
/// every sound holds its place, as the sources' positions do. A clip started inside a fixed step
/// starts at that step's moment (<see cref="GameTime.RealMoment"/>) rather than at the frame's end,
/// so sounds land where the game means them, within a sample. The sources of the song (music, and
/// those marked as part of the song) play the player's audio offset earlier than the game clock, as
/// the sound device plays them: a start skips that much of the clip, or with a negative offset
/// waits that long. The result is a stereo 16-bit track at <see cref="SampleRate"/>, sample 0 being
/// the start of the run; a mono clip sounds in the middle (the same on both sides), a stereo clip
/// keeps its sides.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    public const int SampleRate = 44100;

    // Short ramps where a sound is cut or its volume jumps, so the recording does not click.
    private const int RampSamples = 64;

    private readonly Engine _engine;
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly HashSet<AudioSource> _heard = [];
    private readonly List<AudioSource> _gone = [];
    private readonly List<SoundStart> _starts = [];
    private float[] _left = new float[SampleRate * 10];
    private float[] _right = new float[SampleRate * 10];
    private float[] _folded = [];
    private long _cursor;
    private double _seconds;
    private double _songOffset;

    public AudioRecorder(Engine engine)
    {
        _engine = engine;
        engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>A clip that began to sound: where in the recording, on which object, at what volume.</summary>
    public readonly record struct SoundStart(long Sample, string Source, string Clip, float Volume)
    {
        public double Seconds => Sample / (double)SampleRate;
    }

    /// <summary>Every start of a clip, in order.</summary>
    public IReadOnlyList<SoundStart> Starts => _starts;

    /// <summary>Samples recorded so far.</summary>
    public long Length => _cursor;

    public ReadOnlySpan<float> Left => _left.AsSpan(0, (int)_cursor);

    public ReadOnlySpan<float> Right => _right.AsSpan(0, (int)_cursor);

    /// <summary>The recording folded to one channel (the mean of left and right): what a mono speaker plays.</summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            if (_folded.Length != _cursor)
            {
                _folded = new float[_cursor];
                for (var i = 0; i < _folded.Length; i++)
                {
                    _folded[i] = (_left[i] + _right[i]) * 0.5f;
                }
            }

            return _folded;
        }
    }

    /// <summary>The recording as 16-bit samples, left and right in turn.</summary>
    public short[] ToPcm()
    {
        var pcm = new short[_cursor * 2];
        for (var i = 0; i < _cursor; i++)
        {
            // Like a sound card: whatever sums past full scale is clipped.
            pcm[2 * i] = WaveFile.ToPcm(_left[i]);
            pcm[(2 * i) + 1] = WaveFile.ToPcm(_right[i]);
        }

        return pcm;
    }

    public void Write(string path) => AtomicFile.WriteAllBytes(path, WaveFile.Write(ToPcm(), SampleRate, channels: 2));

    public void Dispose() => _engine.FrameEnded -= OnFrameEnded;

    private void OnFrameEnded(Engine engine)
    {
        var time = engine.Time;
        var frameSeconds = (double)time.UnscaledDeltaTime;
        _seconds += frameSeconds;
        var end = (long)Math.Round(_seconds * SampleRate);
        var count = (int)(end - _cursor);
        if (count <= 0)
        {
            return;
        }

        EnsureCapacity(end);
        if (time.FrameDeltaTime <= 0)
        {
            // The game clock stood still (the player's pause sets the time scale to 0), and with it
            // every source's position: the sound device holds them, so each sound fades out and waits.
            foreach (var held in _voices.Values)
            {
                held.Hold(Sides, _cursor, count);
            }

            _cursor = end;
            return;
        }

        var frameStart = time.RealSeconds - frameSeconds;
        _songOffset = new DesktopSettings(engine.Services.Settings).AudioOffsetSeconds;
        _heard.Clear();
        if (engine.Scene is { } scene)
        {
            foreach (var source in scene.AudioSources)
            {
                Hear(source, frameStart, count);
            }
        }

        // Sources of a scene that is gone (or removed) fall silent.
        _gone.Clear();
        foreach (var source in _voices.Keys)
        {
            if (!_heard.Contains(source))
            {
                _gone.Add(source);
            }
        }

        foreach (var source in _gone)
        {
            _voices[source].Cut(Sides, _cursor, count);
            _voices.Remove(source);
        }

        _cursor = end;
    }

    private void Hear(AudioSource source, double frameStart, int count)
    {
        var clip = source.Clip;
        var known = _voices.TryGetValue(source, out var voice);
        var audible = clip is { HasSound: true } && source.Owner.ActiveInHierarchy && !source.Muted;
        if (!audible)
        {
            return;
        }

        if (source.IsPlaying && (!known || voice!.Plays != source.PlayCount || voice.Clip != clip))
        {
            // Started in this frame (or heard again after a silence): from its moment, or from where the engine says it is.
            var offset = 0;
            double position;
            var fresh = source.PlayedAt >= frameStart - 1e-9;
            if (fresh)
            {
                offset = (int)Math.Clamp(Math.Round((source.PlayedAt - frameStart) * SampleRate), 0, count);
                position = 0;
            }
            else
            {
                // In the clip's own samples, which a designer's file may have at another rate.
                position = Math.Max(0, (source.Time - (count / (double)SampleRate)) * clip!.SampleRate);
                // Less than a sample in (the engine's clock is a float): the clip's start.
                position = position < 0.5 ? 0 : position;
            }

            // Ahead of the clock (skipping into the clip) or, with a negative offset, a wait before it starts.
            var shift = source.OnSongClock ? _songOffset * clip!.SampleRate : 0;
            var heardFromStart = position == 0;
            position += shift;

            var next = new Voice(clip!, source.PlayCount, position, source.Loop);
            if (known)
            {
                // The old sound runs up to the new start, then is cut.
                voice!.Cut(Sides, _cursor, offset);
            }

            // A start made while the clock stood still sounds from the clip's beginning once it runs.
            if (fresh || heardFromStart)
            {
                _starts.Add(new SoundStart(_cursor + offset, source.Name, clip!.Name, source.Volume));
            }

            next.Volume = source.Volume;
            next.Render(Sides, _cursor + offset, count - offset, source.Volume, source.Volume, end: false);
            _voices[source] = next;
            _heard.Add(source);
            return;
        }

        if (!known)
        {
            return;
        }

        if (!source.IsPlaying && !voice!.EndsWithin(count))
        {
            // Stopped, not run out: it sounded to the end of the frame that stopped it.
            voice.Cut(Sides, _cursor, count);
            _voices.Remove(source);
            return;
        }

        var from = voice!.Volume;
        voice.Volume = source.Volume;
        voice.Render(Sides, _cursor, count, from, source.Volume, end: false);
        if (voice.Finished)
        {
            _voices.Remove(source);
        }
        else
        {
            _heard.Add(source);
        }
    }

    private void EnsureCapacity(long end)
    {
        if (end > _left.Length)
        {
            var size = (int)Math.Max(end, _left.Length * 2L);
            Array.Resize(ref _left, size);
            Array.Resize(ref _right, size);
        }
    }

    /// <summary>The two sides of the recording that voices add into.</summary>
    private readonly record struct Mix(float[] Left, float[] Right);

    private Mix Sides => new(_left, _right);

    /// <summary>One source's sound in progress: its clip and how far into it, in recording samples.</summary>
    private sealed class Voice(AudioClip clip, int plays, double position, bool loop)
    {
        private double _position = position;

        public AudioClip Clip { get; } = clip;

        public int Plays { get; } = plays;

        public float Volume { get; set; }

        public bool Finished { get; private set; }

        /// <summary>Faded out while the game clock stands still, keeping its place; it fades in again when next rendered.</summary>
        public bool Held { get; private set; }

        public void Hold(Mix mix, long at, int count)
        {
            if (Held || Finished)
            {
                return;
            }

            var place = _position;
            Render(mix, at, Math.Min(count, RampSamples), Volume, 0, end: false);
            _position = place;
            Held = true;
        }

        /// <summary>Ends the voice after <paramref name="count"/> samples at <paramref name="at"/>, fading over the last few; a held voice is silent already.</summary>
        public void Cut(Mix mix, long at, int count)
        {
            if (!Held)
            {
                Render(mix, at, count, Volume, 0, end: true);
            }

            Finished = true;
        }

        private double Step => Clip.SampleRate / (double)SampleRate;

        public bool EndsWithin(int count) => !loop && (_position + (count * Step)) >= Clip.Frames;

        /// <summary>
        /// Adds <paramref name="count"/> samples at <paramref name="at"/> at volume
        /// <paramref name="from"/>, moving to <paramref name="to"/> over the last few: a change
        /// made during a frame is heard from the frame's end. With <paramref name="end"/> the voice
        /// ends there.
        /// </summary>
        public void Render(Mix mix, long at, int count, float from, float to, bool end)
        {
            var samples = Clip.Samples!;
            var stereo = Clip.Channels == 2;
            var frames = Clip.Frames;
            var step = Step;
            var rising = Held;
            Held = false;
            for (var i = 0; i < count && !Finished; i++)
            {
                if (_position < 0)
                {
                    // Not due yet: a song's sound waiting out a negative audio offset.
                    _position += step;
                    continue;
                }

                var index = (long)_position;
                if (index >= frames)
                {
                    if (!loop || frames == 0)
                    {
                        Finished = true;
                        break;
                    }

                    _position -= frames;
                    index = (long)_position;
                }

                var frac = _position - index;
                var ramp = i - (count - RampSamples);
                var volume = ramp >= 0 ? from + ((to - from) * (ramp + 1) / RampSamples) : from;
                var rise = rising && i < RampSamples ? (i + 1) / (double)RampSamples : 1;
                var gain = volume * rise / 32768.0;
                if (stereo)
                {
                    mix.Left[at + i] += (float)(Sample(samples, index, frac, frames, 2, 0) * gain);
                    mix.Right[at + i] += (float)(Sample(samples, index, frac, frames, 2, 1) * gain);
                }
                else
                {
                    var value = (float)(Sample(samples, index, frac, frames, 1, 0) * gain);
                    mix.Left[at + i] += value;
                    mix.Right[at + i] += value;
                }

                _position += step;
            }

            if (end)
            {
                Finished = true;
            }
        }

        /// <summary>Channel <paramref name="channel"/> between frame <paramref name="index"/> and the next; past the end a looping clip wraps, another falls to 0.</summary>
        private double Sample(short[] samples, long index, double frac, int frames, int channels, int channel)
        {
            var here = samples[(index * channels) + channel];
            var next = index + 1 < frames ? samples[((index + 1) * channels) + channel] : (loop ? samples[channel] : (short)0);
            return here + ((next - here) * frac);
        }
    }
}
