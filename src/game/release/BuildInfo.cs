using System.Reflection;
using System.Runtime.InteropServices;

namespace Arrowsong.Release;

/// <summary>
/// The game's version and the commit it was built from, read from the assembly: the version is the
/// project file's, the commit is what the build adds after a '+' (none when built outside git).
/// </summary>
public static class BuildInfo
{
    public const string Name = "Arrowsong";

    private static readonly (string Version, string Commit) Parts = Read();

    /// <summary>Such as "1.2.0".</summary>
    public static string Version => Parts.Version;

    /// <summary>The commit's first twelve hex digits, or "unknown".</summary>
    public static string Commit => Parts.Commit;

    /// <summary>What <c>--version</c> prints, such as "Arrowsong 1.2.0 (commit 42f377017de6)".</summary>
    public static string VersionLine => $"{Name} {Version} (commit {Commit})";

    /// <summary>
    /// The window's title. Raylib's window system also makes it the window's X11 class, which a
    /// desktop entry's StartupWMClass names to match the window with its entry and icon.
    /// </summary>
    public static string WindowTitle => $"{Name} {Version}";

    public static string Os => $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    /// <summary>The log's first line of a run: what a bug report needs to say which game ran where.</summary>
    public static string Banner(bool headless)
        => $"{VersionLine} on {Os}, .NET {Environment.Version}, renderer: {(headless ? "none (headless)" : "Raylib (OpenGL)")}";

    private static (string, string) Read()
    {
        var informational = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, "unknown");
        }

        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 12 ? commit[..12] : commit);
    }
}
