namespace Arrowsong.Menus;

/// <summary>
/// The letter a run earns from its timing and its misses. Each judged arrow is worth 1 for a
/// PERFECT hit, 0.7 for GOOD, 0.4 for OK and 0 for a miss; every stray press (a press that found no
/// arrow) weighs half an arrow against the run, so pressing everything all the time cannot reach
/// the top grades even when it hits every arrow. The score never sees any of this.
/// </summary>
public static class RunGrade
{
    public const double StrayWeight = 0.5;

    /// <summary>The share of the best possible run, from 0 to 1.</summary>
    public static double Share(int perfect, int good, int ok, int misses, int strays)
    {
        var arrows = perfect + good + ok + misses;
        var weight = arrows + (StrayWeight * strays);
        return weight <= 0 ? 0 : ((perfect * 1.0) + (good * 0.7) + (ok * 0.4)) / weight;
    }

    /// <summary>"S" (flawless and on time) down to "F"; "-" when nothing was judged.</summary>
    public static string Letter(int perfect, int good, int ok, int misses, int strays)
    {
        var arrows = perfect + good + ok + misses;
        if (arrows == 0)
        {
            return "-";
        }

        var share = Share(perfect, good, ok, misses, strays);
        var letter = share >= 0.95 && misses == 0 ? "S" : share >= 0.85 ? "A" : share >= 0.7 ? "B" : share >= 0.55 ? "C" : share >= 0.4 ? "D" : "F";
        // As many presses wasted as arrows played is mashing, whatever it happened to hit.
        if (strays >= arrows && string.CompareOrdinal(letter, "C") < 0)
        {
            letter = "C";
        }

        return letter;
    }
}
