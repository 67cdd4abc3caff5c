using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Components;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// A value kept inside [<see cref="MinValue"/>, <see cref="MaxValue"/>]; moving a bound pulls the value in.
/// Drawn as a bar of <see cref="Length"/> × <see cref="Thickness"/> units, filled from its start edge up
/// to the value; its <see cref="Handle"/> (a child object) is kept at the end of the fill.
/// </summary>
public sealed class Slider : Component, ISceneComponent<Slider>, IDrawable
{
    public float Length { get; set; } = 4;

    public float Thickness { get; set; } = 0.3f;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public Colour FillColour { get; set; } = Colour.White;

    public Colour BackColour { get; set; } = new(0, 0, 0, 0.5f);

    public int SortingOrder { get; set; }

    /// <summary>The child that marks the value on the bar; the engine sets its local x every frame.</summary>
    public SceneObject? Handle { get; set; }

    /// <summary>Where the value lies along the bar, in the slider's own units from its centre.</summary>
    public float ValueOffset
    {
        get
        {
            var along = (NormalizedValue - 0.5f) * Length;
            return Direction == SliderDirection.LeftToRight ? along : -along;
        }
    }

    internal void PlaceHandle()
    {
        if (Handle is { } handle)
        {
            var p = handle.Transform.LocalPosition;
            if (p.X != ValueOffset)
            {
                handle.Transform.LocalPosition = p with { X = ValueOffset };
            }
        }
    }

    private float _min;
    private float _max = 1;
    private float _value;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            _value = Clamp(_value);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            _value = Clamp(_value);
        }
    }

    public float Value
    {
        get => _value;
        set => _value = Clamp(value);
    }

    /// <summary>Where the value stands between the bounds, 0 to 1 (0 when the bounds meet).</summary>
    public float NormalizedValue => _max == _min ? 0 : (_value - _min) / (_max - _min);

    private float Clamp(float v)
    {
        // A reversed range collapses onto the minimum instead of throwing, as designers do set min > max by mistake.
        if (float.IsNaN(v))
        {
            return _min;
        }

        return _max < _min ? _min : Math.Clamp(v, _min, _max);
    }

    static Slider ISceneComponent<Slider>.Read(ComponentReader reader)
    {
        var slider = new Slider
        {
            Length = reader.Float("length", 4),
            Thickness = reader.Float("thickness", 0.3f),
            Direction = reader.Enum("direction", SliderDirection.LeftToRight),
            FillColour = reader.Colour("fill", Colour.White),
            BackColour = reader.Colour("back", new Colour(0, 0, 0, 0.5f)),
            SortingOrder = reader.Int("order", 0),
        };
        slider.MinValue = reader.Float("min", 0);
        slider.MaxValue = reader.Float("max", 1);
        slider.Value = reader.Float("value", 0);
        if (reader.Take("handle") is { } handle)
        {
            var handleName = reader.Text(handle, "handle");
            reader.Later(() => slider.Handle = reader.FindObject(handleName) ?? throw reader.Error($"\"handle\": no object is named '{handleName}'"));
        }

        return slider;
    }

    void ISceneComponent.WriteState(SnapshotWriter snapshot)
    {
        snapshot.Float("value", Value);
        snapshot.Float("min", MinValue);
        snapshot.Float("max", MaxValue);
        snapshot.Text("handle", Handle?.Name);
    }

    void ISceneComponent.OnAdded(Scene scene) => scene.Sliders.Add(this);

    bool IDrawable.TryGetOrder(IPainter painter, out int order)
    {
        order = SortingOrder;
        return true;
    }

    void IDrawable.Draw(IPainter painter)
    {
        // The back over the whole length, then the fill from the start edge to the value.
        var t = Transform;
        var length = Length;
        var filled = NormalizedValue * length;
        var startX = Direction == SliderDirection.LeftToRight ? -length / 2 : length / 2;
        var fillCentre = Direction == SliderDirection.LeftToRight ? startX + (filled / 2) : startX - (filled / 2);
        painter.Box(t.DrawnPosition, t.WorldScale, 0, length, Thickness, BackColour);
        painter.Box(t.DrawnPosition, t.WorldScale, fillCentre, filled, Thickness, FillColour);
    }
}
