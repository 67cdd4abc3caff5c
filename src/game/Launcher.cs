using Arrowsong.Content;
using Arrowsong.Platform;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;
using Arrowsong.Sound;

namespace Arrowsong;

/// <summary>Reads the command line, sets up the engine with the game's content, and runs it headless or in a window.</summary>
public static class Launcher
{
    public const string FirstScene = "startmenu";
    public const string BattleScene = "level1";

    public static int Run(string[] args)
    {
        RunOptions options;
        try
        {
            options = RunOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }

        var paths = AppPaths.FromEnvironment();
        GameLog log;
        try
        {
            log = new GameLog(options.LogFile ?? Path.Combine(paths.StateDir, "arrowsong.log"), echoToConsole: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: cannot write the log: {e.Message}");
            return 1;
        }

        using (log)
        {
            try
            {
                return options.Headless ? RunHeadless(options, paths, log) : RunDesktop(options, paths, log);
            }
            catch (Exception e) when (e is SceneFileException or JsonInputException or FormatException or InvalidDataException or MissingAssetException
                                          or IOException or UnauthorizedAccessException or ArgumentException or global::Encryption.LinkConfigurationException)
            {
                // Files, folders and names from outside: one clear line, not a stack trace.
                log.Error(e.Message);
                return 1;
            }
        }
    }

    public static Engine CreateEngine(RunOptions options, AppPaths paths, GameLog log, string? contentDir = null)
    {
        contentDir ??= ContentLibrary.DefaultDirectory;
        BehaviourTypes.Register(typeof(Launcher).Assembly);
        // A headless run that nobody listens to needs only the clips' lengths, not their sound.
        var hearing = !options.Headless || options.AudioOutFile is not null;
        var sounds = new SoundLibrary(new GeneratedAssetCache(paths.DataDir, log), log, withSamples: hearing, SoundCatalog.For(contentDir));
        return new Engine(new EngineOptions
        {
            Paths = paths,
            Log = log,
            Assets = ContentLibrary.Load(contentDir, sounds),
            ScenesDirectory = Path.Combine(contentDir, "scenes"),
            Headless = options.Headless,
            LaunchOptions = options.Extra,
        });
    }

    /// <summary>The menu, or straight into the battle while the menu scene is not part of the game yet.</summary>
    private static string FirstSceneOf(Engine engine) => File.Exists(engine.ScenePath(FirstScene)) ? FirstScene : BattleScene;

    private static int RunHeadless(RunOptions options, AppPaths paths, GameLog log)
    {
        // A snapshot that cannot be written would lose the whole run: find out before it starts.
        if (options.DumpFile is { } target)
        {
            try
            {
                AtomicFile.CheckWritable(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"cannot write the snapshot to {target}: {e.Message}");
                return 1;
            }
        }

        var input = options.InputFile is { } file ? ScriptedInput.Parse(File.ReadAllText(file), file) : null;
        using var engine = CreateEngine(options, paths, log);
        if (options.Autoplay)
        {
            Lanes.Autoplay.Attach(engine);
        }

        engine.LoadScene(options.Scene ?? FirstSceneOf(engine));
        var runner = new HeadlessRunner(engine, input);
        using var recorder = options.AudioOutFile is null ? null : new AudioRecorder(engine);
        runner.RunFor(options.Seconds);
        if (options.DumpFile is { } dump)
        {
            runner.WriteDump(dump);
        }

        if (options.AudioOutFile is { } audio)
        {
            try
            {
                recorder!.Write(audio);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"cannot write the recording {audio}: {e.Message}", e);
            }
        }

        return 0;
    }

    private static int RunDesktop(RunOptions options, AppPaths paths, GameLog log)
    {
        var input = options.InputFile is { } file ? ScriptedInput.Parse(File.ReadAllText(file), file) : null;
        using var engine = CreateEngine(options, paths, log);
        if (options.Autoplay)
        {
            Lanes.Autoplay.Attach(engine);
        }

        engine.LoadScene(options.Scene ?? FirstSceneOf(engine));
        return DesktopHost.Run(engine, log, new DesktopOptions
        {
            WindowSize = options.WindowSize,
            Seconds = options.SecondsGiven ? options.Seconds : null,
            Screenshot = options.ScreenshotFile,
            DumpFile = options.DumpFile,
            Input = input,
        });
    }
}
