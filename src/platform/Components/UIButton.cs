using System.Reflection;
using System.Text.Json;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

/// <summary>
/// A clickable user-interface element: a press and release on the same object's hit area is a click,
/// which calls every click handler in the order they were added. A failing handler is logged and the
/// others still run.
/// </summary>
public sealed class UIButton : Component, ISceneComponent<UIButton>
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

    static UIButton ISceneComponent<UIButton>.Read(ComponentReader reader)
    {
        var button = new UIButton { Interactable = reader.Bool("interactable", true) };
        if (reader.Take("onClick") is { } clicks)
        {
            foreach (var click in reader.Array(clicks, "onClick"))
            {
                button.BindClick(click, reader);
            }
        }

        return button;
    }

    void ISceneComponent.WriteState(SnapshotWriter snapshot)
    {
        snapshot.Bool("interactable", Interactable);
        snapshot.Texts("onClick", HandlerLabels);
    }

    // A click names an object and a public method that takes and returns nothing, found on the first of its components that has one.
    private void BindClick(JsonElement click, ComponentReader reader)
    {
        if (click.ValueKind != JsonValueKind.Object
            || !click.TryGetProperty("object", out var o) || o.ValueKind != JsonValueKind.String
            || !click.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
        {
            throw reader.Error("each onClick entry needs an \"object\" and a \"method\"");
        }

        var objectName = o.GetString()!;
        var methodName = m.GetString()!;
        reader.Later(() =>
        {
            var target = reader.FindObject(objectName) ?? throw reader.Error($"onClick: no object is named '{objectName}'");
            foreach (var component in target.Components)
            {
                var method = component.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                if (method is not null && method.ReturnType == typeof(void))
                {
                    AddClickHandler(method.CreateDelegate<Action>(component), $"{component.GetType().Name}.{methodName}");
                    return;
                }
            }

            throw reader.Error($"onClick: '{objectName}' has no public parameterless method '{methodName}' that returns nothing");
        });
    }
}
