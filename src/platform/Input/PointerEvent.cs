using System.Numerics;

namespace Arrowsong.Platform.Input;

/// <summary>What a pointer handler is told: where the pointer is and whether its primary button is held.</summary>
public sealed class PointerEvent
{
    internal PointerEvent(Vector2 screenPosition, Vector2 worldPosition, bool primaryHeld, bool isTouch)
    {
        ScreenPosition = screenPosition;
        WorldPosition = worldPosition;
        PrimaryHeld = primaryHeld;
        IsTouch = isTouch;
    }

    /// <summary>Pixels of the game's view, from its top left.</summary>
    public Vector2 ScreenPosition { get; }

    /// <summary>Where the pointer is in the units of the element that receives the event.</summary>
    public Vector2 WorldPosition { get; }

    public bool PrimaryHeld { get; }

    public bool IsTouch { get; }
}
