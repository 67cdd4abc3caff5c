using Arrowsong.Platform.Loop;
using Arrowsong.Songs;

namespace Arrowsong.Match;

public sealed partial class ControlLight
{
    // Before any behaviour of the battle starts, so that every one of them finds the song's arrows.
    // (The song's own values stay with the song, not in fields here: the battle's snapshot is the levels' as it was.)
    protected override void OnWake() => SongBattle.Prepare(this);

    /// <summary>A song folder's battle: its turn table in place of level 1's; null on the three levels.</summary>
    private (int Second, int Turn)[]? SongTurns => SongSource.For(Engine).Playing?.Turns;

    /// <summary>A song folder's battle: its player notes, which the accuracy readout divides by in place of level 1's 50.</summary>
    private int? SongPlayerNotes => SongSource.For(Engine).Playing?.PlayerNotes;
}
