using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Loop;

/// <summary>
/// Runs one scene at a time: its lifecycle, the frame loop (see <see cref="Tick"/>), timed calls,
/// resumable tasks, trigger contacts and pointer events, with the services the game reaches through it.
/// Everything here runs on one thread; downloads finish in the background and are picked up between frames.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private readonly EngineOptions _options;
    private string? _pendingScene;
    private bool _inFrame;
    private bool _starting;

    /// <summary>An engine with the real world's services: the system's URL handler and web downloads.</summary>
    public Engine(EngineOptions options)
        : this(options, new HostServices(new SystemUrlOpener(options.Log), new WebDownloads(options.Log, options.DownloadTimeout)))
    {
    }

    /// <summary>An engine with the services its host built (<see cref="HeadlessHost"/>, the desktop host, a test).</summary>
    public Engine(EngineOptions options, HostServices host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _options = options;
        Log = options.Log;
        Assets = options.Assets;
        ViewSize = options.ViewSize;
        Time = new GameTime();
        Pointer = new PointerInput(this);
        var keys = new KeyInput(this);
        foreach (var assembly in options.BehaviourAssemblies)
        {
            Behaviours.Register(assembly);
        }

        options.Paths.EnsureCreated();
        Services = new EngineServices(
            this,
            options.Paths,
            options.Settings ?? new Settings(SettingsPath(options.Paths), Log),
            new DataFiles(options.Paths.DataDir),
            host.Downloads,
            host.Urls,
            new RandomSource(options.RandomSeed),
            keys,
            host.SettlesBackgroundWork);
    }

    public GameLog Log { get; }

    /// <summary>Where the player's settings are kept.</summary>
    public static string SettingsPath(AppPaths paths) => Path.Combine(paths.ConfigDir, "settings.json");

    /// <summary>The behaviour classes this engine's scene files may name.</summary>
    public BehaviourTypes Behaviours { get; } = new();

    public AssetRegistry Assets { get; }

    public GameTime Time { get; }

    public TimedCalls TimedCalls => CurrentScene.TimedCalls;

    public TaskRunner Tasks => CurrentScene.Tasks;

    public TriggerWorld Triggers => CurrentScene.Triggers;

    private Scene CurrentScene => Scene ?? throw new InvalidOperationException("no scene is loaded");

    public PointerInput Pointer { get; }

    public KeyInput Keys => Services.Keys;

    public EngineServices Services { get; }

    public IReadOnlyDictionary<string, string> LaunchOptions => _options.LaunchOptions;

    /// <summary>The scene being run; none before the first load.</summary>
    public Scene? Scene { get; private set; }

    public Vector2 ViewSize { get; set; }

    /// <summary>Faults reported since the engine was made: a handler, timed call or task that threw.</summary>
    public int FaultCount { get; private set; }

    /// <summary>
    /// Called in every frame after its fixed steps, just before the queued input is handed out: an
    /// input source that watches the game (the autoplayer) queues its events here, so that they are
    /// judged in this same frame, against the steps just run.
    /// </summary>
    public event Action<Engine>? BeforeInput;

    /// <summary>Called once a scene's objects have woken and started, on the thread that ran them (the frame thread).</summary>
    public event Action<Engine>? SceneStarted;

    /// <summary>
    /// Called at the end of every frame, after its resumed tasks and before a scene switch asked for
    /// during it: the headless audio recording takes the frame's sound here. Drawing is not done
    /// here; the desktop host draws once <see cref="Tick"/> has returned.
    /// </summary>
    public event Action<Engine>? FrameEnded;

    /// <summary>Loads the scene file "NAME.json": now when between frames, else at the end of the current frame.</summary>
    /// <remarks>A load asked for while a scene is starting up waits until that start-up is over.</remarks>
    public void LoadScene(string sceneName)
    {
        if (_inFrame || _starting)
        {
            _pendingScene = sceneName;
            return;
        }

        LoadSceneNow(sceneName);
    }

    /// <summary>
    /// Reads the scene file "NAME.json" into a scene that nothing runs yet: its objects and
    /// components exist, no behaviour of it has woken. Any thread may read one (a window's start
    /// reads its first scene while the window opens), as long as the engine's registry is not being
    /// filled meanwhile, or the names are looked up in <paramref name="assets"/>, whose sprites and
    /// clips must then be registered before <see cref="LoadScene(Scene)"/> runs it.
    /// </summary>
    public Scene ReadScene(string sceneName, AssetRegistry? assets = null)
    {
        var scene = new Scene(this, sceneName);
        SceneLoader.Populate(scene, ScenePath(sceneName), assets);
        return scene;
    }

    /// <summary>Replaces the current scene with one <see cref="ReadScene"/> read, then wakes and starts it, on the calling (frame) thread; between frames only.</summary>
    public void LoadScene(Scene read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (read.Engine != this || read.Running)
        {
            throw new InvalidOperationException($"the scene '{read.Name}' was not read by this engine, or has run already");
        }

        if (_inFrame || _starting)
        {
            throw new InvalidOperationException($"the scene '{read.Name}' can only start between frames");
        }

        Activate(read);
    }

    /// <summary>Replaces the current scene with one built by <paramref name="build"/>, then wakes and starts it (tests build scenes in code).</summary>
    public Scene LoadScene(string sceneName, Action<Scene> build)
    {
        var scene = new Scene(this, sceneName);
        build(scene);
        Activate(scene);
        return Scene!;
    }

    public string ScenePath(string sceneName)
    {
        if (sceneName.Length == 0 || sceneName.IndexOfAny(['/', '\\']) >= 0 || sceneName.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{sceneName}' is not a scene name", nameof(sceneName));
        }

        return Path.Combine(_options.ScenesDirectory, sceneName + ".json");
    }

    /// <summary>How often the same fault is logged before further repeats are only counted.</summary>
    public const int LoggedRepeats = 3;

    private readonly Dictionary<string, int> _faultRepeats = new(StringComparer.Ordinal);

    /// <summary>
    /// Logs a fault of one handler call, naming the object and the handler; the game goes on.
    /// A handler that fails the same way every frame is logged a few times, then only counted,
    /// so that one broken behaviour cannot bury the rest of the log.
    /// </summary>
    public void ReportFault(Component? source, string handler, Exception fault)
    {
        FaultCount++;
        var where = source is null ? handler : $"{source.GetType().Name}.{handler} on '{(source.IsAttached ? source.Name : "?")}'";
        if (fault is ExpectedFailureException)
        {
            // Not a fault of the game (no server, say): one plain line, no type or trace to alarm anyone.
            Log.Warning($"{where}: {fault.Message}");
            return;
        }

        var what = $"{where} failed: {fault.GetType().Name}: {fault.Message}";
        var repeats = _faultRepeats.GetValueOrDefault(what) + 1;
        _faultRepeats[what] = repeats;
        if (repeats > LoggedRepeats)
        {
            return;
        }

        var frame = fault.StackTrace?.Split('\n', 2)[0].Trim();
        var tail = repeats == LoggedRepeats ? " (this fault keeps happening; its repeats are counted, not logged)" : "";
        Log.Error($"{what}{(frame is null ? "" : " (" + frame + ")")}{tail}");
    }

    /// <summary>Runs <paramref name="action"/> as a handler call of <paramref name="source"/>: a fault is logged and ends only this call.</summary>
    public void Run(Component source, string handler, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportFault(source, handler, e);
        }
    }

    /// <summary>The main camera: the one on "Main Camera", or else the first camera of the scene.</summary>
    public OrthoCamera? MainCamera
    {
        get
        {
            var scene = Scene;
            if (scene is null)
            {
                return null;
            }

            if (_mainCamera is { } cached && cached.Owner.Scene == scene)
            {
                return cached;
            }

            _mainCamera = scene.TryFind("Main Camera")?.TryGetComponent<OrthoCamera>();
            if (_mainCamera is null)
            {
                foreach (var obj in scene.Objects)
                {
                    _mainCamera = obj.TryGetComponent<OrthoCamera>();
                    if (_mainCamera is not null)
                    {
                        break;
                    }
                }
            }

            return _mainCamera;
        }
    }

    private OrthoCamera? _mainCamera;

    /// <summary>
    /// Where a point of the view lies in the space of <paramref name="obj"/>: under a screen-space
    /// canvas the fixed screen units, anywhere else the main camera's world.
    /// </summary>
    public Vector2 ScreenToWorld(Vector2 screen, SceneObject obj)
    {
        Vector2 centre;
        float size;
        if (FindCanvas(obj) is { ScreenSpace: true })
        {
            centre = Vector2.Zero;
            size = Canvas.ScreenSpaceSize;
        }
        else if (MainCamera is { } camera)
        {
            var p = camera.Transform.Position;
            centre = new Vector2(p.X, p.Y);
            size = camera.OrthographicSize;
        }
        else
        {
            centre = Vector2.Zero;
            size = Canvas.ScreenSpaceSize;
        }

        var unitsPerPixel = 2 * size / ViewSize.Y;
        return new Vector2(
            centre.X + ((screen.X - (ViewSize.X / 2)) * unitsPerPixel),
            centre.Y + (((ViewSize.Y / 2) - screen.Y) * unitsPerPixel));
    }

    public static Canvas? FindCanvas(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.TryGetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    public void Dispose() => Services.Web.Dispose();

    /// <summary>The text field that has the focus, if any: typed characters go there ('\b' deletes the last one).</summary>
    internal void TypeIntoFocusedField(char character)
    {
        var field = FocusedField();
        if (field is null || char.IsControl(character) && character != '\b')
        {
            return;
        }

        field.Text = character == '\b' ? (field.Text.Length > 0 ? field.Text[..^1] : "") : field.Text + character;
    }

    /// <summary>The focused field of the running scene, while its object is active and it is enabled.</summary>
    internal InputField? FocusedField() => Scene?.FocusedField is { IsLive: true } field ? field : null;

    /// <summary>Gives <paramref name="field"/> the focus in its scene and takes it from the field that had it.</summary>
    internal void Focus(InputField field) => field.Owner.Scene.Focus(field);

    /// <summary>Builds the scene aside, so that a bad file leaves the current scene as it was.</summary>
    private void LoadSceneNow(string sceneName)
    {
        Activate(ReadScene(sceneName));
    }

    private void Activate(Scene scene)
    {
        Pointer.Reset();
        Keys.Reset();
        Time.Reset();
        _mainCamera = null;
        var previous = Scene;
        Scene = scene;
        _starting = true;
        try
        {
            scene.WakeAndStartAll();
        }
        catch (SceneFileException)
        {
            // A scene whose essential start failed never runs: the one before it goes on.
            Scene = previous;
            _mainCamera = null;
            _pendingScene = null;
            throw;
        }
        finally
        {
            _starting = false;
        }

        SceneStarted?.Invoke(this);

        // A behaviour that asked for another scene while this one was starting gets it now.
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            LoadSceneNow(next);
        }
    }
}
