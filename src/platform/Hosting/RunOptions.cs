using System.Globalization;

namespace Arrowsong.Platform.Hosting;

/// <summary>
/// The engine's part of the command line: how it runs (headless or in a window, for how long, with
/// which input, snapshot and log). Whatever it does not know is handed to the game in
/// <see cref="Rest"/>, in order, for the game to read and to say its usage.
/// </summary>
public sealed class RunOptions
{
    public bool Headless { get; private set; }

    public string? Scene { get; private set; }

    /// <summary>Simulated real seconds a headless run lasts.</summary>
    public double Seconds { get; private set; } = 5;

    public string? InputFile { get; private set; }

    public string? DumpFile { get; private set; }

    public string? LogFile { get; private set; }

    /// <summary>Headless: mix what the game plays on the simulated clock and write it here as a WAV file.</summary>
    public string? AudioOutFile { get; private set; }

    /// <summary>Desktop: save a picture of the window after --seconds, then quit.</summary>
    public string? ScreenshotFile { get; private set; }

    public bool SecondsGiven { get; private set; }

    /// <summary>Desktop: open a window of this size instead of the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>The arguments the engine does not read, in their order: the game's own options.</summary>
    public IReadOnlyList<string> Rest => _rest;

    private readonly List<string> _rest = [];

    /// <summary>The engine's options, for the game's usage line.</summary>
    public const string Synopsis = "[--headless] [--scene NAME] [--seconds S] [--input FILE] [--dump FILE] [--log FILE] [--screenshot FILE] [--audio-out FILE] [--window WxH]";

    /// <summary>One line on each of the engine's options, for the game's usage text.</summary>
    public const string Help = """
          --headless     no window and no sound; a simulated clock of 60 frames per second
          --scene NAME   the scene to open (default: the menu)
          --seconds S    headless: simulated real seconds to run, then exit (default 5)
          --input FILE   scripted pointer and key events (see the README)
          --dump FILE    write a JSON snapshot of the scene at the end (a window: when it quits)
          --log FILE     write the log here instead of the state folder
          --screenshot FILE  in a window: save a picture after --seconds, then quit
          --audio-out FILE   headless: write what the game plays as a WAV file
          --window WxH   open a window of W × H pixels (default: the size it had last, first 1280x720)
        """;

    /// <summary>
    /// Reads the engine's arguments and keeps the others in <see cref="Rest"/>; a bad one is a
    /// <see cref="FormatException"/> whose message is meant for the player.
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var options = new RunOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!Known.Contains(arg))
            {
                options._rest.Add(arg);
                continue;
            }

            if (!seen.Add(arg))
            {
                throw new FormatException($"{arg} is given more than once");
            }

            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"{arg} needs a value");
                }

                return args[++i];
            }

            string FileValue() => Value() is { Length: > 0 } path && !string.IsNullOrWhiteSpace(path) ? path : throw new FormatException($"{arg} needs a file name, got an empty one");

            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--scene":
                    var scene = Value();
                    options.Scene = IsSceneName(scene) ? scene : throw new FormatException($"--scene expects the name of a scene (letters, digits, '_' and '-'), got '{Services.LogText.Value(scene, 80)}'");
                    break;
                case "--seconds":
                    var text = Value();
                    options.SecondsGiven = true;
                    options.Seconds = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= MaxSeconds
                        ? s
                        : throw new FormatException($"--seconds expects a number from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (a day), got '{Services.LogText.Value(text, 80)}'");
                    break;
                case "--input":
                    options.InputFile = FileValue();
                    break;
                case "--dump":
                    options.DumpFile = FileValue();
                    break;
                case "--log":
                    options.LogFile = FileValue();
                    break;
                case "--screenshot":
                    options.ScreenshotFile = FileValue();
                    break;
                case "--window":
                    options.WindowSize = ParseWindowSize(Value());
                    break;
                case "--audio-out":
                    options.AudioOutFile = FileValue();
                    break;
            }
        }

        if (options.AudioOutFile is not null && !options.Headless)
        {
            throw new FormatException("--audio-out works with --headless only (a window plays its sound on the sound device)");
        }

        if (options.Headless && options.ScreenshotFile is not null)
        {
            throw new FormatException("--screenshot needs a window, so it cannot go with --headless");
        }

        return options;
    }

    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--headless", "--scene", "--seconds", "--input", "--dump", "--log", "--screenshot", "--window", "--audio-out",
    };

    /// <summary>The longest run --seconds asks for: a day, so a slip of the finger is not a run without end.</summary>
    public const double MaxSeconds = 86_400;

    // A scene is a file of the scenes folder, named plainly: no path can lead out of it.
    private static bool IsSceneName(string name)
        => name.Length is > 0 and <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static (int, int) ParseWindowSize(string text)
    {
        var parts = text.Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384)
        {
            return (w, h);
        }

        throw new FormatException($"--window expects WIDTHxHEIGHT from 320x180 to 16384x16384, got '{text}'");
    }
}
