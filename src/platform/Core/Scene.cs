using Arrowsong.Platform.Components;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Core;

/// <summary>
/// The objects of one loaded scene, and the engine's per-scene bookkeeping: which behaviours take
/// which handlers, and which behaviours still have to wake or start.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _frameBehaviours = [];
    private readonly List<Behaviour> _fixedBehaviours = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<AudioSource> _audioSources = [];
    private readonly List<Animator> _animators = [];
    private readonly List<HitArea> _hitAreas = [];
    private readonly List<Slider> _sliders = [];

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        TimedCalls = new TimedCalls(engine);
        Tasks = new TaskRunner(engine);
        Triggers = new TriggerWorld(engine);
    }

    /// <summary>Repeating calls by method name of this scene's behaviours.</summary>
    public TimedCalls TimedCalls { get; }

    /// <summary>Resumable tasks of this scene's behaviours.</summary>
    public TaskRunner Tasks { get; }

    /// <summary>Trigger contacts between this scene's colliders.</summary>
    public TriggerWorld Triggers { get; }

    public string Name { get; }

    /// <summary>The scene answers Escape itself (a menu that asks before quitting): the host's pause leaves that key to it.</summary>
    public bool HandlesEscape { get; set; }

    public Engine Engine { get; }

    /// <summary>Every object, in creation order (a parent before its children).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>False while the loader is still creating objects and applying values: nothing wakes until it is done.</summary>
    internal bool Running { get; set; }

    internal List<Behaviour> FrameBehaviours => _frameBehaviours;

    internal List<Behaviour> FixedBehaviours => _fixedBehaviours;

    internal List<AudioSource> AudioSources => _audioSources;

    internal List<Animator> Animators => _animators;

    internal List<HitArea> HitAreas => _hitAreas;

    internal List<Slider> Sliders => _sliders;

    /// <summary>Bumped when an object changes parent or a canvas is added, for caches of who sits under which canvas.</summary>
    internal int LayoutVersion { get; set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, _objects.Count);
        _objects.Add(obj);
        if (parent is not null)
        {
            obj.SetParent(parent);
        }

        return obj;
    }

    /// <summary>The first object named <paramref name="name"/>, active or not; none is a fault.</summary>
    public SceneObject Find(string name) => TryFind(name) ?? throw new MissingObjectException(name);

    public SceneObject? TryFind(string name)
    {
        foreach (var obj in _objects)
        {
            if (string.Equals(obj.Name, name, StringComparison.Ordinal))
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>Every object active in the hierarchy that carries <paramref name="tag"/>, in creation order.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var obj in _objects)
        {
            if (obj.ActiveInHierarchy && obj.CompareTag(tag))
            {
                found.Add(obj);
            }
        }

        return [.. found];
    }

    /// <summary>The one text field of this scene that has the focus; kept, so typing does not search for it.</summary>
    internal InputField? FocusedField { get; private set; }

    /// <summary>Gives <paramref name="field"/> (or nothing) the focus and takes it from the field that had it.</summary>
    internal void Focus(InputField? field)
    {
        if (FocusedField is { } old && old != field)
        {
            old.SetFocusFlag(false);
        }

        FocusedField = field;
        field?.SetFocusFlag(true);
    }

    internal void OnComponentAdded(Component component)
    {
        switch (component)
        {
            case Behaviour behaviour:
                _behaviours.Add(behaviour);
                if ((behaviour.Handlers & HandlerSet.Frame) != 0)
                {
                    _frameBehaviours.Add(behaviour);
                }

                if ((behaviour.Handlers & HandlerSet.FixedStep) != 0)
                {
                    _fixedBehaviours.Add(behaviour);
                }

                if ((behaviour.Handlers & HandlerSet.Trigger) != 0)
                {
                    Triggers.OnListenerAdded(behaviour.Owner);
                }

                if (Running && behaviour.Owner.ActiveInHierarchy)
                {
                    Wake(behaviour);
                }

                break;
            case ISceneComponent builtIn:
                builtIn.OnAdded(this);
                break;
        }
    }

    internal void OnActivated(SceneObject obj)
    {
        if (!Running)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Behaviour { Woken: false } behaviour)
            {
                Wake(behaviour);
            }
            else if (component is ISceneComponent builtIn)
            {
                builtIn.OnActivated();
            }
        }
    }

    /// <summary>Wakes every behaviour on an active object, then starts them all: the order a scene load promises.</summary>
    internal void WakeAndStartAll()
    {
        Running = true;
        foreach (var source in _audioSources)
        {
            if (source.PlayOnWake && source.Owner.ActiveInHierarchy)
            {
                source.Play();
            }
        }

        foreach (var behaviour in _behaviours.ToArray())
        {
            if (Engine.Scene != this)
            {
                return;
            }

            if (!behaviour.Woken && behaviour.Owner.ActiveInHierarchy)
            {
                Wake(behaviour);
            }
        }

        RunPendingStarts();
    }

    internal void RunPendingStarts()
    {
        // Starting can activate objects, whose behaviours then join the queue behind the others.
        for (var i = 0; i < _pendingStart.Count && Engine.Scene == this; i++)
        {
            var behaviour = _pendingStart[i];
            if (behaviour.Started)
            {
                continue;
            }

            if (!behaviour.Owner.ActiveInHierarchy || !behaviour.Enabled)
            {
                continue;
            }

            behaviour.Started = true;
            if ((behaviour.Handlers & HandlerSet.Start) != 0)
            {
                try
                {
                    behaviour.InvokeStart();
                }
                catch (Exception e)
                {
                    Engine.ReportFault(behaviour, "OnStart", e);
                    FailIfRequired(behaviour, "OnStart", e);
                }
            }
        }

        _pendingStart.RemoveAll(b => b.Started);
    }

    private void Wake(Behaviour behaviour)
    {
        behaviour.Woken = true;
        _pendingStart.Add(behaviour);
        if ((behaviour.Handlers & HandlerSet.Wake) != 0)
        {
            try
            {
                behaviour.InvokeWake();
            }
            catch (Exception e)
            {
                Engine.ReportFault(behaviour, "OnWake", e);
                FailIfRequired(behaviour, "OnWake", e);
            }
        }
    }

    private void FailIfRequired(Behaviour behaviour, string handler, Exception fault)
    {
        if (Attribute.IsDefined(behaviour.GetType(), typeof(SceneRequiresStartAttribute), inherit: false))
        {
            throw new SceneFileException($"scene '{Name}' cannot start: {behaviour.GetType().Name}.{handler} on '{behaviour.Name}' failed: {fault.GetType().Name}: {fault.Message}", fault);
        }
    }
}
