using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;


namespace Arrowsong.Menus;

/// <summary>
/// The community button says so when it has no link to open (the download failed or has not ended
/// yet): a press that does nothing visible reads as a broken button. Its label shows the notice
/// for a few seconds, then its own text again.
/// </summary>
public sealed class CommunityNotice : Behaviour
{
    public const string NoLink = "No link yet (offline?)";
    public const string BadLink = "The link cannot be opened";
    public const double Seconds = 3;

    /// <summary>The object with the community link (its <see cref="GameNews"/>).</summary>
    public SceneObject? news;

    /// <summary>The button's label.</summary>
    public SceneObject? label;

    private TextLabel _text = null!;
    private string _own = "";
    private double _until = -1;

    protected override void OnStart()
    {
        _text = label!.GetComponent<TextLabel>();
        _own = _text.Text;
    }

    /// <summary>Bound to the button beside the link's own handler: speaks only when there is nothing to open.</summary>
    public void clicked()
    {
        var link = news!.GetComponent<GameNews>().discord;
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            return;
        }

        _text.Text = link.Length == 0 ? NoLink : BadLink;
        _until = Time.RealSeconds + Seconds;
    }

    protected override void OnFrame()
    {
        if (_until >= 0 && Time.RealSeconds >= _until)
        {
            _until = -1;
            _text.Text = _own;
        }
    }
}
