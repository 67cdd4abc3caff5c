using System.Runtime.CompilerServices;
using Arrowsong.Match;

namespace Arrowsong.Lanes;

/// <summary>The timing tiers a hit is shown with; they judge nothing and score nothing.</summary>
public enum TimingTier
{
    Perfect,
    Good,
    Ok,
}

/// <summary>
/// How far off a press was: the signed real time from the moment an arrow's centre meets its
/// receptor's centre to the press (negative early, positive late). The arrows move only at fixed
/// steps, so the moment between two steps is found by carrying the arrow on at its speed for the
/// part of a step that had passed when the press came.
/// </summary>
public static class PressTiming
{
    /// <summary>Within this much either way a hit is <see cref="TimingTier.Perfect"/>.</summary>
    public const double PerfectMs = 45;

    /// <summary>Within this much either way (and beyond <see cref="PerfectMs"/>) a hit is <see cref="TimingTier.Good"/>.</summary>
    public const double GoodMs = 90;

    /// <summary>The widest a hit can be off either way: the window of the receptors.</summary>
    public const double WindowMs = 135;

    private static readonly ConditionalWeakTable<ControlLight, IPressListener> Listeners = new();

    public static TimingTier Tier(double offsetMs)
        => Math.Abs(offsetMs) <= PerfectMs ? TimingTier.Perfect : Math.Abs(offsetMs) <= GoodMs ? TimingTier.Good : TimingTier.Ok;

    /// <summary>
    /// The offset in milliseconds of a press <paramref name="stepFraction"/> of a fixed step after the
    /// last one, for an arrow at <paramref name="arrowY"/> rising <paramref name="risePerStep"/> a step
    /// toward a receptor at <paramref name="receptorY"/>; a step lasts <paramref name="stepSeconds"/> real seconds.
    /// </summary>
    public static double OffsetMs(float arrowY, float receptorY, float risePerStep, double stepFraction, double stepSeconds)
    {
        if (risePerStep <= 0)
        {
            return 0;
        }

        var steps = ((arrowY - receptorY) / (double)risePerStep) + stepFraction;
        return steps * stepSeconds * 1000;
    }

    internal static void Listen(ControlLight ct, IPressListener listener) => Listeners.AddOrUpdate(ct, listener);

    /// <summary>A direction button's press routine ran, with its lane's window open or not.</summary>
    internal static void Pressed(ControlLight ct, int directionCode, bool windowOpen)
    {
        if (Listeners.TryGetValue(ct, out var listener))
        {
            listener.Pressed(directionCode, windowOpen);
        }
    }
}

/// <summary>Hears every press of the player's direction buttons just before it is judged.</summary>
internal interface IPressListener
{
    void Pressed(int directionCode, bool windowOpen);
}
