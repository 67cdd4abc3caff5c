using Arrowsong.Platform.Hosting;


namespace Arrowsong.Game.Tests.Sound;

/// <summary>A headless run of a battle recorded as the sound device would play it, with the given settings and, if asked, the autoplayer at the keys.</summary>
public sealed class Rendering
{
    private Rendering(float[] mix, IReadOnlyList<AudioRecorder.SoundStart> starts)
    {
        Mix = mix;
        Starts = starts;
    }

    public float[] Mix { get; }

    public IReadOnlyList<AudioRecorder.SoundStart> Starts { get; }

    /// <summary>The first start of <paramref name="clip"/>, in samples.</summary>
    public long StartOf(string clip) => Starts.First(s => s.Clip == clip).Sample;

    public static Rendering Of(double seconds, bool autoplay, IReadOnlyDictionary<string, string>? settings = null, int level = 1)
    {
        using var game = level == 1
            ? new GameFixture("--audio-out", "unused.wav")
            : new GameFixture("--audio-out", "unused.wav", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            game.Engine.Services.Settings.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        if (autoplay)
        {
            Arrowsong.Lanes.Autoplay.Attach(game.Engine);
        }

        using var recorder = new AudioRecorder(game.Engine);
        game.Load("level1");
        game.Frames((int)(seconds * 60));
        return new Rendering(recorder.Samples.ToArray(), [.. recorder.Starts]);
    }
}
