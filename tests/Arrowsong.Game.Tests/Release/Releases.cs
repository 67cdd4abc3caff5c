using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Arrowsong.ReleaseTool;

namespace Arrowsong.Game.Tests.Release;

/// <summary>
/// One platform's release, made once per test run by the release tool and unpacked into a folder
/// whose name has a space in it (as a player's "Downloads/new games" might).
/// </summary>
public abstract class ReleaseFixture : IDisposable
{
    protected ReleaseFixture(string platform)
    {
        Platform = platform;
        Root = Directory.CreateTempSubdirectory($"arrowsong-release-{platform}-").FullName;
        Archive = ReleaseBuilder.Make(platform, Path.Combine(Root, "out"), TextWriter.Null);
        var unpacked = Path.Combine(Root, "unpacked game");
        Directory.CreateDirectory(unpacked);
        if (Archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = File.OpenRead(Archive);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            TarFile.ExtractToDirectory(gzip, unpacked, overwriteFiles: false);
        }
        else
        {
            ZipFile.ExtractToDirectory(Archive, unpacked);
        }

        Folder = Path.Combine(unpacked, ReleaseBuilder.FolderName(platform));
    }

    public string Platform { get; }

    public string Root { get; }

    public string Archive { get; }

    /// <summary>The unpacked archive's top folder.</summary>
    public string Folder { get; }

    /// <summary>A fresh folder for one test's files.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(Root, $"{name}-{Guid.NewGuid():N}")).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

public sealed class LinuxRelease() : ReleaseFixture("linux-x64")
{
    public string Program => Path.Combine(Folder, "Arrowsong");
}

public sealed class WindowsRelease() : ReleaseFixture("win-x64");

public sealed class MacRelease() : ReleaseFixture("osx-arm64");

[CollectionDefinition(Name)]
public sealed class LinuxReleaseCollection : ICollectionFixture<LinuxRelease>
{
    public const string Name = "linux release";
}

[CollectionDefinition(Name)]
public sealed class OtherReleasesCollection : ICollectionFixture<WindowsRelease>, ICollectionFixture<MacRelease>
{
    public const string Name = "windows and macos releases";
}

/// <summary>Starts a released program the way a player's desktop does: no .NET SDK, no developer's environment.</summary>
public static class PlayerMachine
{
    /// <summary>Runs <paramref name="program"/> with only the given environment (and an empty PATH), to its end.</summary>
    public static (int ExitCode, string Output, string Errors) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, int timeoutSeconds = 120, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetDirectoryName(program)!,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Clear();
        // Nothing to find a dotnet with: the build must bring its own runtime.
        start.Environment["PATH"] = Directory.CreateTempSubdirectory("arrowsong-empty-path-").FullName;
        start.Environment["DOTNET_ROOT"] = "/nonexistent-dotnet";
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { } alsa)
        {
            start.Environment["ALSA_CONFIG_PATH"] = alsa;
        }

        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not exit within {timeoutSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }
}
