using System.Runtime.InteropServices;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Finds a TrueType or OpenType font on the system the way desktop programs do: fontconfig on
/// Linux (asked through its library, not a command), the usual font folders elsewhere. The game
/// ships no font file of its own.
/// </summary>
public static unsafe partial class SystemFonts
{
    /// <summary>The pattern the game's text asks for: a bold sans-serif face in an outline format.</summary>
    public const string GamePattern = "sans-serif:bold";

    /// <summary>The file of the best match for <paramref name="pattern"/>, or null when none is found.</summary>
    public static string? Find(string pattern = GamePattern)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                return Usable(FindWithFontconfig(pattern));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        string[] candidates = OperatingSystem.IsWindows()
            ? [Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeuib.ttf"), Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arialbd.ttf")]
            : ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"];
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Raylib reads outline fonts (.ttf, .otf); a bitmap or collection file is no use to it.</summary>
    private static string? Usable(string? file) =>
        file is not null && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            ? file
            : null;

    private static string? FindWithFontconfig(string pattern)
    {
        var config = FcInitLoadConfigAndFonts();
        if (config == 0)
        {
            return null;
        }

        nint wanted = 0, match = 0;
        try
        {
            wanted = FcNameParse(pattern + ":fontformat=TrueType");
            if (wanted == 0)
            {
                return null;
            }

            _ = FcConfigSubstitute(config, wanted, MatchPattern);
            FcDefaultSubstitute(wanted);
            match = FcFontMatch(config, wanted, out var result);
            if (match == 0 || result != ResultMatch)
            {
                return null;
            }

            return FcPatternGetString(match, "file", 0, out var file) == ResultMatch && file != null
                ? Marshal.PtrToStringUTF8((nint)file)
                : null;
        }
        finally
        {
            if (match != 0)
            {
                FcPatternDestroy(match);
            }

            if (wanted != 0)
            {
                FcPatternDestroy(wanted);
            }

            FcConfigDestroy(config);
        }
    }

    private const int MatchPattern = 0;
    private const int ResultMatch = 0;
    private const string Library = "libfontconfig.so.1";

    [LibraryImport(Library)]
    private static partial nint FcInitLoadConfigAndFonts();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string item, int index, out byte* value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(nint config);
}
