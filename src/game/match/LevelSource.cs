using Arrowsong.Platform.Loop;


namespace Arrowsong.Match;

/// <summary>
/// Which battle the next battle scene plays, kept for the whole run of an engine: the command
/// line's <c>--level N</c> gives the first value, the menu's level choice replaces it. The match
/// controller's set-up writes level 1 first and then asks here, so a battle that nobody chose is
/// level 1, and "Play again" (which loads the battle scene anew) plays the same level again.
/// </summary>
public sealed class LevelSource
{
    private LevelSource(int? chosen) => Chosen = chosen;

    /// <summary>The level chosen, 1 to 3; none before anything chose one.</summary>
    public int? Chosen { get; private set; }

    public static LevelSource For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new LevelSource(FromCommandLine(e)));
    }

    /// <exception cref="ArgumentOutOfRangeException">Not 1, 2 or 3.</exception>
    public void Choose(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 3);
        Chosen = level;
    }

    private static int? FromCommandLine(Engine engine)
    {
        if (!engine.LaunchOptions.TryGetValue("level", out var text))
        {
            return null;
        }

        if (text is "1" or "2" or "3")
        {
            return text[0] - '0';
        }

        engine.Log.Warning("--level must be 1, 2 or 3, not '" + text + "'; playing level 1");
        return null;
    }
}
