using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>
/// The down receptor of the player's lane ("Arrow_Dr"). It holds the player side's singing code:
/// 0 idle, 1 left, 2 right, 3 up, 4 down, 5 a miss. Whoever writes a code also zeroes <see cref="BienDem"/>.
/// </summary>
public sealed class Arrow_DOWN_2 : Behaviour
{
    public int VS_Status;

    /// <summary>Steps the current code has been held, in twenties.</summary>
    public int BienDem;
}
