using System.Numerics;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A user-interface text label.</summary>
public sealed class TextLabel : Component, ISceneComponent<TextLabel>, IDrawable
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 0.5f;

    public Colour Colour { get; set; } = Colour.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public int SortingOrder { get; set; }

    /// <summary>
    /// The width, in the units of <see cref="FontSize"/> (scaled with the label), past which the drawn
    /// text goes on a new line; 0 keeps each line of the text on one line. Only the drawing wraps:
    /// <see cref="Text"/> stays as it was set.
    /// </summary>
    public float WrapWidth { get; set; }

    // The lines the text was last wrapped into, and what they were wrapped for: a text drawn every
    // frame unchanged is wrapped once.
    private readonly List<(int Start, int Length)> _lines = [];
    private string? _wrappedText;
    private float _wrappedWidth = float.NaN;
    private float _wrappedFontSize = float.NaN;
    private TextMeasure? _wrappedMeasure;

    /// <summary>
    /// The (start, length) in <see cref="Text"/> of each line it draws as, at a wrap width and font
    /// size in the unit of <paramref name="measure"/>; wrapped again only when one of them, or the measure, changes.
    /// </summary>
    public IReadOnlyList<(int Start, int Length)> WrappedLines(float width, float fontSize, TextMeasure measure)
    {
        var text = Text;
        if (!string.Equals(text, _wrappedText, StringComparison.Ordinal) || !width.Equals(_wrappedWidth) || !fontSize.Equals(_wrappedFontSize) || !ReferenceEquals(measure, _wrappedMeasure))
        {
            TextWrap.Wrap(text, width, measure, _lines);
            _wrappedText = text;
            _wrappedWidth = width;
            _wrappedFontSize = fontSize;
            _wrappedMeasure = measure;
        }

        return _lines;
    }

    // What the last SetNumber call showed, so that a readout rewritten every step with the same
    // number keeps its text instead of building a new one.
    private string? _prefix;
    private string? _suffix;
    private double _number = double.NaN;
    private string? _shown;

    /// <summary>
    /// Shows <paramref name="prefix"/>, then <paramref name="number"/> in the general format (a whole
    /// number without a decimal point, others in their shortest form), then <paramref name="suffix"/>.
    /// </summary>
    public void SetNumber(string prefix, float number, string suffix = "")
    {
        if (!Shows(prefix, number, suffix))
        {
            Remember(prefix, number, suffix, whole: false);
        }
    }

    /// <summary>As <see cref="SetNumber(string, float, string)"/>, for a whole number.</summary>
    public void SetNumber(string prefix, int number, string suffix = "")
    {
        if (!Shows(prefix, number, suffix))
        {
            Remember(prefix, number, suffix, whole: true);
        }
    }

    // Both kinds of number convert to double exactly, so one comparison serves them.
    private bool Shows(string prefix, double number, string suffix)
        => number.Equals(_number) && ReferenceEquals(prefix, _prefix) && ReferenceEquals(suffix, _suffix) && ReferenceEquals(Text, _shown);

    private void Remember(string prefix, double number, string suffix, bool whole)
    {
        if (!ReferenceEquals(prefix, _prefix) || !ReferenceEquals(suffix, _suffix))
        {
            _texts?.Clear();
        }

        _prefix = prefix;
        _suffix = suffix;
        _number = number;
        // A readout that moves among a few values (a frame rate) reuses its texts instead of making new ones every frame.
        _texts ??= [];
        if (!_texts.TryGetValue(number, out var text))
        {
            var digits = whole
                ? ((int)number).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ((float)number).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text = prefix + digits + suffix;
            if (_texts.Count < MaxRememberedTexts)
            {
                _texts[number] = text;
            }
        }

        Text = _shown = text;
    }

    private const int MaxRememberedTexts = 1024;
    private Dictionary<double, string>? _texts;

    static TextLabel ISceneComponent<TextLabel>.Read(ComponentReader reader) => new()
    {
        Text = reader.String("text", ""),
        FontSize = reader.Float("fontSize", 0.5f),
        Colour = reader.Colour("colour", Colour.White),
        Alignment = reader.Enum("align", TextAlignment.Left),
        SortingOrder = reader.Int("order", 0),
        WrapWidth = reader.Float("wrapWidth", 0),
    };

    void ISceneComponent.WriteState(SnapshotWriter snapshot) => snapshot.Text("text", Text);

    bool IDrawable.TryGetOrder(IPainter painter, out int order)
    {
        order = SortingOrder;
        return true;
    }

    // Wrapped lines' distance apart, in font sizes.
    private const float LineHeight = 1.25f;

    void IDrawable.Draw(IPainter painter)
    {
        if (Text.Length == 0 || Colour.A <= 0)
        {
            return;
        }

        var fontSize = FontSize * Transform.WorldScale.Y / painter.UnitsPerPixel;
        if (fontSize < 1)
        {
            return;
        }

        var anchor = painter.ToScreen(Transform.DrawnPosition);
        var wrapWidth = WrapWidth * MathF.Abs(Transform.WorldScale.X) / painter.UnitsPerPixel;
        if (wrapWidth <= 0)
        {
            painter.Text(Text, anchor, fontSize, Alignment, Colour);
            return;
        }

        // Lines are measured with the face and size they draw with, and kept while the text and sizes stay.
        var lines = WrappedLines(wrapWidth, fontSize, painter.Measure(fontSize));
        var text = Text.AsSpan();
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines[i];
            painter.Text(text.Slice(start, length), anchor + new Vector2(0, i * fontSize * LineHeight), fontSize, Alignment, Colour);
        }
    }
}
