namespace Arrowsong.Platform;

/// <summary>An orthographic camera: it shows <see cref="OrthographicSize"/> world units from the centre to the top of the view.</summary>
public sealed class OrthoCamera : Component
{
    public float OrthographicSize { get; set; } = 5;

    public Colour Background { get; set; } = Colour.Black;
}
