namespace Arrowsong.Platform.Scenes;

/// <summary>
/// The order in which a snapshot shows a behaviour's fields (by field name, or an auto-property's
/// name): its own and its base classes' together, each exactly once. Without it a class shows its
/// own fields in the order they are declared, then its base classes', which for a class split over
/// several files would follow the order the compiler happens to read them in.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SnapshotFieldsAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;
}
