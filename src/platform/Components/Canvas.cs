using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>
/// Marks the root of a user-interface layer. A screen-space canvas keeps its children fixed on screen
/// whatever the camera does: its units are those of a camera of size <see cref="ScreenSpaceSize"/> at the origin.
/// </summary>
public sealed class Canvas : Component, ISceneComponent<Canvas>
{
    public const float ScreenSpaceSize = 5;

    public bool ScreenSpace { get; set; }

    public int SortingOrder { get; set; }

    static Canvas ISceneComponent<Canvas>.Read(ComponentReader reader) => new() { ScreenSpace = reader.Bool("screenSpace", false), SortingOrder = reader.Int("order", 0) };

    void ISceneComponent.WriteState(SnapshotWriter snapshot) => snapshot.Bool("screenSpace", ScreenSpace);

    // Which canvas an object sits under is cached by the hierarchy's version: a new canvas changes it.
    void ISceneComponent.OnAdded(Scene scene) => scene.LayoutVersion++;
}
