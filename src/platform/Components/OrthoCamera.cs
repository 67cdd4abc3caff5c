using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>An orthographic camera: it shows <see cref="OrthographicSize"/> world units from the centre to the top of the view.</summary>
public sealed class OrthoCamera : Component, ISceneComponent<OrthoCamera>
{
    public float OrthographicSize { get; set; } = 5;

    public Colour Background { get; set; } = Colour.Black;

    static OrthoCamera ISceneComponent<OrthoCamera>.Read(ComponentReader reader)
        => new() { OrthographicSize = reader.Float("size", 5), Background = reader.Colour("background", Colour.Black) };

    void ISceneComponent.WriteState(SnapshotWriter snapshot) => snapshot.Float("size", OrthographicSize);
}
