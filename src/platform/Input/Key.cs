namespace Arrowsong.Platform;

/// <summary>The keys the game listens to; scripted input names them as written here.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    S,
    W,
    F,
    J,
    K,
    L,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    F1,
    F2,
    F3,
    F11,
    P,
    Q,
}
