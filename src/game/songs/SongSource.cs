using System.Runtime.CompilerServices;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Songs;

/// <summary>
/// Which song folder the next battle plays, if any, for the whole run of an engine: the command
/// line's <c>--song NAME</c> gives the first, a song card of the level choice another, and a level
/// card clears it. The battle that plays it keeps the song it read in <see cref="Playing"/>, for
/// the summary's best.
/// </summary>
public sealed class SongSource
{
    private static readonly ConditionalWeakTable<Engine, SongSource> Sources = [];

    private SongSource(string? folder) => Chosen = folder;

    /// <summary>The song folder chosen; null for a level.</summary>
    public string? Chosen { get; private set; }

    /// <summary>The song that the current battle plays (read when it was set up).</summary>
    public Song? Playing { get; internal set; }

    public static SongSource For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Sources.GetValue(engine, e => new SongSource(FromCommandLine(e)));
    }

    public void Choose(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Chosen = folder;
    }

    public void Clear()
    {
        Chosen = null;
        Playing = null;
    }

    private static string? FromCommandLine(Engine engine)
    {
        if (!engine.LaunchOptions.TryGetValue("song", out var name))
        {
            return null;
        }

        // A name that is not there still opens the battle's way: its set-up says why and goes to the level choice.
        return SongLibrary.For(engine).Find(name) ?? Path.Combine(SongLibrary.For(engine).PlayersDirectory, name);
    }
}
