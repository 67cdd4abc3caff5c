using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>
/// Integer and boolean parameters by name, a playback speed, and the controller whose states the
/// parameters select. Setting a parameter never allocates once the name is known, since the
/// battle writes some sixty of them every frame.
/// </summary>
public sealed class Animator : Component, ISceneComponent<Animator>, IShowsTextures
{
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _booleans = new(StringComparer.Ordinal);

    public float Speed { get; set; } = 1;

    public AnimationController? Controller { get; set; }

    /// <summary>Seconds of game time, times <see cref="Speed"/>, spent in the current state.</summary>
    public float StateTime { get; private set; }

    public AnimationState? CurrentState { get; private set; }

    public IReadOnlyDictionary<string, int> Integers => _integers;

    public IReadOnlyDictionary<string, bool> Booleans => _booleans;

    public void SetInteger(string parameter, int value) => _integers[parameter] = value;

    public int GetInteger(string parameter) => _integers.GetValueOrDefault(parameter);

    public void SetBool(string parameter, bool value) => _booleans[parameter] = value;

    public bool GetBool(string parameter) => _booleans.GetValueOrDefault(parameter);

    /// <summary>The sprite of the current frame, or none when the controller has no frames.</summary>
    public Sprite? CurrentFrame
    {
        get
        {
            var state = CurrentState;
            if (state is null || state.Frames.Count == 0)
            {
                return null;
            }

            var index = (int)(StateTime * state.FramesPerSecond);
            index = state.Loop ? index % state.Frames.Count : Math.Min(index, state.Frames.Count - 1);
            return state.Frames[Math.Max(index, 0)];
        }
    }

    /// <summary>Moves the animation on; a state with frames shows its current frame on the object's sprite renderer.</summary>
    internal void Advance(float gameSeconds)
    {
        var state = SelectState();
        if (!ReferenceEquals(state, CurrentState))
        {
            CurrentState = state;
            StateTime = 0;
        }
        else
        {
            StateTime += gameSeconds * Speed;
        }

        if (CurrentState is not { } current || (current.Frames.Count == 0 && current.Alpha is null && current.Motion.Count == 0 && !_moved))
        {
            return;
        }

        _renderer ??= Owner.TryGetComponent<SpriteRenderer>();
        if (_renderer is null)
        {
            return;
        }

        if (current.Motion.Count > 0)
        {
            var pose = MotionKey.Sample(current.Motion, StateTime, current.Loop);
            _renderer.Motion = pose;
            _moved = true;
            if (pose.Alpha is { } faded && _renderer.Colour.A != faded)
            {
                _renderer.Colour = _renderer.Colour.WithAlpha(faded);
            }
        }
        else if (_moved)
        {
            // Leaving a moving state puts the drawing back where its object stands.
            _renderer.Motion = new MotionKey(0);
            _moved = false;
        }

        if (CurrentFrame is { } frame)
        {
            _renderer.Sprite = frame;
        }

        if (current.Alpha is { } alpha && _renderer.Colour.A != alpha)
        {
            _renderer.Colour = _renderer.Colour.WithAlpha(alpha);
        }
    }

    private SpriteRenderer? _renderer;
    private bool _moved;

    private AnimationState? SelectState()
    {
        var controller = Controller;
        if (controller is null || controller.States.Count == 0)
        {
            return null;
        }

        var states = controller.States;
        for (var i = 1; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Parameter is null)
            {
                continue;
            }

            if (_integers.TryGetValue(s.Parameter, out var n) ? n == s.Value : _booleans.TryGetValue(s.Parameter, out var b) && b == (s.Value != 0))
            {
                return s;
            }
        }

        return states[0];
    }

    static Animator ISceneComponent<Animator>.Read(ComponentReader reader) => new() { Controller = reader.Controller("controller"), Speed = reader.Float("speed", 1) };

    void ISceneComponent.WriteState(SnapshotWriter snapshot)
    {
        snapshot.Text("controller", Controller?.Name);
        snapshot.Float("speed", Speed);
        snapshot.Map("integers", Integers);
        snapshot.Map("booleans", Booleans);
    }

    void ISceneComponent.OnAdded(Scene scene) => scene.Animators.Add(this);

    void IShowsTextures.ForEachTexture(Action<Texture> use) => Controller?.ForEachTexture(use);
}
