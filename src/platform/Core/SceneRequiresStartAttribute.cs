namespace Arrowsong.Platform.Core;

/// <summary>
/// Marks a behaviour the scene cannot run without (a battle's controller, which every other part
/// of the battle reads): when its OnWake or OnStart fails, loading the scene fails with the reason,
/// instead of the scene running on with every later step failing for want of what the start set up.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneRequiresStartAttribute : Attribute;
