using Arrowsong.Platform.Core;
using Arrowsong.Platform.Desktop;
using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>The art's palette in the engine's colours: what the engine draws itself (the loading screen) matches the generated art.</summary>
internal static class PaletteColours
{
    public static Colour Of(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);

    public static LoadingColours Loading { get; } = new(
        Background: Of(Palette.Night),
        Title: Of(Palette.Gold),
        Text: Of(Palette.Mist),
        Track: Of(Palette.Dusk),
        Fill: Of(Palette.Magenta),
        Edge: Of(Palette.Cyan));
}
