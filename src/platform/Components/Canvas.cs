namespace Arrowsong.Platform;

/// <summary>
/// Marks the root of a user-interface layer. A screen-space canvas keeps its children fixed on screen
/// whatever the camera does: its units are those of a camera of size <see cref="ScreenSpaceSize"/> at the origin.
/// </summary>
public sealed class Canvas : Component
{
    public const float ScreenSpaceSize = 5;

    public bool ScreenSpace { get; set; }

    public int SortingOrder { get; set; }
}
