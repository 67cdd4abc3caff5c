using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Core;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>. Components take part in the frame only while
/// their object is active in the hierarchy and they are enabled.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => Owner.Transform;

    /// <summary>The engine that runs this component's scene.</summary>
    public Engine Engine => Owner.Scene.Engine;

    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            OnEnabledChanged();
        }
    }

    public string Name => Owner.Name;

    public bool CompareTag(string otherTag) => string.Equals(Owner.Tag, otherTag, StringComparison.Ordinal);

    /// <summary>The first component of type <typeparamref name="T"/> on the same object; a missing one is a fault.</summary>
    public T GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>True while the object is active in the hierarchy and the component is enabled.</summary>
    public bool IsLive => Enabled && _owner is { ActiveInHierarchy: true };

    internal bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner) => _owner = owner;

    private protected virtual void OnEnabledChanged()
    {
    }
}
