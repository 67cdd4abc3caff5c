namespace Arrowsong.Platform;

/// <summary>
/// An animation state machine, as data: named frame sequences and the parameter values that select
/// them. An override controller keeps its base's states and swaps their frames.
/// </summary>
public sealed class AnimationController
{
    public AnimationController(string name, IReadOnlyList<AnimationState> states, AnimationController? baseController = null)
    {
        Name = name;
        States = states;
        BaseController = baseController;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationState> States { get; }

    /// <summary>Set for an override controller: the controller whose states it re-skins.</summary>
    public AnimationController? BaseController { get; }

    public override string ToString() => Name;
}

/// <summary>
/// One state: shown while the integer parameter <see cref="Parameter"/> equals <see cref="Value"/>
/// (or, for a boolean parameter, while it is true when <see cref="Value"/> is 1); the first state is the default.
/// A state with frames shows them on the object's sprite renderer; a state with an <see cref="Alpha"/>
/// sets the renderer's opacity while it lasts (a popup that is hidden until its state comes on).
/// </summary>
public sealed record AnimationState(string Name, string? Parameter, int Value, IReadOnlyList<Sprite> Frames, float FramesPerSecond, bool Loop = true, float? Alpha = null);
