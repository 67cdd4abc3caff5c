namespace Arrowsong.Lanes;

/// <summary>Every measured press of one battle: the offsets of the hits and the presses that found no arrow.</summary>
public sealed class TimingRecord
{
    private readonly List<double> _offsets = [];

    /// <summary>The signed offsets of the hits in milliseconds, in the order they were made.</summary>
    public IReadOnlyList<double> Offsets => _offsets;

    /// <summary>Presses of a direction while no arrow was in its lane's window.</summary>
    public int Strays { get; private set; }

    public int Hits => _offsets.Count;

    public int Perfect { get; private set; }

    public int Good { get; private set; }

    public int Ok { get; private set; }

    public double Mean => _offsets.Count == 0 ? 0 : _offsets.Average();

    /// <summary>The spread of the offsets around their mean (population standard deviation).</summary>
    public double StdDev
    {
        get
        {
            if (_offsets.Count == 0)
            {
                return 0;
            }

            var mean = Mean;
            return Math.Sqrt(_offsets.Sum(o => (o - mean) * (o - mean)) / _offsets.Count);
        }
    }

    public TimingTier AddHit(double offsetMs)
    {
        _offsets.Add(offsetMs);
        var tier = PressTiming.Tier(offsetMs);
        switch (tier)
        {
            case TimingTier.Perfect: Perfect++; break;
            case TimingTier.Good: Good++; break;
            default: Ok++; break;
        }

        return tier;
    }

    public void AddStray() => Strays++;
}
