using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Core;

/// <summary>
/// A component of the engine's own that scene files name by its class name. It keeps in its own
/// file everything a scene needs of it: how it is read (<see cref="ISceneComponent{TSelf}.Read"/>),
/// what a snapshot shows of it, and which bookkeeping of its scene it joins. The class is found by
/// <see cref="SceneComponents"/>, so adding one means writing its file and nothing else.
/// </summary>
internal interface ISceneComponent
{
    /// <summary>Its observable state in a snapshot, after its type and enabled flag.</summary>
    void WriteState(SnapshotWriter snapshot);

    /// <summary>Joins the scene's lists once it is on an object of <paramref name="scene"/>.</summary>
    void OnAdded(Scene scene)
    {
    }

    /// <summary>Its object has just become active in a running scene.</summary>
    void OnActivated()
    {
    }
}

/// <summary>A scene component that builds itself from the properties a scene file gives it.</summary>
internal interface ISceneComponent<TSelf> : ISceneComponent
    where TSelf : Component, ISceneComponent<TSelf>
{
    /// <summary>A new component from its scene-file properties; every property it does not take is an error afterwards.</summary>
    static abstract TSelf Read(ComponentReader reader);
}
