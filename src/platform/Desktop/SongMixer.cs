using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arrowsong.Platform.Assets;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Plays the sounds that keep the song's clock (the music, her notes, the vocal tracks) through one
/// stream of the device that this fills itself, on the device's mixing thread, from the clips'
/// samples as the device asks for them: nothing is decoded ahead of what plays, and the game's frame
/// never needs the device's lock to keep them going, read where they are or seek them.
/// </summary>
/// <remarks>
/// The sum is the same as raylib's own mixing of one stream per sound would make: the samples are
/// scaled alike (a 16-bit value over 32768, times the volume), a mono clip sounds alike on both
/// sides, and raylib's conversion to the device and its level for a centred stream are linear, so
/// they give the same for the sum as for its parts.
/// </remarks>
internal sealed unsafe class SongMixer : IDisposable
{
    /// <summary>The rate the stream runs at; a clip at another rate is not played here.</summary>
    public const int Rate = 44100;

    // The callback has no argument to say whose stream it fills: there is one mixer while the device is open.
    private static SongMixer? _current;

    private readonly Lock _gate = new();
    private readonly List<Voice> _voices = [];
    private readonly AudioStream _stream;

    public SongMixer()
    {
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        _current = this;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Whether <paramref name="clip"/> can play here.</summary>
    public static bool Plays(AudioClip clip) => clip.SampleRate == Rate;

    /// <summary>A new voice for <paramref name="clip"/>, silent until <see cref="Voice.Start"/>.</summary>
    public Voice Add(AudioClip clip, bool loop)
    {
        var voice = new Voice(this, clip, loop);
        lock (_gate)
        {
            _voices.Add(voice);
        }

        return voice;
    }

    public void Remove(Voice voice)
    {
        lock (_gate)
        {
            _voices.Remove(voice);
        }

        // The mixing thread reads a voice only under the gate: it is done with this one.
        voice.Release();
    }

    public void Dispose()
    {
        // Once raylib has let go of the stream (under its lock) the callback is not called again.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _current = null;
        lock (_gate)
        {
            foreach (var voice in _voices)
            {
                voice.Release();
            }

            _voices.Clear();
        }
    }

    // On the mixing thread. Nothing here may throw: there is no one to catch it on a native thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        output.Clear();
        // A device without a clock that has run ahead gets silence until the wall clock catches up, so
        // that the song moves on with real time and not with the device's bursts. A device with a
        // clock never runs ahead.
        if (!DevicePacer.RunningAhead)
        {
            _current?.Mix(output);
        }
    }

    private void Mix(Span<float> output)
    {
        lock (_gate)
        {
            foreach (var voice in _voices)
            {
                voice.MixInto(output);
            }
        }
    }

    /// <summary>One clip on the song's clock. Every member is safe to use from the game's frame.</summary>
    public sealed class Voice
    {
        private readonly SongMixer _mixer;
        private readonly short[]? _samples;
        private readonly short* _mapped;
        private MappedWave? _kept;
        private readonly long _frames;
        private readonly int _channels;
        private readonly bool _loop;
        private long _position;
        private float _volume = 1;
        private bool _playing;

        internal Voice(SongMixer mixer, AudioClip clip, bool loop)
        {
            _mixer = mixer;
            _channels = clip.Channels;
            _loop = loop;
            if (clip.Wave is { } wave)
            {
                // The mapping outlives the clip's own release of it (a scene's assets go before its
                // sounds are silenced) for as long as the device may read it.
                if (wave.Acquire())
                {
                    _kept = wave;
                    _mapped = (short*)(wave.File + WavHeader.Size);
                    _frames = clip.Frames;
                }
            }
            else
            {
                _samples = clip.Samples!;
                _frames = clip.Frames;
            }
        }

        /// <summary>The clip's length on the device, in seconds.</summary>
        public double Length => _frames / (double)Rate;

        /// <summary>Where the voice is: the seconds of it handed to the device so far.</summary>
        public double Position
        {
            get
            {
                lock (_mixer._gate)
                {
                    return _position / (double)Rate;
                }
            }
        }

        public float Volume
        {
            set
            {
                lock (_mixer._gate)
                {
                    _volume = value;
                }
            }
        }

        /// <summary>Plays from <paramref name="seconds"/> into the clip.</summary>
        public void Start(double seconds)
        {
            lock (_mixer._gate)
            {
                _position = FrameAt(seconds);
                _playing = true;
            }
        }

        /// <summary>Holds the voice where it is.</summary>
        public void Pause()
        {
            lock (_mixer._gate)
            {
                _playing = false;
            }
        }

        public void Resume()
        {
            lock (_mixer._gate)
            {
                _playing = true;
            }
        }

        /// <summary>Goes on from <paramref name="seconds"/> into the clip.</summary>
        public void Seek(double seconds)
        {
            lock (_mixer._gate)
            {
                _position = FrameAt(seconds);
            }
        }

        internal void MixInto(Span<float> output)
        {
            if (!_playing || _frames == 0)
            {
                return;
            }

            var scale = _volume / 32768f;
            var frames = output.Length / 2;
            var done = 0;
            fixed (short* array = _samples)
            {
                var data = _samples is null ? _mapped : array;
                while (done < frames)
                {
                    if (_position >= _frames)
                    {
                        if (!_loop)
                        {
                            return;
                        }

                        _position = 0;
                    }

                    var n = (int)Math.Min(frames - done, _frames - _position);
                    var o = output.Slice(done * 2, n * 2);
                    if (_channels == 1)
                    {
                        var s = data + _position;
                        for (var i = 0; i < n; i++)
                        {
                            var v = s[i] * scale;
                            o[2 * i] += v;
                            o[(2 * i) + 1] += v;
                        }
                    }
                    else
                    {
                        var s = data + (_position * 2);
                        for (var i = 0; i < 2 * n; i++)
                        {
                            o[i] += s[i] * scale;
                        }
                    }

                    _position += n;
                    done += n;
                }
            }

        }

        internal void Release()
        {
            _kept?.Release();
            _kept = null;
        }

        private long FrameAt(double seconds) => Math.Clamp((long)(seconds * Rate), 0, _frames);
    }
}
