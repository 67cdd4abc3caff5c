namespace Arrowsong.Art;

/// <summary>Every piece of generated art by sprite name, gathered from the asset families.</summary>
internal static class Catalog
{
    public static readonly IReadOnlyDictionary<string, ArtPiece> Pieces = Stage.Pieces()
        .Concat(Arrow.Pieces())
        .Concat(Characters.Pieces())
        .Concat(Hud.Pieces())
        .Concat(Popups.Pieces())
        .Concat(Dialogue.Pieces())
        .Concat(Menu.Pieces())
        .Concat(LevelCards.Pieces())
        .ToDictionary(p => p.Name, StringComparer.Ordinal);
}
