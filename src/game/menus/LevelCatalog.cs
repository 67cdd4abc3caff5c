namespace Arrowsong.Menus;

/// <summary>One battle as the level choice shows it.</summary>
/// <param name="Key">the key of its personal best</param>
/// <param name="Song">the clip its battle plays as the song; the card gives its length</param>
/// <param name="Card">the card's sprite, with the opponent's portrait</param>
internal sealed record LevelInfo(int Number, string Key, string Opponent, string Song, string Card);

/// <summary>The three battles of the game, in the order the level choice shows them.</summary>
internal static class LevelCatalog
{
    public static readonly IReadOnlyList<LevelInfo> All =
    [
        new(1, KeyOf(1), "Bich Tien", "HUONGDAN", "Level_Card_1"),
        new(2, KeyOf(2), "Ciang", "MILF", "Level_Card_2"),
        new(3, KeyOf(3), "Bacherer", "Level3_Music", "Level_Card_3"),
    ];

    /// <summary>The personal-best key of battle level <paramref name="level"/>.</summary>
    public static string KeyOf(int level) => "level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
