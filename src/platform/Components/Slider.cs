namespace Arrowsong.Platform;

/// <summary>A value kept inside [<see cref="MinValue"/>, <see cref="MaxValue"/>]; moving a bound pulls the value in.</summary>
public sealed class Slider : Component
{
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
}
