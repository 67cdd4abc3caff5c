using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Loop;

/// <summary>
/// The outside world as the game's behaviours see it, and the services of the running game: one of
/// each type per engine, made on first use (<see cref="GetOrAdd{T}"/>) or handed in by the host.
/// </summary>
public sealed class EngineServices
{
    private readonly Engine _engine;
    private readonly Dictionary<Type, object> _byType = [];
    private readonly Lock _gate = new();

    internal EngineServices(Engine engine, AppPaths paths, Settings settings, DataFiles files, IDownloader web, IUrlOpener urls, RandomSource random, KeyInput keys, bool settlesBackgroundWork)
    {
        SettlesBackgroundWork = settlesBackgroundWork;
        _engine = engine;
        Paths = paths;
        Settings = settings;
        Files = files;
        Web = web;
        Urls = urls;
        Random = random;
        Keys = keys;
    }

    public AppPaths Paths { get; }

    /// <summary>Persistent key-value settings.</summary>
    public Settings Settings { get; }

    /// <summary>The persistent data folder and whole-file reads and writes.</summary>
    public DataFiles Files { get; }

    public IDownloader Web { get; }

    public IUrlOpener Urls { get; }

    public RandomSource Random { get; }

    public KeyInput Keys { get; }

    /// <summary>Whether the game does its background work in place, the host's choice for runs that must repeat (headless).</summary>
    public bool SettlesBackgroundWork { get; }

    /// <summary>This engine's <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<Engine, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            if (_byType.TryGetValue(typeof(T), out var found))
            {
                return (T)found;
            }
        }

        // Made outside the lock: a service's constructor may ask for another service.
        var made = create(_engine) ?? throw new InvalidOperationException($"the factory of {typeof(T).Name} made nothing");
        lock (_gate)
        {
            if (_byType.TryGetValue(typeof(T), out var raced))
            {
                return (T)raced;
            }

            _byType[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>This engine's <typeparamref name="T"/>, or null while there is none.</summary>
    public T? TryGet<T>() where T : class
    {
        lock (_gate)
        {
            return _byType.TryGetValue(typeof(T), out var found) ? (T)found : null;
        }
    }

    /// <summary>Gives this engine <paramref name="service"/> as its <typeparamref name="T"/>, in place of any before it.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate)
        {
            _byType[typeof(T)] = service;
        }
    }

    /// <summary>Takes this engine's <typeparamref name="T"/> away; false when there was none.</summary>
    public bool Remove<T>() where T : class
    {
        lock (_gate)
        {
            return _byType.Remove(typeof(T));
        }
    }
}
