using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// Bacherer's typing sound: a short buzzing syllable. The dialogue restarts it with every
/// character, every 0.05 s of game time (a thirtieth of a second of real time), so it lasts about
/// that long and the string of restarts sounds like gruff talk.
/// </summary>
public static class TypingBlip
{
    public const double Seconds = 0.04;

    public static short[] Render()
    {
        var length = Pitch.Samples(Seconds);
        var track = new Track(length);
        var buzz = new Oscillator(Wave.Pulse, 0.3);
        var f1 = new Filter(700, 4);
        var f2 = new Filter(1250, 5);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.015);
            var s = buzz.Next(150 - (400 * t));
            // The dry buzz less its mean (a 30 % pulse sits 0.4 below zero), so the blip carries no offset.
            track.Add(i, ((f1.Band(s) / 4) + (f2.Band(s) / 5 * 0.6) + ((s + 0.4) * 0.15)) * env);
        }

        return Mixer.Master(track.Samples, 0.5);
    }
}
