using System.Numerics;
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

    /// <summary>
    /// A song folder's battle whose opponent is Ciang or Bacherer: that character takes the stage at
    /// the enemy's place on the left, with their own look and, in the readouts, their own portrait
    /// (the girl stays on her speaker, silent). Level 1 itself and the girl's songs keep the enemy hidden.
    /// </summary>
    private void ShowSongOpponent()
    {
        if (SongSource.For(Engine).Playing?.Opponent is not { } opponent || SongBattle.SkinOf(opponent) is not { } skin)
        {
            return;
        }

        EnemySTR = opponent == "ciang" ? "Ciang" : "Bacherer";
        Enemy.LocalScale = new Vector3(1, 1, 0);
        Enemy_Ani.Controller = Engine.Assets.Controllers.GetValueOrDefault(skin) ?? Enemy_Ani.Controller;
    }
}
