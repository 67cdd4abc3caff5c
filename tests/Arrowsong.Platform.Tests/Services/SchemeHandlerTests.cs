/*
 * Checks how SchemeHandlers decides that a Linux desktop can open a URL scheme, and in which files
 * it looks. Both tests pass in their own files or variables, so the associations of the machine
 * that runs them play no part.
 */
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

public sealed class SchemeHandlerTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The scheme must match whole and in any letter case, and must name a program: "marketplace"
    /// does not serve "market". The https case succeeds with no entry at all.
    /// </summary>
    [Theory]
    [InlineData("x-scheme-handler/market=store.desktop;", "market", true)]
    [InlineData("X-Scheme-Handler/Market=store.desktop", "market", true)]
    [InlineData("x-scheme-handler/market=", "market", false)]
    [InlineData("x-scheme-handler/marketplace=other.desktop", "market", false)]
    [InlineData("text/html=browser.desktop", "market", false)]
    [InlineData("", "https", true)]
    public void A_handler_is_found_in_the_desktop_association_files(string line, string scheme, bool found)
    {
        var file = _dir.PathOf("mimeinfo.cache");
        AtomicFile.WriteAllText(file, "[MIME Cache]\n" + line + "\n");

        // The missing file comes first, so it must be passed over without ending the search.
        Assert.Equal(found, SchemeHandlers.HasDesktopHandler(scheme, [_dir.PathOf("missing.list"), file]));
    }

    [Fact]
    public void The_association_files_follow_the_xdg_folders()
    {
        var files = SchemeHandlers.LinuxApplicationFolders(name => name switch
        {
            "HOME" => "/home/p",
            "XDG_DATA_DIRS" => "/opt/share",
            _ => null,
        }).ToList();

        // Without XDG_CONFIG_HOME the folder falls back to .config under HOME; a set XDG_DATA_DIRS
        // replaces /usr/share.
        Assert.Equal("/home/p/.config/mimeapps.list", files[0]);
        Assert.Contains("/home/p/.local/share/applications/mimeinfo.cache", files);
        Assert.Contains("/opt/share/applications/mimeinfo.cache", files);
        Assert.DoesNotContain("/usr/share/applications/mimeinfo.cache", files);
    }
}
