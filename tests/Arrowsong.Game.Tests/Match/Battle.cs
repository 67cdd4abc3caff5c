using System.Globalization;
using System.Numerics;
using System.Reflection;
using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Game.Tests.Match;

/// <summary>
/// The real battle scene "level1" run headless, with the match controller at hand: its public
/// fields directly, its private ones by name, and the clock driven by frames or by single fixed steps.
/// </summary>
public sealed class Battle : IDisposable
{
    /// <summary>Real seconds of one fixed step at the battle's time scale of 1.5.</summary>
    public const double OneStep = 0.02 / 1.5;

    /// <summary>Frames of 1/60 s in one clock second (one second of game time at the time scale of 1.5).</summary>
    public const int FramesPerClockSecond = 40;

    private readonly GameFixture _game;

    public Battle(int? level = null)
    {
        _game = level is null ? new GameFixture() : new GameFixture("--level", level.Value.ToString(CultureInfo.InvariantCulture));
        _game.Load("level1");
        Control = _game.Behaviour<ControlLight>("Light");
    }

    public ControlLight Control { get; }

    public GameFixture Game => _game;

    public Engine Engine => _game.Engine;

    public T Get<T>(string field) => (T)Field(field).GetValue(Control)!;

    public void Set(string field, object value) => Field(field).SetValue(Control, value);

    public SceneObject Object(string name) => Engine.Scene!.Find(name);

    public T Part<T>(string objectName) where T : class => Object(objectName).GetComponent<T>();

    public Vector3 CameraPosition => Object("Main Camera").Transform.LocalPosition;

    public float CameraSize => Part<OrthoCamera>("Main Camera").OrthographicSize;

    /// <summary>Frames of 1/60 s, as the headless runner plays them (five fixed steps every four frames).</summary>
    public void Frames(int count) => _game.Frames(count);

    /// <summary>Runs the clock on by whole clock seconds.</summary>
    public void Seconds(int count) => Frames(count * FramesPerClockSecond);

    /// <summary>Frames that each hold exactly one fixed step, for step-by-step checks.</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick(OneStep);
        }
    }

    public void SetClock(int seconds)
    {
        Control.Phut = seconds / 60;
        Control.Giay = seconds % 60;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>The name of a slot's object: slot 1 bare, slot k with " (k-1)".</summary>
    public static string SlotObject(string family, int slot) => slot == 1 ? family : $"{family} ({slot - 1})";

    public static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static FieldInfo Field(string name)
        => typeof(ControlLight).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
           ?? throw new ArgumentException($"ControlLight has no field '{name}'", nameof(name));
}
