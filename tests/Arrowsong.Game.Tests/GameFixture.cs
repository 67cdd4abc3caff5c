using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests;

/// <summary>The game's real engine set-up (its content, scenes and behaviours) on a temporary home folder, headless.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly string _home;
    private readonly bool _ownsHome;

    public GameFixture(params string[] args)
        : this(null, args)
    {
    }

    private GameFixture(string? home, string[] args)
    {
        _ownsHome = home is null;
        _home = home ?? Directory.CreateTempSubdirectory("arrowsong-game-").FullName;
        Log = new GameLog(null, echoToConsole: false);
        Engine = Launcher.CreateEngine(RunOptions.Parse(["--headless", .. args]), AppPaths.Under(_home), Log);
        Runner = new HeadlessRunner(Engine);
    }

    /// <summary>A game on <paramref name="home"/>, which is kept afterwards (for a test of a later run on the same files); a fresh temporary folder when null.</summary>
    public static GameFixture AtHome(string? home, params string[] args) => new(home, args);

    public Platform.Loop.Engine Engine { get; }

    public GameLog Log { get; }

    public HeadlessRunner Runner { get; }

    public string Home => _home;

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal));

    public Scene Load(string scene)
    {
        Engine.LoadScene(scene);
        return Engine.Scene!;
    }

    public T Behaviour<T>(string objectName) where T : class => Engine.Scene!.Find(objectName).GetComponent<T>();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runner.Step();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        if (!_ownsHome)
        {
            return;
        }

        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
