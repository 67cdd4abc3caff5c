using System.Diagnostics;
using Arrowsong.Game.Tests.Window;

namespace Arrowsong.Game.Tests.Runner;

/// <summary>Runs the built game as its own process, the way a player or CI starts it.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Arrowsong.dll");

    /// <summary>Runs the game to its end; <paramref name="underXvfb"/> gives it a display of its own of <paramref name="screen"/> pixels.</summary>
    /// <param name="gameDll">Another copy of the game to run (see <see cref="CopyTo"/>); the built one when null.</param>
    public static (int ExitCode, string Output, string Errors) Run(
        string home,
        IEnumerable<string> args,
        bool underXvfb = false,
        int timeoutSeconds = 120,
        bool withoutDisplay = false,
        (int Width, int Height)? screen = null,
        IReadOnlyDictionary<string, string>? environment = null,
        string? gameDll = null)
    {
        using var display = underXvfb ? new VirtualDisplay(screen?.Width ?? 1280, screen?.Height ?? 720) : null;
        using var process = Start(home, args, display?.Name, withoutDisplay, environment, gameDll);
        return Finish(process, timeoutSeconds);
    }

    /// <summary>Starts the game on <paramref name="display"/> (null: the test's own environment) without waiting for it.</summary>
    public static Process Start(string home, IEnumerable<string> args, string? display = null, bool withoutDisplay = false, IReadOnlyDictionary<string, string>? environment = null, string? gameDll = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        start.ArgumentList.Add(gameDll ?? GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["ARROWSONG_HOME"] = home;
        if (display is not null)
        {
            // What the window hears is logged, so that a test pressing keys can wait until each is heard.
            start.Environment["ARROWSONG_LOG_INPUT"] = "1";
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        return Process.Start(start)!;
    }

    public static (int ExitCode, string Output, string Errors) Finish(Process process, int timeoutSeconds = 120)
    {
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

    /// <summary>Waits until the game's log holds a line containing <paramref name="text"/>.</summary>
    public static void WaitForLog(string home, string text, int timeoutSeconds = 60) => new GameLogReader(home).WaitFor(text, timeoutSeconds);

    /// <summary>
    /// Copies the built game, with its content folder, into <paramref name="folder"/>, so that a test can
    /// damage a shipped file the way a bad disk or a careless edit would; returns the copy's Arrowsong.dll.
    /// Only what a headless run loads is copied.
    /// </summary>
    public static string CopyTo(string folder)
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in new[] { "Arrowsong.dll", "Arrowsong.deps.json", "Arrowsong.runtimeconfig.json", "Arrowsong.Platform.dll", "Arrowsong.Platform.Desktop.dll", "Arrowsong.Encryption.dll", "Raylib-cs.dll", "SkiaSharp.dll" })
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
