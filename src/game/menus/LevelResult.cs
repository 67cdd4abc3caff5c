namespace Arrowsong.Menus;

/// <summary>One finished run of a level as the song summary counts it.</summary>
/// <param name="Score">the player's score readout at the summary (350 a hit)</param>
/// <param name="Accuracy">hits of all judged arrows, in whole percent</param>
/// <param name="Date">when the run ended, in UTC</param>
public sealed record LevelResult(int Score, int Hits, int Misses, int Accuracy, int LongestCombo, DateTime Date)
{
    /// <summary>
    /// Better means a higher score, then (at the same score) a higher accuracy, then a longer combo.
    /// An equal run is not better, so the best keeps the day it was first reached.
    /// </summary>
    public bool Beats(LevelResult other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Score != other.Score)
        {
            return Score > other.Score;
        }

        return Accuracy != other.Accuracy ? Accuracy > other.Accuracy : LongestCombo > other.LongestCombo;
    }
}
