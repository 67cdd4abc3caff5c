namespace Arrowsong.Platform.Services;

/// <summary>
/// Tells whether a Linux desktop has a program for a URL scheme, the way xdg-open decides: a
/// "x-scheme-handler/SCHEME" entry in a mimeapps.list or in an applications folder's
/// mimeinfo.cache. Read from files only; nothing is run.
/// </summary>
public static class SchemeHandlers
{
    public static bool HasDesktopHandler(string scheme, IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        ArgumentNullException.ThrowIfNull(files);
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        string key = "x-scheme-handler/" + scheme.ToLowerInvariant() + "=";
        foreach (string file in files)
        {
            try
            {
                if (!File.Exists(file))
                {
                    continue;
                }

                foreach (string line in InputFiles.ReadAllLines(file, InputFiles.SmallTextBytes))
                {
                    // "key=" with nothing after it lists no program (a removed association).
                    if (line.StartsWith(key, StringComparison.OrdinalIgnoreCase) && line.AsSpan(key.Length).Trim().Trim(';').Length > 0)
                    {
                        return true;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file lists nothing we can use.
            }
        }

        return false;
    }

    /// <summary>The mimeapps.list and mimeinfo.cache files of the XDG config and data folders, most personal first.</summary>
    public static IEnumerable<string> LinuxApplicationFolders(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        string home = getVariable("HOME") ?? "";
        string configHome = Rooted(getVariable("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        string dataHome = Rooted(getVariable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
        var configDirs = (getVariable("XDG_CONFIG_DIRS") is { Length: > 0 } c ? c : "/etc/xdg").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var dataDirs = (getVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share").Split(':', StringSplitOptions.RemoveEmptyEntries);
        yield return Path.Combine(configHome, "mimeapps.list");
        foreach (string dir in configDirs)
        {
            yield return Path.Combine(dir, "mimeapps.list");
        }

        foreach (string dir in new[] { dataHome }.Concat(dataDirs))
        {
            yield return Path.Combine(dir, "applications", "mimeapps.list");
            yield return Path.Combine(dir, "applications", "mimeinfo.cache");
        }
    }

    private static string? Rooted(string? path) => string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;
}
