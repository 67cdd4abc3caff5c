namespace Arrowsong.Platform.Scenes;

/// <summary>A scene file that cannot be loaded; the message names the file and, where it applies, the object, component and field.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner)
{
}
