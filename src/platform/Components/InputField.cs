using System.Numerics;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>A single-line text field the player types into while it has the focus.</summary>
public sealed class InputField : Component, ISceneComponent<InputField>, IDrawable
{
    private string _text = "";
    private bool _focused;

    public string Text
    {
        get => _text;
        set => _text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
    }

    /// <summary>At most this many characters are kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Whether typed characters go here. At most one field of a scene has the focus: giving it to
    /// this one takes it from the others.
    /// </summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            if (!IsAttached)
            {
                _focused = value;
            }
            else if (value)
            {
                Owner.Scene.Focus(this);
            }
            else if (_focused)
            {
                Owner.Scene.Focus(null);
            }
        }
    }

    /// <summary>The scene's side of <see cref="Focused"/>: only the scene keeps its one focused field.</summary>
    internal void SetFocusFlag(bool focused) => _focused = focused;

    static InputField ISceneComponent<InputField>.Read(ComponentReader reader) => new() { CharacterLimit = reader.Int("limit", 0), Text = reader.String("text", "") };

    void ISceneComponent.WriteState(SnapshotWriter snapshot) => snapshot.Text("text", Text);

    void ISceneComponent.OnAdded(Scene scene)
    {
        if (Focused)
        {
            scene.Focus(this);
        }
    }

    bool IDrawable.TryGetOrder(IPainter painter, out int order)
    {
        order = 0;
        return true;
    }

    private static readonly Colour BoxFill = Bytes(20, 20, 30, 230);
    private static readonly Colour FocusedEdge = Bytes(255, 200, 80, 255);
    private static readonly Colour Edge = Bytes(160, 160, 180, 255);
    private static readonly Colour Ink = Bytes(245, 245, 245, 255);

    void IDrawable.Draw(IPainter painter)
    {
        // A plain box with the text and, while focused, a caret: enough for the demo screens' one field.
        var centre = painter.ToScreen(Transform.DrawnPosition);
        var scale = Transform.WorldScale;
        var width = 6 * scale.X / painter.UnitsPerPixel;
        var height = 0.7f * scale.Y / painter.UnitsPerPixel;
        var left = centre.X - (width / 2);
        painter.Rectangle(left, centre.Y - (height / 2), width, height, BoxFill, 2, Focused ? FocusedEdge : Edge);
        var fontSize = height * 0.6f;
        var caret = Focused && (DateTime.UtcNow.Millisecond < 500);
        painter.Text(caret ? Text + "_" : Text, new Vector2(left + (fontSize / 2), centre.Y), fontSize, TextAlignment.Left, Ink);
    }

    private static Colour Bytes(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
