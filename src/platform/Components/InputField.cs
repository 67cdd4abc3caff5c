namespace Arrowsong.Platform;

/// <summary>A single-line text field the player types into while it has the focus.</summary>
public sealed class InputField : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
    }

    /// <summary>At most this many characters are kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Focused { get; set; }
}
