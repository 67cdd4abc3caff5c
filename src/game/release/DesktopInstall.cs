using System.Text;
using Arrowsong.Art;
using Arrowsong.Platform.Services;

namespace Arrowsong.Release;

/// <summary>
/// Linux: puts the game into the desktop's menu for this user — a desktop entry that starts this
/// copy of the game where it was unpacked, and its icons — under the XDG data folder
/// (<c>$XDG_DATA_HOME</c>, else <c>~/.local/share</c>), and takes them away again. Nothing outside
/// the user's own folders is touched, and no root is needed.
/// </summary>
public static class DesktopInstall
{
    public const string EntryName = "arrowsong.desktop";
    public const string IconName = "arrowsong";

    /// <summary>Marks an entry as ours, so that an uninstall never removes a file it did not write.</summary>
    private const string Marker = "X-Arrowsong-Installed=true";

    /// <summary>The characters that make an Exec argument need quotes.</summary>
    private static readonly System.Buffers.SearchValues<char> Reserved = System.Buffers.SearchValues.Create(" \t\n\"'\\><~|&;$*?#()`");

    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/')
        {
            return xdg;
        }

        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", EntryName);

    public static string IconPath(string dataHome, int size) => Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", IconName + ".png");

    /// <summary>The entry as the archive ships it and as --install writes it, for the program at <paramref name="program"/>.</summary>
    public static string Entry(string program, bool installed)
    {
        var text = new StringBuilder();
        text.Append("[Desktop Entry]\n");
        text.Append("Type=Application\n");
        text.Append("Version=1.5\n");
        text.Append("Name=Arrowsong\n");
        text.Append("GenericName=Rhythm battle\n");
        text.Append("Comment=Sing a battle on a neon stage: hit the arrows to the beat\n");
        text.Append("Exec=").Append(ExecArgument(program)).Append('\n');
        if (installed)
        {
            text.Append("TryExec=").Append(Escape(program)).Append('\n');
            text.Append("Path=").Append(Escape(Path.GetDirectoryName(program)!)).Append('\n');
        }

        text.Append("Icon=").Append(IconName).Append('\n');
        text.Append("Terminal=false\n");
        text.Append("Categories=Game;ArcadeGame;\n");
        text.Append("Keywords=rhythm;music;arrows;battle;\n");
        text.Append("StartupWMClass=").Append(BuildInfo.WindowTitle).Append('\n');
        if (installed)
        {
            text.Append(Marker).Append('\n');
        }

        return text.ToString();
    }

    public static int Install(TextWriter output, TextWriter errors)
    {
        if (!OperatingSystem.IsLinux())
        {
            errors.WriteLine("error: --install puts the game into a Linux desktop's menu; on Windows and macOS, start the game from its folder");
            return 1;
        }

        var program = Environment.ProcessPath;
        if (program is null || !Path.GetFileName(program).Equals("Arrowsong", StringComparison.Ordinal))
        {
            errors.WriteLine("error: --install works from the released game's own program (./Arrowsong in the unpacked folder), not through dotnet");
            return 1;
        }

        if (program.Contains('\n', StringComparison.Ordinal) || program.Contains('\r', StringComparison.Ordinal))
        {
            errors.WriteLine("error: the game's folder has a line break in its name, which a desktop entry cannot hold; move the game to another folder");
            return 1;
        }

        var data = DataHome();
        try
        {
            foreach (var size in Icon.DesktopSizes)
            {
                var icon = IconPath(data, size);
                Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
                AtomicFile.WriteAllBytes(icon, Icon.Png(size));
            }

            var entry = EntryPath(data);
            Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
            AtomicFile.WriteAllText(entry, Entry(program, installed: true));
            output.WriteLine($"installed {entry} (starts {program}) and its icons under {Path.Combine(data, "icons", "hicolor")}");
            output.WriteLine("Arrowsong is in your desktop's menu now; run this program with --uninstall to take it out (do so before moving or deleting the game's folder)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: could not install into {data}: {e.Message}");
            return 1;
        }
    }

    public static int Uninstall(TextWriter output, TextWriter errors)
    {
        var data = DataHome();
        var removed = 0;
        try
        {
            var entry = EntryPath(data);
            if (File.Exists(entry))
            {
                if (!File.ReadAllText(entry).Contains(Marker, StringComparison.Ordinal))
                {
                    errors.WriteLine($"error: {entry} was not written by --install; it is left alone");
                    return 1;
                }

                File.Delete(entry);
                removed++;
            }

            foreach (var size in Icon.DesktopSizes)
            {
                var icon = IconPath(data, size);
                if (File.Exists(icon))
                {
                    File.Delete(icon);
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: could not uninstall from {data}: {e.Message}");
            return 1;
        }

        output.WriteLine(removed == 0 ? $"nothing to uninstall: no desktop entry of the game in {Path.Combine(data, "applications")}" : $"removed the desktop entry and icons from {data}");
        return 0;
    }

    /// <summary>
    /// The program as one argument of Exec: quoted when it needs to be, with the characters that the
    /// quoting reserves escaped, then escaped again as a desktop entry's string value; a '%' is doubled
    /// so that it is never read as a field code.
    /// </summary>
    private static string ExecArgument(string program)
    {
        var argument = program.Replace("%", "%%", StringComparison.Ordinal);
        if (argument.AsSpan().IndexOfAny(Reserved) >= 0)
        {
            var quoted = new StringBuilder("\"");
            foreach (var ch in argument)
            {
                if (ch is '"' or '`' or '$' or '\\')
                {
                    quoted.Append('\\');
                }

                quoted.Append(ch);
            }

            argument = quoted.Append('"').ToString();
        }

        return Escape(argument);
    }

    /// <summary>A desktop entry's string value: a backslash is written as two.</summary>
    private static string Escape(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal);
}
