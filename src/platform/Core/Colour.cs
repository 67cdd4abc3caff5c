/*
 * Holds an immutable colour, compared by its four components, which are stored as given without
 * clamping.
 */
using System.Globalization;

namespace Arrowsong.Platform.Core;

/// <summary>An RGBA colour with single-precision components from 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A)
{
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public Colour WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine, so commas only separate
    /// components.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");
}
