namespace Arrowsong.Platform;

/// <summary>
/// A clickable user-interface element: a press and release on the same object's hit area is a click,
/// which calls every click handler in the order they were added. A failing handler is logged and the
/// others still run.
/// </summary>
public sealed class UIButton : Component
{
    private readonly List<(string Label, Action Handler)> _handlers = [];

    public bool Interactable { get; set; } = true;

    // Real seconds of the scene before which a click does nothing (a window that has just opened).
    private double _clickableFrom;

    /// <summary>
    /// Clicks do nothing for the next <paramref name="seconds"/> of real time: a window that opens by
    /// itself must not be dismissed by a click or key the player meant for what was there before.
    /// </summary>
    public void IgnoreClicksFor(double seconds) => _clickableFrom = Engine.Time.RealSeconds + seconds;

    public IReadOnlyList<string> HandlerLabels => _handlers.ConvertAll(h => h.Label);

    public void AddClickHandler(Action handler, string? label = null)
        => _handlers.Add((label ?? handler.Method.Name, handler));

    public void RemoveAllClickHandlers() => _handlers.Clear();

    /// <summary>Runs the click handlers, as a click of the player does.</summary>
    public void Click()
    {
        if (!Interactable || !IsLive || Engine.Time.RealSeconds < _clickableFrom)
        {
            return;
        }

        foreach (var (label, handler) in _handlers.ToArray())
        {
            Engine.Run(this, label, handler);
        }
    }
}
