namespace Arrowsong.Platform.Services;

/// <summary>
/// Where the game keeps its files: settings in <see cref="ConfigDir"/>, downloaded and saved
/// data in <see cref="DataDir"/>, the log and other run state in <see cref="StateDir"/>.
/// </summary>
public sealed record AppPaths(string ConfigDir, string DataDir, string StateDir)
{
    /// <summary>Set to a folder to keep everything under it (tests and headless runs).</summary>
    public const string HomeVariable = "ARROWSONG_HOME";

    /// <summary>
    /// The folders for this user and machine. <c>ARROWSONG_HOME</c> wins when set; otherwise the
    /// XDG base directories on Linux and the usual per-user folders on Windows and macOS.
    /// </summary>
    public static AppPaths FromEnvironment()
    {
        HostOs os = OperatingSystem.IsWindows() ? HostOs.Windows
            : OperatingSystem.IsMacOS() ? HostOs.MacOS
            : HostOs.Unix;
        return Resolve(os, Environment.GetEnvironmentVariable, Environment.GetFolderPath);
    }

    /// <summary>All three folders under one root: <c>root/config</c>, <c>root/data</c>, <c>root/state</c>.</summary>
    public static AppPaths Under(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        string full = Path.GetFullPath(root);
        return new AppPaths(
            Path.Combine(full, "config"),
            Path.Combine(full, "data"),
            Path.Combine(full, "state"));
    }

    /// <summary>Creates the three folders if they are missing (private to the user on Unix).</summary>
    public void EnsureCreated()
    {
        foreach (string dir in new[] { ConfigDir, DataDir, StateDir })
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dir);
            }
            else
            {
                // The XDG rules ask for 0700 on folders we create; existing ones keep their mode.
                Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    /// <summary>
    /// Removes the temporary files of writes that a killed start left in the game's folders (the
    /// settings', the data folder, its caches and its session list); those of the last ten minutes
    /// stay, as another game on this home may be writing them now.
    /// </summary>
    public int RemoveStaleTemporaries()
    {
        var age = TimeSpan.FromMinutes(10);
        var removed = AtomicFile.RemoveStaleTemporaries(ConfigDir, age) + AtomicFile.RemoveStaleTemporaries(DataDir, age)
            + AtomicFile.RemoveStaleTemporaries(Path.Combine(DataDir, "analytics"), age);
        var cache = Path.Combine(DataDir, "cache");
        try
        {
            if (Directory.Exists(cache))
            {
                foreach (var family in Directory.EnumerateDirectories(cache))
                {
                    removed += AtomicFile.RemoveStaleTemporaries(family, age);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers only take room.
        }

        return removed;
    }

    internal enum HostOs
    {
        Unix,
        Windows,
        MacOS,
    }

    internal static AppPaths Resolve(HostOs os, Func<string, string?> getVariable, Func<Environment.SpecialFolder, string> getFolder)
    {
        string? home = getVariable(HomeVariable);
        if (!string.IsNullOrEmpty(home))
        {
            return Under(home);
        }

        switch (os)
        {
            case HostOs.Windows:
            {
                string roaming = getFolder(Environment.SpecialFolder.ApplicationData);
                string local = Path.Combine(getFolder(Environment.SpecialFolder.LocalApplicationData), "Arrowsong");
                return new AppPaths(
                    Path.Combine(roaming, "Arrowsong"),
                    Path.Combine(local, "data"),
                    Path.Combine(local, "state"));
            }
            case HostOs.MacOS:
            {
                string support = Path.Combine(getFolder(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Arrowsong");
                return new AppPaths(
                    Path.Combine(support, "config"),
                    Path.Combine(support, "data"),
                    Path.Combine(support, "state"));
            }
            default:
            {
                string userHome = getVariable("HOME") is { Length: > 0 } h ? h : getFolder(Environment.SpecialFolder.UserProfile);
                return new AppPaths(
                    Path.Combine(XdgBase(getVariable("XDG_CONFIG_HOME"), userHome, ".config"), "arrowsong"),
                    Path.Combine(XdgBase(getVariable("XDG_DATA_HOME"), userHome, ".local", "share"), "arrowsong"),
                    Path.Combine(XdgBase(getVariable("XDG_STATE_HOME"), userHome, ".local", "state"), "arrowsong"));
            }
        }
    }

    // An empty or relative XDG value is invalid and must be ignored in favour of the default.
    private static string XdgBase(string? value, string userHome, params string[] fallback)
    {
        if (!string.IsNullOrEmpty(value) && value[0] == '/')
        {
            return value;
        }
        return Path.Combine([userHome, .. fallback]);
    }
}
