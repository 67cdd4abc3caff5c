using System.Collections;
using System.Reflection;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Core;

/// <summary>
/// Base class of the game's scene behaviours. The engine calls the handlers that a subclass
/// overrides, never the others.
///
/// Lifecycle of a scene load, in this order:
/// 1. the constructor (field defaults);
/// 2. the scene's values for the behaviour's fields, applied by name;
/// 3. <see cref="OnWake"/> of every behaviour on an active object, in scene order;
/// 4. <see cref="OnStart"/> of every woken behaviour, in the same order;
/// and only then the first fixed step and the first frame. A behaviour on an object that is
/// inactive at load wakes when the object is first activated, and starts before its next step.
///
/// Within a frame the engine runs, in order: fixed steps (each <see cref="OnFixedStep"/> round
/// followed by its trigger contacts), pointer and key events, timed calls, <see cref="OnFrame"/>,
/// resumed tasks, drawing. An exception in any handler is logged with the object's and handler's
/// names and ends that call only.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Woken;
    internal bool Started;
    internal HandlerSet Handlers;

    protected Behaviour() => Handlers = HandlerSets.Of(GetType());

    /// <summary>The frame's clock: game time, time scale, step length.</summary>
    protected GameTime Time => Engine.Time;

    protected GameLog Log => Engine.Log;

    protected EngineServices Services => Engine.Services;

    protected virtual void OnWake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnTriggerEnter(BoxTrigger2D other)
    {
    }

    protected virtual void OnTriggerStay(BoxTrigger2D other)
    {
    }

    protected virtual void OnTriggerExit(BoxTrigger2D other)
    {
    }

    protected virtual void OnPointerEnter(PointerEvent pointer)
    {
    }

    protected virtual void OnPointerExit(PointerEvent pointer)
    {
    }

    protected virtual void OnPointerDown(PointerEvent pointer)
    {
    }

    protected virtual void OnPointerUp(PointerEvent pointer)
    {
    }


    // The engine's way in: the handlers stay protected, so that every subclass overrides them the same way.
    internal void InvokeWake() => OnWake();

    internal void InvokeStart() => OnStart();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeFixedStep() => OnFixedStep();

    internal void InvokeTriggerEnter(BoxTrigger2D other) => OnTriggerEnter(other);

    internal void InvokeTriggerStay(BoxTrigger2D other) => OnTriggerStay(other);

    internal void InvokeTriggerExit(BoxTrigger2D other) => OnTriggerExit(other);

    internal void InvokePointerEnter(PointerEvent pointer) => OnPointerEnter(pointer);

    internal void InvokePointerExit(PointerEvent pointer) => OnPointerExit(pointer);

    internal void InvokePointerDown(PointerEvent pointer) => OnPointerDown(pointer);

    internal void InvokePointerUp(PointerEvent pointer) => OnPointerUp(pointer);

    /// <summary>The first scene object named <paramref name="objectName"/>; none is a fault.</summary>
    protected SceneObject Find(string objectName) => Owner.Scene.Find(objectName);

    /// <summary>Every active scene object carrying <paramref name="tag"/>, in scene order; possibly none.</summary>
    protected SceneObject[] FindAllWithTag(string tag) => Owner.Scene.FindAllWithTag(tag);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> every <paramref name="rate"/> s of game time, the first time after <paramref name="delay"/> s.</summary>
    protected void InvokeRepeating(string methodName, float delay, float rate) => Owner.Scene.TimedCalls.Schedule(this, methodName, delay, rate);

    protected void CancelInvoke() => Owner.Scene.TimedCalls.Cancel(this);

    /// <summary>Runs <paramref name="routine"/> up to its first wait now, and resumes it between frames.</summary>
    protected TaskHandle StartTask(IEnumerator routine) => Owner.Scene.Tasks.Start(this, routine);
}

/// <summary>Which handlers a behaviour type overrides; found once per type.</summary>
[Flags]
internal enum HandlerSet
{
    None = 0,
    Wake = 1,
    Start = 2,
    Frame = 4,
    FixedStep = 8,
    Trigger = 16,
    Pointer = 32,
}

internal static class HandlerSets
{
    private static readonly Dictionary<Type, HandlerSet> Cache = [];
    private static readonly Lock CacheLock = new();

    public static HandlerSet Of(Type type)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(type, out var set))
            {
                set = Detect(type);
                Cache[type] = set;
            }

            return set;
        }
    }

    private static HandlerSet Detect(Type type)
    {
        var set = HandlerSet.None;
        if (Overrides(type, "OnWake")) set |= HandlerSet.Wake;
        if (Overrides(type, "OnStart")) set |= HandlerSet.Start;
        if (Overrides(type, "OnFrame")) set |= HandlerSet.Frame;
        if (Overrides(type, "OnFixedStep")) set |= HandlerSet.FixedStep;
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"))
        {
            set |= HandlerSet.Trigger;
        }

        if (Overrides(type, "OnPointerEnter") || Overrides(type, "OnPointerExit")
            || Overrides(type, "OnPointerDown") || Overrides(type, "OnPointerUp"))
        {
            set |= HandlerSet.Pointer;
        }

        return set;
    }

    private static bool Overrides(Type type, string handler)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(flags))
        {
            if (method.Name == handler && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
