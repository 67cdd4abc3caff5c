using System.Diagnostics;

namespace Arrowsong.Game.Tests.Runner;

/// <summary>Runs the built game as its own process, the way a player or CI starts it.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Arrowsong.dll");

    /// <param name="gameDll">Another copy of the game to run (see <see cref="CopyTo"/>); the built one when null.</param>
    public static (int ExitCode, string Output, string Errors) Run(string home, IEnumerable<string> args, bool underXvfb = false, int timeoutSeconds = 120, bool withoutDisplay = false, string? gameDll = null)
    {
        var start = new ProcessStartInfo(underXvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        if (underXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }

        start.ArgumentList.Add(gameDll ?? GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["ARROWSONG_HOME"] = home;
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Copies the built game, with its content folder, into <paramref name="folder"/>, so that a test can
    /// damage a shipped file the way a bad disk or a careless edit would; returns the copy's Arrowsong.dll.
    /// Only what a headless run loads is copied.
    /// </summary>
    public static string CopyTo(string folder)
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in new[] { "Arrowsong.dll", "Arrowsong.deps.json", "Arrowsong.runtimeconfig.json", "Arrowsong.Platform.dll", "Arrowsong.Encryption.dll", "Raylib-cs.dll", "SkiaSharp.dll" })
        {
            File.Copy(Path.Combine(from, file), Path.Combine(folder, file));
        }

        var content = Path.Combine(from, "content");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, "content", Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return Path.Combine(folder, "Arrowsong.dll");
    }
}
