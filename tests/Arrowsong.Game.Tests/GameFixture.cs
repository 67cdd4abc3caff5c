using Arrowsong.Platform;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests;

/// <summary>The game's real engine set-up (its content, scenes and behaviours) on a temporary home folder, headless.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-game-").FullName;

    public GameFixture(params string[] args)
    {
        Log = new GameLog(null, echoToConsole: false);
        Engine = Launcher.CreateEngine(RunOptions.Parse(["--headless", .. args]), AppPaths.Under(_home), Log);
        Runner = new HeadlessRunner(Engine);
    }

    public Platform.Engine Engine { get; }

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
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
