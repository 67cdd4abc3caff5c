using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Services;

namespace Arrowsong.Release;

/// <summary>
/// The game's entry: the commands that stand alone (<c>--version</c>, <c>--install</c>,
/// <c>--uninstall</c>), then the game itself under the crash reports.
/// </summary>
public static class GameStart
{
    private static readonly string[] Commands = ["--version", "--install", "--uninstall"];

    /// <summary>What the menu shows small in its corner: the version, and the last crash's report once.</summary>
    public static string CornerText { get; private set; } = $"v{BuildInfo.Version}";

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["--version"]:
                Console.WriteLine(BuildInfo.VersionLine);
                return 0;
            case ["--install"]:
                return DesktopInstall.Install(Console.Out, Console.Error);
            case ["--uninstall"]:
                return DesktopInstall.Uninstall(Console.Out, Console.Error);
        }

        if (args.FirstOrDefault(a => Commands.Contains(a, StringComparer.Ordinal)) is { } alone)
        {
            Console.Error.WriteLine($"error: {alone} goes alone, without other options");
            return 2;
        }

        CrashReports.Install(AppPaths.FromEnvironment());
        try
        {
            return Launcher.Run(args);
        }
        catch (Exception e)
        {
            // Only what failed before the log was open comes here; the run's own faults are reported by the launcher.
            CrashReports.Write(e, "the start of the game");
            return CrashReports.ExitCode;
        }
    }

    /// <summary>The run's first log lines: which game on which system, and where the last crash's report is.</summary>
    public static void Begin(GameLog log, RunOptions options, AppPaths paths)
    {
        log.Info(BuildInfo.Banner(options.Headless));
        CrashReports.Watch(log);
        if (CrashReports.TakeNotice(paths) is { } notice)
        {
            log.Warning(notice);
            CornerText = $"v{BuildInfo.Version}   ·   {notice}";
        }
    }
}
