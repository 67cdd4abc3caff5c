using System.Collections;
using Arrowsong.EncryptionDemos;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using Encryption;

namespace Arrowsong.Menus;

/// <summary>
/// The community button's link: downloaded once when the menu starts, as an AES text, and opened
/// in the browser by <see cref="discordy"/>. A failed download or a text that does not decrypt ends
/// the fetch with an error in the log, and the link keeps its value.
/// </summary>
public sealed class GameNews : Behaviour
{
    /// <summary>A link is a short text: anything longer is not one.</summary>
    public const long MaxLinkBytes = 16 * 1024;

    private static readonly string[] WebSchemes = ["http", "https"];

    public string newsURL = "";
    public string linksURL = "";
    public string discord = "";
#pragma warning disable CS0169, IDE0044, IDE0051 // kept as the scene contract has them: the second download is never made
    private Download? www;
    private Download? wwwURLs;
#pragma warning restore CS0169, IDE0044, IDE0051

    protected override void OnStart() => StartTask(ReadLinks());

    public IEnumerator ReadLinks()
    {
        www = Services.Web.Get(ServerAddresses.Resolve(Engine, nameof(newsURL), newsURL), MaxLinkBytes);
        yield return www;
        if (!www.Succeeded)
        {
            // An error page's body is never taken for the link.
            throw new ExpectedFailureException("the community link was not downloaded: " + www.Error);
        }

        var key = GameConfig.Link(Engine);
        var link = AESEncrypt.Decrypt(www.Text, key.Password, key.Salt, key.InitialVector);
        Log.Info(" " + Printable(link));
        discord = link;
    }

    /// <summary>Opens the community link, if it is an absolute http or https address (anything else is refused with a log line).</summary>
    public void discordy() => Services.Urls.Open(discord, WebSchemes);

    /// <summary>A downloaded text on one log line: control characters cannot forge further lines.</summary>
    internal static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
}
