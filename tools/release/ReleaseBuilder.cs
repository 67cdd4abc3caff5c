using System.Formats.Tar;
using System.IO.Compression;
using Arrowsong.Art;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Release;

namespace Arrowsong.ReleaseTool;

/// <summary>
/// Makes the archive a player downloads for one platform: a self-contained build of the game (the
/// .NET runtime, Raylib and Skia for that platform, the content, the cache of its generated art
/// and sounds), a licence, a short read-me and
/// the platform's desktop pieces — a desktop entry and icons on Linux, the icon inside the .exe on
/// Windows, an .app bundle with its Info.plist and .icns on macOS.
/// </summary>
public static class ReleaseBuilder
{
    public static readonly IReadOnlyList<string> Platforms = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>
    /// How the game is published. ReadyToRun: the code is compiled ahead, so a start spends no time in
    /// the JIT; composite: the game and the .NET libraries are compiled as one, so that the generic
    /// code one assembly makes of another's types is compiled too (a warm start JIT-compiled 480
    /// methods without it, 130 with it). Not trimmed and not single-file: scenes name their behaviours by type name and the
    /// engine finds them by reflection, which trimming would cut away; and a single file unpacks its
    /// native libraries before every start. The measurements are in docs/release.md.
    /// </summary>
    public static readonly IReadOnlyList<string> PublishProperties =
    [
        "PublishReadyToRun=true",
        "PublishReadyToRunComposite=true",
        "PublishTrimmed=false",
        "PublishSingleFile=false",
        "DebugType=portable",
    ];

    private static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256, 512, 1024];

    // What Explorer picks from for its views, and the task bar at 100 % to 200 %.
    private static readonly int[] WindowsIconSizes = [16, 32, 48, 256];

    private static readonly int[] MacIconSizes = [32, 64, 128, 256, 512, 1024];

    public static string ArchiveName(string platform) => $"arrowsong-{BuildInfo.Version}-{platform}{(platform.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip")}";

    /// <summary>The folder the archive unpacks into.</summary>
    public static string FolderName(string platform) => $"arrowsong-{BuildInfo.Version}-{platform}";

    /// <summary>The repository: the folder above this tool that holds the solution.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Arrowsong.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository (a folder with Arrowsong.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Publishes, lays out and packs one platform into <paramref name="outDir"/>; returns the archive's path.</summary>
    /// <param name="extraProperties">More MSBuild properties for the publish (the measurements of docs/release.md try others).</param>
    public static string Make(string platform, string outDir, TextWriter progress, IReadOnlyList<string>? extraProperties = null)
    {
        if (!Platforms.Contains(platform, StringComparer.Ordinal))
        {
            throw new ArgumentException($"unknown platform '{platform}'; one of {string.Join(", ", Platforms)}", nameof(platform));
        }

        var root = RepositoryRoot();
        outDir = Path.GetFullPath(outDir);
        var work = Path.Combine(outDir, "work", platform);
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        Directory.CreateDirectory(work);
        var icons = IconSizes.ToDictionary(s => s, Icon.Png);
        var properties = new List<string>(PublishProperties);
        if (platform.StartsWith("win", StringComparison.Ordinal))
        {
            var ico = Path.Combine(work, "arrowsong.ico");
            AtomicFile.WriteAllBytes(ico, IconFiles.Ico([.. WindowsIconSizes.Select(s => (s, icons[s]))]));
            properties.Add($"ApplicationIcon={ico}");
        }

        properties.AddRange(extraProperties ?? []);
        var app = Path.Combine(work, "app");
        progress.WriteLine($"publishing {platform} ...");
        Publish(root, platform, app, Path.Combine(outDir, "build"), properties);
        // The drawing library's Windows symbols are most of the download and useless to a player; the game's own stay, for the line numbers in crash reports.
        foreach (var symbols in Directory.EnumerateFiles(app, "*.pdb").Where(f => !Path.GetFileName(f).StartsWith("Arrowsong", StringComparison.Ordinal)))
        {
            File.Delete(symbols);
        }

        var stage = Path.Combine(work, "stage");
        var top = Path.Combine(stage, FolderName(platform));
        var files = Path.Combine(root, "tools", "release", "files");
        string gameFolder;
        if (platform.StartsWith("osx", StringComparison.Ordinal))
        {
            var contents = Path.Combine(top, "Arrowsong.app", "Contents");
            gameFolder = Path.Combine(contents, "MacOS");
            CopyFolder(app, gameFolder);
            Directory.CreateDirectory(Path.Combine(contents, "Resources"));
            AtomicFile.WriteAllBytes(Path.Combine(contents, "Resources", "arrowsong.icns"), IconFiles.Icns([.. MacIconSizes.Select(s => (s, icons[s]))]));
            AtomicFile.WriteAllText(Path.Combine(contents, "Info.plist"), MacBundle.InfoPlist(BuildInfo.Version));
            File.Copy(Path.Combine(files, "LICENSE.txt"), Path.Combine(contents, "Resources", "LICENSE.txt"));
        }
        else
        {
            gameFolder = top;
            CopyFolder(app, top);
        }

        if (platform.StartsWith("linux", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.Combine(top, "icons"));
            foreach (var size in Icon.DesktopSizes)
            {
                AtomicFile.WriteAllBytes(Path.Combine(top, "icons", $"arrowsong-{size}.png"), icons[size]);
            }

            AtomicFile.WriteAllText(Path.Combine(top, DesktopInstall.EntryName), DesktopInstall.Entry("Arrowsong", installed: false));
        }

        // What a first start would make, made now: a player's first start then reads it where it lies.
        progress.WriteLine($"making the {platform} cache ...");
        ShippedCache.Write(Path.Combine(app, "content"), Path.Combine(outDir, "work", "generated"), GeneratedAssetCache.ShippedBeside(gameFolder), progress);
        File.Copy(Path.Combine(files, "LICENSE.txt"), Path.Combine(top, "LICENSE.txt"));
        AtomicFile.WriteAllText(Path.Combine(top, "README.txt"), PlayerReadMe(files, platform));
        if (!OperatingSystem.IsWindows() && !platform.StartsWith("win", StringComparison.Ordinal))
        {
            File.SetUnixFileMode(Path.Combine(gameFolder, "Arrowsong"), (UnixFileMode)0b111_101_101);
        }

        var archive = Path.Combine(outDir, ArchiveName(platform));
        File.Delete(archive);
        progress.WriteLine($"packing {archive} ...");
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = File.Create(archive);
            using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
            TarFile.CreateFromDirectory(top, gzip, includeBaseDirectory: true);
        }
        else
        {
            ZipFile.CreateFromDirectory(top, archive, CompressionLevel.SmallestSize, includeBaseDirectory: true);
        }

        return archive;
    }

    private static void Publish(string root, string platform, string output, string artifacts, IEnumerable<string> properties) =>
        // A build folder of its own, so that a release never shares obj/ with the developer's builds.
        DotnetHost.Run(
            $"dotnet publish for {platform}",
            ["publish", Path.Combine(root, "src", "game", "Arrowsong.csproj"), "-c", "Release", "-r", platform, "--self-contained", "-o", output, "--artifacts-path", artifacts, "-nologo", .. properties.Select(p => "-p:" + p)],
            root);

    private static string PlayerReadMe(string files, string platform)
    {
        var os = platform.StartsWith("linux", StringComparison.Ordinal) ? "linux" : platform.StartsWith("win", StringComparison.Ordinal) ? "windows" : "macos";
        // The start text first: it names the version too.
        return File.ReadAllText(Path.Combine(files, "README.txt"))
            .Replace("{start}", File.ReadAllText(Path.Combine(files, $"start-{os}.txt")).TrimEnd(), StringComparison.Ordinal)
            .Replace("{version}", BuildInfo.Version, StringComparison.Ordinal)
            .Replace("{platform}", platform, StringComparison.Ordinal);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            }
        }
    }
}
