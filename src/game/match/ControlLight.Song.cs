using Arrowsong.Platform;
using Arrowsong.Songs;

namespace Arrowsong.Match;

public sealed partial class ControlLight
{
    // Kept out of the snapshot, so that the three levels' snapshots stay as they were.

    /// <summary>A song folder's battle: its turn table in place of level 1's; null on the three levels.</summary>
    [NotInSnapshot]
    internal (int Second, int Turn)[]? SongTurns;

    /// <summary>A song folder's battle: its player notes, which the accuracy readout divides by in place of level 1's 50.</summary>
    [NotInSnapshot]
    internal int? SongPlayerNotes;

    // Before any behaviour of the battle starts, so that every one of them finds the song's arrows.
    protected override void OnWake() => SongBattle.Prepare(this);
}
