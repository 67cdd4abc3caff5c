using System.Numerics;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Where the 16:9 stage sits in a window of any shape: as large as fits, centred, with black bars
/// above and below (a tall window) or at the sides (a wide one). The engine always sees the stage
/// as the reference view of <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>; drawing
/// scales that to the stage's pixels and input maps window pixels back through the same transform,
/// so a tap lands on the element drawn under it whatever the window's shape.
/// </summary>
public readonly record struct StageView(float X, float Y, float Width, float Height)
{
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 720;

    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>The stage in a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels.</summary>
    public static StageView Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new StageView(0, 0, ReferenceWidth, ReferenceHeight);
        }

        var scale = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        // Whole pixels, so that the bars and the stage edge stay crisp.
        var width = MathF.Round(ReferenceWidth * scale);
        var height = MathF.Round(ReferenceHeight * scale);
        return new StageView(MathF.Floor((windowWidth - width) / 2), MathF.Floor((windowHeight - height) / 2), width, height);
    }

    /// <summary>Stage pixels per reference pixel.</summary>
    public float Scale => Height / ReferenceHeight;

    /// <summary>A window pixel as a point of the reference view (outside 0..1280 × 0..720 in the bars).</summary>
    public Vector2 ToReference(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>A point of the reference view as a window pixel.</summary>
    public Vector2 ToWindow(Vector2 reference) => new(X + (reference.X * Scale), Y + (reference.Y * Scale));
}
