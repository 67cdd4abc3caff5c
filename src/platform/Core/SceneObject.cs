namespace Arrowsong.Platform.Core;

/// <summary>
/// A named object of a scene: a tag, an active flag, a place in the hierarchy, a transform and
/// components. Whether it takes part in the frame follows its own flag and its parents'.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name, int id)
    {
        Scene = scene;
        Name = name;
        Id = id;
        Transform = new Transform(this, _children);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Scene Scene { get; }

    /// <summary>Creation order within the scene; fixes the order of every iteration.</summary>
    public int Id { get; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; } = true;

    private static long s_lastStamp;

    /// <summary>When this object last became active, as a <see cref="NextStamp"/>; 0 for active since the scene loaded.</summary>
    internal long ShownStamp { get; private set; }

    /// <summary>A number larger than every one given before: orders presses against objects appearing.</summary>
    internal static long NextStamp() => Interlocked.Increment(ref s_lastStamp);

    /// <summary>Whether this object, or one above it, appeared after the moment <paramref name="stamp"/>.</summary>
    internal bool AppearedAfter(long stamp)
    {
        for (var obj = this; obj is not null; obj = obj.Parent)
        {
            if (obj.ShownStamp > stamp)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How many trigger colliders this object carries: switching it on or off concerns the trigger world only then.</summary>
    internal int ColliderCount { get; set; }

    /// <summary>Some behaviour on this object takes trigger contacts.</summary>
    internal bool HasTriggerListener { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Transform.SetParent(parent?.Transform);
        Scene.LayoutVersion++;
        // Colliders below now belong to another lane's group.
        Scene.Triggers.MembershipChanged();
        RefreshActive();
    }

    /// <summary>The first component of type <typeparamref name="T"/>; a missing one is a fault, as a lookup that the game never checks.</summary>
    public T GetComponent<T>() where T : class
        => TryGetComponent<T>() ?? throw new MissingComponentException(Name, typeof(T).Name);

    public T? TryGetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component whose type is named <paramref name="typeName"/> (or derives from such a type).</summary>
    public Component? TryGetComponent(string typeName)
    {
        foreach (var component in _components)
        {
            for (var type = component.GetType(); type is not null; type = type.BaseType)
            {
                if (type.Name == typeName)
                {
                    return component;
                }
            }
        }

        return null;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        }

        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public override string ToString() => Name;

    // The whole subtree's flags are right before any behaviour in it wakes, so that a waking
    // behaviour sees its children active; the loops go by index because waking may add objects.
    private void RefreshActive()
    {
        if (UpdateActiveFlags() && ActiveInHierarchy)
        {
            WakeSubtree();
        }
    }

    private bool UpdateActiveFlags()
    {
        var active = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy)
        {
            return false;
        }

        ActiveInHierarchy = active;
        if (active)
        {
            ShownStamp = NextStamp();
        }

        if (ColliderCount > 0)
        {
            Scene.Triggers.MembershipChanged();
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].UpdateActiveFlags();
        }

        return true;
    }

    private void WakeSubtree()
    {
        Scene.OnActivated(this);
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].ActiveInHierarchy)
            {
                _children[i].WakeSubtree();
            }
        }
    }
}

/// <summary>A lookup of a component that the object does not carry.</summary>
public sealed class MissingComponentException(string objectName, string componentName)
    : InvalidOperationException($"'{objectName}' has no {componentName}")
{
}

/// <summary>A lookup of a scene object by a name that no object carries.</summary>
public sealed class MissingObjectException(string objectName)
    : InvalidOperationException($"no scene object is named '{objectName}'")
{
}
