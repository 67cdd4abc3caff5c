namespace Arrowsong.Platform.Assets;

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

    /// <summary>Every frame's texture of its states, and of the controller it re-skins.</summary>
    public void ForEachTexture(Action<Texture> use)
    {
        for (var controller = this; controller is not null; controller = controller.BaseController)
        {
            foreach (var state in controller.States)
            {
                foreach (var frame in state.Frames)
                {
                    use(frame.Texture);
                }
            }
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// One state: shown while the integer parameter <see cref="Parameter"/> equals <see cref="Value"/>
/// (or, for a boolean parameter, while it is true when <see cref="Value"/> is 1); the first state is the default.
/// A state with frames shows them on the object's sprite renderer; a state with an <see cref="Alpha"/>
/// sets the renderer's opacity while it lasts (a popup that is hidden until its state comes on).
/// A state with <see cref="Motion"/> keys moves, scales, turns and fades the drawn sprite over the
/// state's time without touching the object's transform (a bob to the beat, a popup's rise).
/// </summary>
public sealed record AnimationState(string Name, string? Parameter, int Value, IReadOnlyList<Sprite> Frames, float FramesPerSecond, bool Loop = true, float? Alpha = null)
{
    /// <summary>Keys in ascending time; empty for a state that only shows frames.</summary>
    public IReadOnlyList<MotionKey> Motion { get; init; } = [];
}

/// <summary>
/// Where the drawn sprite stands at <see cref="Time"/> seconds into its state, relative to its
/// object: offset in local units, scale factors, degrees counter-clockwise, and an opacity (null
/// leaves the renderer's colour alone). Values between keys are interpolated linearly.
/// </summary>
public readonly record struct MotionKey(float Time, float X = 0, float Y = 0, float ScaleX = 1, float ScaleY = 1, float Rotation = 0, float? Alpha = null)
{
    /// <summary>The pose at <paramref name="time"/>: looping wraps it over the last key's time, otherwise the last key holds.</summary>
    public static MotionKey Sample(IReadOnlyList<MotionKey> keys, float time, bool loop)
    {
        if (keys.Count == 0)
        {
            return new MotionKey(time);
        }

        var end = keys[^1].Time;
        if (loop && end > 0)
        {
            time %= end;
        }

        if (time <= keys[0].Time)
        {
            return keys[0];
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time <= b.Time)
            {
                var a = keys[i - 1];
                var t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1;
                float? alpha = a.Alpha is { } aa && b.Alpha is { } ba ? aa + ((ba - aa) * t) : b.Alpha ?? a.Alpha;
                return new MotionKey(time, Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.ScaleX, b.ScaleX, t), Lerp(a.ScaleY, b.ScaleY, t), Lerp(a.Rotation, b.Rotation, t), alpha);
            }
        }

        return keys[^1];
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
