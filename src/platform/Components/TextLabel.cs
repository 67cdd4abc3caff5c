namespace Arrowsong.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A user-interface text label.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 0.5f;

    public Colour Colour { get; set; } = Colour.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public int SortingOrder { get; set; }
}
