using Arrowsong.Platform.Hosting;


namespace Arrowsong;

/// <summary>The game's own options, read from what the engine's command line left (<see cref="RunOptions.Rest"/>).</summary>
public sealed class GameOptions
{
    /// <summary>Play the player's lane by itself, through the same keys a player presses.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Options the game's behaviours read through the engine (such as "level").</summary>
    public IReadOnlyDictionary<string, string> LaunchOptions => _launch;

    private readonly Dictionary<string, string> _launch = new(StringComparer.Ordinal);

    public const string Usage = "usage: Arrowsong " + RunOptions.Synopsis + " [--level N | --song NAME] [--autoplay]\n" + RunOptions.Help + "\n" + """
          --level N      play battle level 1, 2 or 3
          --song NAME    play the song folder NAME of the songs folder (opens its battle)
          --autoplay     the game plays the player's lane (and the level-3 dialogue) by itself
        or: Arrowsong --version | --install | --uninstall
          --version      print the version and the commit it was built from
          --install      Linux: put the game into the desktop's menu for this user (--uninstall takes it out)
        """;

    /// <summary>Reads <paramref name="args"/>; a bad one is a <see cref="FormatException"/> whose message is meant for the player.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new GameOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal) && !seen.Add(arg))
            {
                throw new FormatException($"{arg} is given more than once");
            }

            switch (arg)
            {
                case "--level":
                    var level = i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
                    options._launch["level"] = level is "1" or "2" or "3" ? level : throw new FormatException($"--level expects 1, 2 or 3, got '{level}'");
                    break;
                case "--song":
                    // A folder of the songs folder, named plainly: no path can lead out of it.
                    var song = i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
                    options._launch["song"] = song.Length is > 0 and <= 100 && song[0] != '.' && song.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')
                        ? song
                        : throw new FormatException($"--song expects the name of a song folder, got '{Platform.Services.LogText.Value(song, 80)}'");
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                default:
                    throw new FormatException($"unknown option '{Platform.Services.LogText.Value(arg, 80)}'");
            }
        }

        if (options._launch.ContainsKey("song") && options._launch.ContainsKey("level"))
        {
            throw new FormatException("--song and --level both choose the battle; give one of them");
        }

        return options;
    }
}
