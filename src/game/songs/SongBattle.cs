using System.Globalization;
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Menus;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Sound.Clips;

namespace Arrowsong.Songs;

/// <summary>
/// Turns level 1's battle into a song folder's: before anything in the battle starts, the level's
/// own arrows leave its two lanes and the song's take their places (placed by time, see
/// <see cref="SongTiming"/>), its music stands in for level 1's, and its chart gives the turns and
/// the number the accuracy readout divides by. Everything else is level 1 as it is: the stage, the
/// receptors and their judging. The opponent's notes are sung by the girl, or by Ciang or Bacherer
/// in voices of their own when the song chooses them (who then stand on the stage, see
/// <see cref="ControlLight"/>'s set-up). A folder that cannot be read
/// now (changed since the menu read it) is one error line, and the menu's level choice opens, whose
/// card says why.
/// </summary>
internal static class SongBattle
{
    private static readonly float[] ColumnX = [-2.2596f, -0.7596002f, 0.7403998f, 2.2f];
    private static readonly string[] TagWord = ["Left", "Down", "Up", "Right"];
    private static readonly string[] Sprites = ["MuiTen_Blue_Left", "MuiTen_Green_Down", "MuiTen_Tim_Up", "MuiTen_Red_Right"];

    public static void Prepare(ControlLight control)
    {
        var engine = control.Engine;
        var source = SongSource.For(engine);
        source.Playing = null;
        if (source.Chosen is not { } folder)
        {
            return;
        }

        var entry = SongFolder.Read(folder, keepMusic: true);
        if (entry.Song is not { Clip: not null } song)
        {
            engine.Log.Error($"the song {entry.Name} cannot be played: {entry.Problem}");
            source.Clear();
            LevelChoice.OpenOnNextMenu(engine);
            engine.LoadScene(Launcher.FirstScene);
            return;
        }

        var scene = control.Owner.Scene;
        var enemyLane = scene.Find("Canvas_ArrowLeft_Fall");
        var playerLane = scene.Find("Canvas_ArrowRight_Fall");
        foreach (var lane in new[] { enemyLane, playerLane })
        {
            foreach (var note in lane.Children.ToList())
            {
                note.SetActive(false);
                note.SetParent(null);
            }
        }

        Place(scene, engine.Assets, song, enemyLane, playerLane);
        control.HUONGDAN = song.Clip;
        SingAs(control, engine.Assets, song.Opponent);
        source.Playing = song;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"song battle: {song.Title} ({song.Name}), {song.Notes.Count} notes, {song.PlayerNotes} of them the player's, {song.Bpm} beats a minute, {song.Turns.Length} turn switches"));
    }

    /// <summary>The look of a song's opponent other than the girl (an animation controller's name); null for her.</summary>
    public static string? SkinOf(string opponent) => opponent switch
    {
        "ciang" => "Ciang_Skin",
        "bacherer" => "Bacherer_Skin",
        _ => null,
    };

    // The singer's four slots take the opponent's own notes; every voice of the battle plays from them.
    private static void SingAs(ControlLight control, AssetRegistry assets, string opponent)
    {
        if (!OpponentVoice.Notes.TryGetValue(opponent, out var notes))
        {
            return;
        }

        AudioClip? Clip(char direction) => assets.Clips.GetValueOrDefault(notes.First(n => n.Name.EndsWith("_" + direction, StringComparison.Ordinal)).Name);
        control.BichTien_Vocal_L = Clip('L');
        control.BichTien_Vocal_D = Clip('D');
        control.BichTien_Vocal_U = Clip('U');
        control.BichTien_Vocal_R = Clip('R');
    }

    private static void Place(Scene scene, AssetRegistry assets, Song song, SceneObject enemyLane, SceneObject playerLane)
    {
        var heights = SongTiming.Heights(song.Notes, song.Bpm, song.OffsetMs);
        var counts = new int[8];
        foreach (var i in Enumerable.Range(0, song.Notes.Count).OrderBy(i => song.Notes[i].Beat).ThenBy(i => song.Notes[i].Direction))
        {
            var note = song.Notes[i];
            var d = note.Direction;
            var tag = $"Arrow_{TagWord[d]}_{(note.Player ? 2 : 1)}";
            var number = ++counts[d + (note.Player ? 4 : 0)];
            var arrow = scene.CreateObject($"{tag} song {number.ToString("000", CultureInfo.InvariantCulture)}", note.Player ? playerLane : enemyLane);
            arrow.Tag = tag;
            arrow.Transform.LocalPosition = new Vector3(ColumnX[d], heights[i], 0);
            arrow.AddComponent(new SpriteRenderer { Sprite = assets.Sprites.GetValueOrDefault(Sprites[d]), SortingOrder = 11 });
            arrow.AddComponent(note.Player
                ? new BoxTrigger2D { Size = new Vector2(SongTiming.NoteWidth, SongTiming.PlayerNoteHeight) }
                : new BoxTrigger2D { Size = new Vector2(SongTiming.NoteWidth, SongTiming.EnemyNoteHeight), Offset = new Vector2(0, SongTiming.EnemyNoteOffset) });
        }
    }
}
