using System.Globalization;

namespace Arrowsong.FrameBench;

/// <summary>
/// The window both loops of a comparison run in: its size, the frame cap (0 for none), vsync, and
/// whether the game's sound goes to ALSA's null device too. Handed to the inner runs on their command line.
/// </summary>
public sealed record FrameSetup(int Width = 1280, int Height = 720, int Cap = 0, bool VSync = false)
{
    public string Describe() => $"{Width} × {Height}, {(Cap > 0 ? $"capped at {Cap} frames a second" : "no frame cap")}, vsync {(VSync ? "on" : "off")}";

    public string[] ToArgs() => [Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture), Cap.ToString(CultureInfo.InvariantCulture), VSync ? "1" : "0"];

    /// <summary>The setup from an inner run's arguments at <paramref name="at"/> (what <see cref="ToArgs"/> wrote), or the default when there are none.</summary>
    public static FrameSetup FromArgs(string[] args, int at)
    {
        if (args.Length < at + 4)
        {
            return new FrameSetup();
        }

        static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        return new FrameSetup(I(args[at]), I(args[at + 1]), I(args[at + 2]), args[at + 3] == "1");
    }

    /// <summary>Reads "WxH" as a window size.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0
            ? (w, h)
            : throw new FormatException($"'{text}' is not a window size (WxH)");
    }
}
