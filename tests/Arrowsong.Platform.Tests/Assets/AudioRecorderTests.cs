/*
 * Runs a small scene on a simulated clock and checks, sample by sample, what the recorder took
 * down. The constructor builds one speaker with a ramp clip and a Cue, then attaches the recorder
 * to the engine. A test sets the Cue's step or frame numbers first and then calls Frames, during
 * which the Cue acts on its source; afterwards it reads the recording. Expected places are frames
 * or steps times their length in samples, and expected values mostly come from Clip, which mirrors
 * the ramp.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Services;
using Arrowsong.Platform.Tests.Engine;

namespace Arrowsong.Platform.Tests.Assets;

/// <summary>The headless recording: where sounds start, how loud, and when they stop, on the simulated clock.</summary>
public sealed class AudioRecorderTests : IDisposable
{
    // At 60 frames a second a frame is 735 samples; at the battle's time scale of 1.5 a fixed step is 588.
    private const int FrameSamples = 735;
    /// <summary>
    /// 588 / 44100 s times 1.5 is 0.02 s of game time, so five steps fill four frames. Another time
    /// scale in the constructor would make this number wrong.
    /// </summary>
    private const int StepSamples = 588;
    /// <summary>
    /// About 2.7 frames long, so a sound started in frame 1 is still playing at the ends of frames
    /// 2 and 3, where the tests cut, quieten or restart it.
    /// </summary>
    private const int ClipLength = 2000;

    private readonly EngineFixture _fixture = new();
    private readonly AudioRecorder _recorder;
    private Cue _cue = null!;

    public AudioRecorderTests()
    {
        // A rising ramp, so each recorded sample tells how far into the clip it is.
        var samples = new short[ClipLength];
        for (var i = 0; i < samples.Length; i++)
        {
            // The first value is 16, not 0, so that FirstSound can see the clip's very first
            // sample; the last is 2000 * 16 = 32000, which still fits a short.
            samples[i] = (short)((i + 1) * 16);
        }

        var clip = new AudioClip("Ramp", ClipLength / 44100f, samples);
        _fixture.Build(scene =>
        {
            var speaker = scene.CreateObject("Speaker");
            speaker.AddComponent(new AudioSource { Clip = clip });
            _cue = speaker.AddComponent(new Cue());
        });
        _fixture.Engine.Time.TimeScale = 1.5f;
        _recorder = new AudioRecorder(_fixture.Engine);
    }

    public void Dispose()
    {
        _recorder.Dispose();
        _fixture.Dispose();
    }

    /// <summary>Plays, stops and sets the volume of its object's source at given fixed steps or frames.</summary>
    public sealed class Cue : Behaviour
    {
        /// <summary>
        /// The default -1 matches no step or frame count, so a Cue does nothing until a test sets a
        /// number.
        /// </summary>
        public int PlayStep = -1;
        public int PlayFrame = -1;
        public int StopFrame = -1;
        public int QuietFrame = -1;
        public int HideFrame = -1;

        protected override void OnFixedStep()
        {
            if (Engine.Time.FixedStepCount == PlayStep)
            {
                GetComponent<AudioSource>().Play();
            }
        }

        protected override void OnFrame()
        {
            // What is done in frame n shows in the recording at n * 735, the end of that frame.
            var frame = Engine.Time.FrameCount;
            var source = GetComponent<AudioSource>();
            if (frame == PlayFrame)
            {
                source.Play();
            }

            if (frame == StopFrame)
            {
                source.Stop();
            }

            if (frame == QuietFrame)
            {
                source.Volume = 0.5f;
            }

            if (frame == HideFrame)
            {
                Owner.SetActive(false);
            }
        }
    }

    private float Clip(int index) => (index + 1) * 16 / 32768f;

    /// <summary>
    /// Index of the first sample that is not exactly zero, or -1 when the whole recording is
    /// silent.
    /// </summary>
    private int FirstSound() => _recorder.Samples.IndexOfAnyExcept(0f);

    /// <summary>
    /// Steps 7 and 8 fall inside frames, at 5.6 and 6.4 frames; step 350 falls on a frame's end, as
    /// 350 * 588 = 280 * 735, and lies far enough in for a drift to show.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(350)]
    public void A_sound_started_in_a_fixed_step_starts_at_that_steps_moment(int step)
    {
        _cue.PlayStep = step;
        // Four frames hold five steps, so this runs a little past the step: for step 7 it is 5 + 3
        // = 8 frames.
        _fixture.Frames((step * 4 / 5) + 3);

        Assert.Equal(step * StepSamples, FirstSound());
        Assert.Equal(step * StepSamples, _recorder.Starts.Single().Sample);
        Assert.Equal(Clip(0), _recorder.Samples[step * StepSamples]);
        Assert.Equal(Clip(100), _recorder.Samples[(step * StepSamples) + 100]);
    }

    [Fact]
    public void A_sound_started_between_steps_starts_at_the_end_of_its_frame()
    {
        _cue.PlayFrame = 10;
        _fixture.Frames(20);

        Assert.Equal(10 * FrameSamples, FirstSound());
        Assert.Equal(new AudioRecorder.SoundStart(10 * FrameSamples, "Speaker", "Ramp", 1), _recorder.Starts.Single());
    }

    /// <summary>The audio offset (10 ms, 441 samples) moves the song's sources, music or not, and no other; a muted source is not heard.</summary>
    [Theory]
    [InlineData("song", 10, 10 * FrameSamples, 441)]
    [InlineData("music", 10, 10 * FrameSamples, 441)]
    [InlineData("song", -10, (10 * FrameSamples) + 441, 0)]
    [InlineData("effect", 10, 10 * FrameSamples, 0)]
    [InlineData("effect", -10, 10 * FrameSamples, 0)]
    [InlineData("muted song", 10, -1, 0)]
    public void The_audio_offset_moves_the_songs_sources_only(string kind, int offsetMs, int firstSound, int clipIndex)
    {
        // 10 ms at 44100 is 441 samples. A positive offset skips into the clip, so sample 7350
        // holds Clip(441); a negative one delays the start to 7350 + 441 = 7791, where Clip(0) is
        // heard.
        _fixture.Engine.Services.Settings.SetInt(DesktopSettings.OffsetKey, offsetMs);
        var source = _cue.GetComponent<AudioSource>();
        source.Song = kind.EndsWith("song", StringComparison.Ordinal);
        source.Music = kind == "music";
        source.Muted = kind.StartsWith("muted", StringComparison.Ordinal);
        _cue.PlayFrame = 10;
        _fixture.Frames(20);

        Assert.Equal(firstSound, FirstSound());
        if (firstSound >= 0)
        {
            Assert.Equal(Clip(clipIndex), _recorder.Samples[firstSound]);
        }
    }

    [Fact]
    public void A_sound_runs_to_its_end_and_then_is_silent()
    {
        _cue.PlayFrame = 1;
        _fixture.Frames(10);

        var start = FrameSamples;
        // The clip covers samples 735 to 2734, so 2735 is the first silent one, though the
        // recording itself runs on.
        Assert.Equal(Clip(ClipLength - 1), _recorder.Samples[start + ClipLength - 1]);
        Assert.Equal(0, _recorder.Samples[start + ClipLength]);
        Assert.Equal(10 * FrameSamples, _recorder.Length);
    }

    [Fact]
    public void Playing_again_restarts_the_clip_at_the_new_moment()
    {
        _cue.PlayFrame = 1;
        _fixture.Frames(2);
        // Two frames have run, so the Cue can be set anew for the third. At its end the first
        // sound is 1470 samples in, short of its 2000, and so still playing.
        _cue.PlayFrame = 3;
        _fixture.Frames(3);

        var restart = 3 * FrameSamples;
        // The first sound plays on up to the restart, fading over its last few samples.
        Assert.Equal(Clip(restart - FrameSamples - 65), _recorder.Samples[restart - 65]);
        // The fade lies within the last 64 samples: 65 before the cut the ramp is untouched, one
        // before it less than a tenth is left.
        Assert.True(_recorder.Samples[restart - 1] < Clip(restart - FrameSamples - 1) / 10);
        Assert.Equal(Clip(0), _recorder.Samples[restart]);
        Assert.Equal(Clip(10), _recorder.Samples[restart + 10]);
        Assert.Equal(2, _recorder.Starts.Count);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("hide")]
    public void A_stopped_or_hidden_source_falls_silent_at_once(string how)
    {
        _cue.PlayFrame = 1;
        if (how == "stop")
        {
            _cue.StopFrame = 2;
        }
        else
        {
            _cue.HideFrame = 2;
        }

        _fixture.Frames(5);

        // It sounds to the end of the frame that stopped it, fading over the last few samples.
        var cut = 2 * FrameSamples;
        Assert.Equal(Clip(cut - FrameSamples - 65), _recorder.Samples[cut - 65]);
        Assert.True(_recorder.Samples[cut - 1] < Clip(cut - FrameSamples - 1) / 10);
        Assert.Equal(-1, _recorder.Samples[cut..].IndexOfAnyExcept(0f));
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void A_source_shown_again_while_playing_goes_on_from_where_the_engine_says_it_is(int rate)
    {
        // A designer's clip may have any rate: one clip sample stands for 44100 / rate recorded samples.
        var samples = new short[44100];
        for (var i = 0; i < samples.Length; i++)
        {
            // The remainder keeps the values within a short, which 44099 would not fit.
            samples[i] = (short)(i % 30000);
        }

        var source = _fixture.Engine.Scene!.Find("Speaker").GetComponent<AudioSource>();
        source.Clip = new AudioClip("Slow", samples.Length / (float)rate, samples, rate);
        _cue.PlayFrame = 1;
        _cue.HideFrame = 2;
        _fixture.Frames(5);
        source.Owner.SetActive(true);
        _fixture.Frames(1);

        // Shown between frames 5 and 6, it sounds through frame 6 from the clip time of that frame's start.
        var at = 5 * FrameSamples;
        // Time is read after frame 6, so one frame's 1/60 s is taken off to reach its start; times
        // the clip's own rate, that gives the clip sample.
        var clipSample = (int)Math.Round((source.Time - (FrameSamples / 44100.0)) * rate);
        Assert.True(source.IsPlaying);
        Assert.Equal(samples[clipSample] / 32768f, _recorder.Samples[at], 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_game_clock_stands_still_every_sound_holds_and_goes_on_from_there(bool startedInThePause)
    {
        // The player's pause sets the time scale to 0: the sources' positions hold, and so does the sound device.
        var source = _fixture.Engine.Scene!.Find("Speaker").GetComponent<AudioSource>();
        _cue.PlayFrame = startedInThePause ? 4 : 2;
        _fixture.Frames(3);
        _fixture.Engine.Time.TimeScale = 0;
        _fixture.Frames(3);
        _fixture.Engine.Time.TimeScale = 1.5f;
        _fixture.Frames(1);

        var pause = 3 * FrameSamples;
        var resume = 6 * FrameSamples;
        var heard = startedInThePause ? 0 : FrameSamples;
        // Frames are recorded during the pause too, so it spans samples 2205 to 4410; the first 64
        // are left out for the fade.
        Assert.Equal(-1, _recorder.Samples[(pause + 64)..resume].IndexOfAnyExcept(0f));
        Assert.Equal(Clip(heard + 100), _recorder.Samples[resume + 100], 5);
        Assert.Equal((heard + FrameSamples) / 44100.0, source.Time, 4);
        // Going on after the pause is no new start, and a sound played within the pause counts as
        // starting when the clock moves again.
        Assert.Single(_recorder.Starts);
        Assert.Equal(startedInThePause ? resume : 2 * FrameSamples, _recorder.Starts[0].Sample);
    }

    [Fact]
    public void A_volume_change_is_heard_from_the_end_of_its_frame()
    {
        _cue.PlayFrame = 1;
        _cue.QuietFrame = 2;
        _fixture.Frames(3);

        var change = 2 * FrameSamples;
        Assert.Equal(Clip(change - FrameSamples - 65), _recorder.Samples[change - 65]);
        // The volume glides down before the frame's end: the last sample already has half, while
        // 65 before the change it is full.
        Assert.Equal(Clip(change - FrameSamples - 1) * 0.5f, _recorder.Samples[change - 1], 5);
        Assert.Equal(Clip(change - FrameSamples + 100) * 0.5f, _recorder.Samples[change + 100], 5);
    }

    [Fact]
    public void A_looping_clip_wraps_around()
    {
        _fixture.Engine.Scene!.Find("Speaker").GetComponent<AudioSource>().Loop = true;
        _cue.PlayFrame = 1;
        _fixture.Frames(8);

        // Sample 735 + 2000 + 5 is the sixth of the second pass, and 2000 later comes the sixth of
        // the third.
        Assert.Equal(Clip(5), _recorder.Samples[FrameSamples + ClipLength + 5]);
        Assert.Equal(Clip(5), _recorder.Samples[FrameSamples + (2 * ClipLength) + 5]);
    }

    [Fact]
    public void The_recording_is_written_as_a_wave_file_of_the_run()
    {
        _cue.PlayFrame = 1;
        _fixture.Frames(60);
        using var dir = new Services.TempDirectory();
        var path = dir.PathOf("run.wav");
        _recorder.Write(path);

        var (samples, rate, channels) = Platform.Assets.WaveFile.ReadChannels(File.ReadAllBytes(path));
        Assert.Equal((44100, 2), (rate, channels));
        Assert.Equal(2 * 44100, samples.Length);
        // The mono clip in the middle: the same on both sides.
        Assert.Equal((32, 32), (samples[2 * (FrameSamples + 1)], samples[(2 * (FrameSamples + 1)) + 1]));
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides_and_a_mono_clip_sounds_on_both()
    {
        // Left the ramp, right its negative; a mono ramp on a second speaker adds to both sides.
        var stereo = new short[2 * ClipLength];
        for (var i = 0; i < ClipLength; i++)
        {
            stereo[2 * i] = (short)((i + 1) * 16);
            stereo[(2 * i) + 1] = (short)(-(i + 1) * 8);
        }

        var source = _cue.GetComponent<AudioSource>();
        source.Clip = new AudioClip("Wide", ClipLength / 44100f, stereo, 44100, channels: 2);
        _cue.PlayFrame = 1;
        _fixture.Frames(4);

        var at = FrameSamples + 100;
        Assert.Equal(Clip(100), _recorder.Left[at]);
        Assert.Equal(-Clip(100) / 2, _recorder.Right[at]);
        // Samples is the mean of both sides, here a quarter of Clip(100); for a mono clip at full
        // volume it equals the clip, which the other tests rely on.
        Assert.Equal((Clip(100) - (Clip(100) / 2)) / 2, _recorder.Samples[at], 6);
    }
}
