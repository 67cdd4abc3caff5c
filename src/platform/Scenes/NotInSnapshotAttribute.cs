namespace Arrowsong.Platform;

/// <summary>
/// Working state a behaviour keeps out of its snapshot on purpose (and so out of its
/// <see cref="SnapshotFieldsAttribute"/> table): a snapshot shows what the behaviour is, not how it
/// keeps its books.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NotInSnapshotAttribute : Attribute
{
}
