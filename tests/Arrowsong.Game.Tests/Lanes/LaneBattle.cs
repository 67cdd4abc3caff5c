using System.Globalization;
using System.Numerics;
using System.Reflection;
using Arrowsong.Lanes;
using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>
/// The real battle scene, played step by step through the engine's own input queues (the ones that
/// scripted input and the desktop backend fill): fingers on the buttons, keys, with the settings
/// written before the scene loads and the autoplayer attached if asked for.
/// </summary>
public sealed class LaneBattle : IDisposable
{
    private readonly GameFixture _game;

    public LaneBattle(int level = 1, IReadOnlyDictionary<string, string>? settings = null, bool autoplay = false)
    {
        _game = level == 1 ? new GameFixture() : new GameFixture("--level", level.ToString(CultureInfo.InvariantCulture));
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            _game.Engine.Services.Settings.SetString(key, value);
        }

        if (autoplay)
        {
            Autoplay = Arrowsong.Lanes.Autoplay.Attach(_game.Engine);
        }

        _game.Load("level1");
        Control = _game.Behaviour<ControlLight>("Light");
    }

    public Autoplay? Autoplay { get; }

    public GameFixture Game => _game;

    public Engine Engine => _game.Engine;

    public ControlLight Control { get; }

    public Arrow_LEFT_2 Left => Part<Arrow_LEFT_2>("Arrow_Lr");

    public Arrow_DOWN_2 Down => Part<Arrow_DOWN_2>("Arrow_Dr");

    public SceneObject Object(string name) => Engine.Scene!.Find(name);

    public T Part<T>(string objectName) where T : class => Object(objectName).GetComponent<T>();

    public long StepCount => Engine.Time.FixedStepCount;

    /// <summary>One frame holding exactly one fixed step; input queued before it is handed out after the step.</summary>
    public void Step() => Engine.Tick(Match.Battle.OneStep);

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds after a step; how many it took.</summary>
    public int StepUntil(Func<bool> condition, int limit = 20_000)
    {
        for (var i = 1; i <= limit; i++)
        {
            Step();
            if (condition())
            {
                return i;
            }
        }

        throw new TimeoutException($"not reached within {limit} steps");
    }

    /// <summary>Where an object of a screen-space canvas is, in pixels of the 1280 × 720 view.</summary>
    public Vector2 PixelOf(string objectName, Vector2 offset = default)
    {
        var p = Object(objectName).Transform.Position;
        const float pixelsPerUnit = 720 / (2 * Canvas.ScreenSpaceSize);
        return new Vector2(640 + ((p.X + offset.X) * pixelsPerUnit), 360 - ((p.Y + offset.Y) * pixelsPerUnit));
    }

    /// <summary>A finger lands on the object and lifts again within the next frame, which runs one step.</summary>
    public void Tap(string objectName, Vector2 offset = default)
    {
        var at = PixelOf(objectName, offset);
        Engine.Pointer.Queue(PointerAction.TouchBegin, at, 1);
        Engine.Pointer.Queue(PointerAction.TouchEnd, at, 1);
        Step();
    }

    public void Touch(string objectName) => Engine.Pointer.Queue(PointerAction.TouchBegin, PixelOf(objectName), 1);

    public void Lift(string objectName) => Engine.Pointer.Queue(PointerAction.TouchEnd, PixelOf(objectName), 1);

    public void Key(Key key, bool down) => Engine.Keys.QueueKey(key, down);

    /// <summary>The note objects of one tag on the active level's player canvas, in the order they arrive.</summary>
    public SceneObject[] Notes(string tag, string canvas = "Canvas_ArrowRight_Fall")
        => [.. Object(canvas).Children.Where(o => o.Tag == tag).OrderByDescending(o => o.Transform.LocalPosition.Y)];

    public static T Field<T>(object behaviour, string name)
        => (T)behaviour.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(behaviour)!;

    public void Dispose() => _game.Dispose();
}
