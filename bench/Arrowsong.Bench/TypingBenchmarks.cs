using Arrowsong.Platform.Components;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using BenchmarkDotNet.Attributes;

namespace Arrowsong.Bench;

/// <summary>
/// A typed character reaching the focused text field: the scene keeps its focused field, so the cost
/// must not grow with the number of objects. The scan benchmark is the search over every object that
/// each character used to cost, kept here as the baseline.
/// </summary>
[MemoryDiagnoser]
public class TypingBenchmarks : IDisposable
{
    private const int CrowdSize = 2000;
    private string _home = "";
    private GameLog _log = null!;
    private Engine _small = null!;
    private Engine _crowd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _home = Directory.CreateTempSubdirectory("arrowsong-bench-").FullName;
        _log = new GameLog(null, echoToConsole: false);
        _small = WithField("small", 0);
        _crowd = WithField("crowd", CrowdSize);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _small?.Dispose();
        _crowd?.Dispose();
        _log?.Dispose();
        if (_home.Length > 0 && Directory.Exists(_home))
        {
            Directory.Delete(_home, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>One character typed and erased again in a scene that holds only the field.</summary>
    [Benchmark(Baseline = true)]
    public void TypeIntoAFieldAlone() => TypeAndErase(_small);

    /// <summary>The same among 2,000 other objects, the field created last.</summary>
    [Benchmark]
    public void TypeIntoAFieldAmongTwoThousandObjects() => TypeAndErase(_crowd);

    /// <summary>What finding the field by looking at every object cost each character before.</summary>
    [Benchmark]
    public InputField? ScanTwoThousandObjectsForTheField()
    {
        foreach (var obj in _crowd.Scene!.Objects)
        {
            if (obj.TryGetComponent<InputField>() is { Focused: true } field && field.IsLive)
            {
                return field;
            }
        }

        return null;
    }

    private static void TypeAndErase(Engine engine)
    {
        engine.Keys.QueueCharacter('a');
        engine.Keys.QueueKey(Key.Backspace, down: true);
        engine.Keys.QueueKey(Key.Backspace, down: false);
        engine.Keys.Dispatch();
    }

    private Engine WithField(string name, int others)
    {
        var engine = HeadlessHost.CreateEngine(new EngineOptions
        {
            Paths = AppPaths.Under(Path.Combine(_home, name)),
            Log = _log,
        });
        engine.LoadScene(name, scene =>
        {
            for (var i = 0; i < others; i++)
            {
                scene.CreateObject("Object " + i);
            }

            scene.CreateObject("Field").AddComponent(new InputField { Text = "typed" });
        });
        engine.Scene!.Find("Field").GetComponent<InputField>().Focused = true;
        return engine;
    }
}
