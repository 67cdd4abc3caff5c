/*
 * Gives each test a real engine without a window: the constructor makes a temporary home folder, a
 * log that stays off the console and a scenes folder inside that home, then builds the engine and
 * a runner for its frames. Tests put a scene in through a JSON file, raw bytes or a build
 * callback, advance it with Frames, and read the outcome from Engine or Errors. Recorder is a
 * behaviour for such scenes that writes its handler calls to a static journal.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using Arrowsong.Platform.Tests.Services;

namespace Arrowsong.Platform.Tests.Engine;

/// <summary>An engine on a temporary home folder, running headless, with this test assembly's behaviours known to scene files.</summary>
public sealed class EngineFixture : IDisposable
{
    private readonly TempDirectory _home = new();

    public EngineFixture(AssetRegistry? assets = null, IDownloader? downloads = null, IEnumerable<System.Reflection.Assembly>? behaviours = null)
    {
        Log = new GameLog(null, echoToConsole: false);
        Directory.CreateDirectory(ScenesDirectory);
        try
        {
            Engine = HeadlessHost.CreateEngine(new EngineOptions
            {
                Paths = AppPaths.Under(_home.Root),
                Log = Log,
                Assets = assets ?? new AssetRegistry(),
                ScenesDirectory = ScenesDirectory,
                BehaviourAssemblies = [typeof(EngineFixture).Assembly, .. behaviours ?? []],
            }, downloads);
        }
        catch
        {
            // A constructor that throws leaves the caller no object to dispose, so the log and the
            // folder are released here before the error goes on.
            Log.Dispose();
            _home.Dispose();
            throw;
        }

        Runner = new HeadlessRunner(Engine);
    }

    public Platform.Loop.Engine Engine { get; }

    public GameLog Log { get; }

    public HeadlessRunner Runner { get; }

    public string ScenesDirectory => _home.PathOf("scenes");

    /// <summary>
    /// A lazy query: each enumeration filters the log's lines as they are then.
    /// </summary>
    public IEnumerable<string> Errors => Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal));

    /// <summary>Writes a scene file and loads it.</summary>
    public Scene LoadJson(string name, string json)
    {
        AtomicFile.WriteAllText(Path.Combine(ScenesDirectory, name + ".json"), json);
        Engine.LoadScene(name);
        return Engine.Scene!;
    }

    /// <summary>Writes a scene file byte for byte (for files that are not valid UTF-8) and loads it.</summary>
    public Scene LoadBytes(string name, byte[] content)
    {
        AtomicFile.WriteAllBytes(Path.Combine(ScenesDirectory, name + ".json"), content);
        Engine.LoadScene(name);
        return Engine.Scene!;
    }

    public Scene Build(Action<Scene> build) => Engine.LoadScene("test", build);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runner.Step();
        }
    }

    public void Dispose()
    {
        // The engine goes first because it was built on the log and on paths under the home
        // folder.
        Engine.Dispose();
        Log.Dispose();
        _home.Dispose();
    }
}

/// <summary>Records handler calls into a shared journal, to check their order.</summary>
public class Recorder : Behaviour
{
    public string Label = "";

    /// <summary>
    /// Static because the engine creates recorders from scene files, so a test has no instance to
    /// hand a list to; while it is null, notes are dropped.
    /// </summary>
    public static List<string>? Journal { get; set; }

    protected void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void OnWake() => Note("wake");

    protected override void OnStart() => Note("start");

    protected override void OnFixedStep() => Note("fixed");

    protected override void OnFrame() => Note("frame");
}
