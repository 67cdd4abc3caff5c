/*
 * Inspects the Windows and macOS releases mostly without running them, by reading the zip entries,
 * the exe's resource table, the bundle's plist and the icon file's bytes. The Windows build is
 * also started through Wine, which Wine.Program locates and WineFact uses to decide whether to
 * skip. That test plays the same level as the Linux one and hands its snapshot to the same check.
 * Each release is unpacked once by its fixture and shared by the tests here.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;
using Arrowsong.Release;
using Arrowsong.ReleaseTool;

namespace Arrowsong.Game.Tests.Release;

/// <summary>The Windows and macOS downloads: what they hold, and the Windows build started under Wine where it is installed.</summary>
[Collection(OtherReleasesCollection.Name)]
public sealed class OtherReleaseTests(WindowsRelease windows, MacRelease mac)
{
    [Fact]
    public void The_windows_archive_holds_the_game_with_its_icon_inside_the_exe()
    {
        Assert.Equal($"arrowsong-{BuildInfo.Version}-win-x64.zip", Path.GetFileName(windows.Archive));
        using var zip = ZipFile.OpenRead(windows.Archive);
        // Entry names use forward slashes on any platform, so they are compared as plain strings
        // and not built with Path.Combine.
        var names = zip.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
        var top = ReleaseBuilder.FolderName("win-x64");
        string[] expected = ["Arrowsong.exe", "Arrowsong.dll", "raylib.dll", "libSkiaSharp.dll", "coreclr.dll", "content/assets.json", "content/scenes/level1.json", "LICENSE.txt", "README.txt"];
        Assert.All(expected, name => Assert.Contains($"{top}/{name}", names));
        // The native libraries' own symbols are not for players.
        Assert.DoesNotContain($"{top}/libSkiaSharp.pdb", names);

        // Reads the unpacked exe itself, because an icon lying beside it in the archive would not
        // prove that it is embedded.
        var types = ResourceTypes(Path.Combine(windows.Folder, "Arrowsong.exe"));
        Assert.Contains(3, types); // RT_ICON
        Assert.Contains(14, types); // RT_GROUP_ICON
        ShippedCacheFiles.AssertComplete(windows.Folder);
        Assert.Contains($"{top}/cache/sounds/Audio_GO.wav.stamp", names);
    }

    [Fact]
    public void The_macos_archive_holds_an_app_bundle_with_its_info_and_icon()
    {
        Assert.Equal($"arrowsong-{BuildInfo.Version}-osx-arm64.zip", Path.GetFileName(mac.Archive));
        var contents = Path.Combine(mac.Folder, "Arrowsong.app", "Contents");
        foreach (var file in new[] { "MacOS/Arrowsong", "MacOS/Arrowsong.dll", "MacOS/libraylib.dylib", "MacOS/libSkiaSharp.dylib", "MacOS/content/scenes/level1.json", "Resources/arrowsong.icns", "Info.plist" })
        {
            Assert.True(File.Exists(Path.Combine(contents, file)), $"the bundle has no {file}");
        }

        Assert.True(File.Exists(Path.Combine(mac.Folder, "LICENSE.txt")));
        Assert.True(File.Exists(Path.Combine(mac.Folder, "README.txt")));
        using (var zip = ZipFile.OpenRead(mac.Archive))
        {
            var program = zip.GetEntry($"{ReleaseBuilder.FolderName("osx-arm64")}/Arrowsong.app/Contents/MacOS/Arrowsong")!;
            // The upper 16 bits of a zip entry's external attributes hold the Unix mode. The mask
            // is octal 100, the owner's execute bit: mode 755 has it, mode 644 does not.
            Assert.True(((program.ExternalAttributes >> 16) & 0b001_000_000) != 0, "the program is not executable once unzipped");
        }

        var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // A plist dictionary lists each key and its value as neighbouring elements, so the value
        // sits one place after its key. An absent key gives index -1 and so returns the first
        // element's text, which the comparisons below then reject.
        string Value(string key) => plist[plist.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;
        Assert.Equal("Arrowsong", Value("CFBundleExecutable"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal(BuildInfo.Version, Value("CFBundleShortVersionString"));
        Assert.Equal("arrowsong.icns", Value("CFBundleIconFile"));

        // An icns: its magic and length, then PNG entries of the sizes a Mac asks for.
        var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", "arrowsong.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The big-endian length at offset 4 counts the whole file, including the 8-byte header it
        // is part of.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Entries start after the 8-byte file header, and each length includes the entry's own
        // 8-byte header. An entry at 8 with length 100 is therefore followed by one at 108.
        for (var at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            Assert.Equal(0x89, icns[at + 8]); // a PNG's first byte
        }

        // The expected set comes first and the found one second, so further icon sizes are allowed
        // but none of these four may be missing.
        Assert.Superset(new HashSet<string> { "ic07", "ic08", "ic09", "ic10" }, types.ToHashSet());

        // What is not code lives in the bundle's resources.
        Assert.True(Directory.Exists(Path.Combine(contents, "Resources", "cache", "sprites")));
        ShippedCacheFiles.AssertComplete(Path.Combine(contents, "MacOS"));
    }

    [WineFact]
    public void Under_wine_the_windows_build_prints_its_version_and_plays_level_one_headless()
    {
        var prefix = windows.NewFolder("wine-prefix");
        var home = windows.NewFolder("wine-home");
        var environment = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = prefix,
            ["WINEDEBUG"] = "-all",
            ["HOME"] = home,
            // Wine shows the Unix root as drive Z:.
            ["ARROWSONG_HOME"] = "Z:" + home.Replace('/', '\\'),
        };
        var exe = Path.Combine(windows.Folder, "Arrowsong.exe");

        // The exe is an argument here and Wine is the program, so the working directory must be
        // given; the default would be Wine's own folder. The limit is twice the usual 120 seconds.
        // Program is null only where Wine is missing, and then the attribute skips the test unless
        // Wine is required.
        var (code, output, errors) = PlayerMachine.Run(Wine.Program!, [exe, "--version"], environment, timeoutSeconds: 240, workingDirectory: windows.Folder);

        Assert.True(code == 0, errors);
        Assert.Contains(BuildInfo.VersionLine, output, StringComparison.Ordinal);

        // Kept as a Unix path for the test to read, while the game receives the drive form:
        // /tmp/a.json is passed as Z:\tmp\a.json.
        var dump = Path.Combine(home, "level1.json");
        (code, _, errors) = PlayerMachine.Run(Wine.Program!, [exe, "--headless", "--scene", "level1", "--autoplay", "--seconds", "70", "--dump", "Z:" + dump.Replace('/', '\\')], environment, timeoutSeconds: 240, workingDirectory: windows.Folder);

        Assert.True(code == 0, errors);
        LinuxReleaseTests.AssertEveryArrowHit(dump);
        // ARROWSONG_HOME is the home folder itself in this test, so the log has no arrowsong
        // folder above state, unlike in the Linux tests.
        Assert.Contains("on Microsoft Windows", File.ReadLines(Path.Combine(home, "state", "arrowsong.log")).First(), StringComparison.Ordinal);
    }

    /// <summary>The resource types at the top of a PE file's resource directory.</summary>
    private static List<int> ResourceTypes(string exe)
    {
        // The reader takes over the stream and closes it when disposed.
        using var pe = new PEReader(File.OpenRead(exe));
        var directory = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(directory.Size > 0, "the exe has no resources");
        var section = pe.GetSectionData(directory.RelativeVirtualAddress);
        var reader = section.GetReader();
        // The directory header is 16 bytes long; its last four are two 16-bit counts, of named and
        // then of numbered entries, and the first 12 are not needed.
        reader.Offset = 12;
        var named = reader.ReadUInt16();
        var numbered = reader.ReadUInt16();
        var types = new List<int>();
        // Named entries come first and must still be read, since each takes 8 bytes. With one
        // named and two numbered entries, the loop runs three times and keeps the second and
        // third.
        for (var i = 0; i < named + numbered; i++)
        {
            var id = reader.ReadUInt32();
            // The second half of an entry is the offset of its data; reading it only moves on to
            // the next entry.
            _ = reader.ReadUInt32();
            if (i >= named)
            {
                types.Add((int)id);
            }
        }

        return types;
    }
}

/// <summary>Where Wine is installed (Debian's wine64 puts its loader outside PATH), or null.</summary>
public static class Wine
{
    public const string RequireVariable = "ARROWSONG_REQUIRE_WINE";

    /// <summary>
    /// Searched for once, when the class is first used, so later changes to PATH have no effect.
    /// </summary>
    public static string? Program { get; } = Find();

    private static string? Find()
    {
        // PATH order decides first, and wine64 is preferred over wine only within one folder. An
        // unset PATH counts as empty and leaves just the fixed location below.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "wine64", "wine" })
            {
                if (File.Exists(Path.Combine(dir, name)))
                {
                    return Path.Combine(dir, name);
                }
            }
        }

        return File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null;
    }
}

/// <summary>A test that runs the Windows build under Wine: skipped with a reason where Wine is not installed (CI installs it and requires it).</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        // With the variable set to 1 the test is not skipped, so a machine that must have Wine but
        // lacks it gets a failure instead of a quiet skip.
        if (Wine.Program is null && Environment.GetEnvironmentVariable(Wine.RequireVariable) != "1")
        {
            Skip = "Wine is not installed: install it (Debian: apt-get install wine64) to start the Windows build in the tests";
        }
    }
}
