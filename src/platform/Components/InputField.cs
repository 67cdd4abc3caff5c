namespace Arrowsong.Platform;

/// <summary>A single-line text field the player types into while it has the focus.</summary>
public sealed class InputField : Component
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
}
