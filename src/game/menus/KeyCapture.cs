using Arrowsong.Platform.Loop;


namespace Arrowsong.Menus;

/// <summary>
/// A menu piece that takes the keyboard for itself (rebinding a key, tapping along) says so here,
/// so that the focus and Escape handlers leave those keys alone, also in the frame it lets go.
/// </summary>
internal static class KeyCapture
{
    public static void Take(Engine engine) => engine.Services.GetOrAdd(static _ => new State()).Taken = true;

    public static void Release(Engine engine)
    {
        var state = engine.Services.GetOrAdd(static _ => new State());
        state.Taken = false;
        state.ReleasedInFrame = engine.Time.FrameCount;
    }

    public static bool Holds(Engine engine)
        => engine.Services.TryGet<State>() is { } state && (state.Taken || state.ReleasedInFrame == engine.Time.FrameCount);

    private sealed class State
    {
        public bool Taken;
        public long ReleasedInFrame = -1;
    }
}
