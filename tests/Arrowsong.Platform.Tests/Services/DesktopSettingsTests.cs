/*
 * Checks which window size is opened for the values stored in the settings. Each row of Sizes
 * supplies an action that fills a fresh Settings, the size expected back, and whether a warning is
 * due. ReadWindowSize reports through the same log the settings use, and the test finds its
 * warning there.
 */
using Arrowsong.Platform.Services;
using Arrowsong.Platform.Tests.Services;

namespace Arrowsong.Platform.Tests.Desktop;

/// <summary>The remembered window size read back from a settings file a player may have edited.</summary>
public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// With a null path the log keeps its lines in memory, where the test reads them.
    /// </summary>
    private readonly GameLog _log = new(null, echoToConsole: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// One bad side discards both: 1280 by -5 gives 1280 by 720. An untouched store gives that size
    /// without a warning, and the fraction 1599.6 is rounded to 1600.
    /// </summary>
    public static TheoryData<Action<Settings>, int, int, bool> Sizes() => new()
    {
        { _ => { }, 1280, 720, false },
        { s => { s.SetInt("window.width", 1000); s.SetInt("window.height", 1000); }, 1000, 1000, false },
        { s => { s.SetFloat("window.width", 1599.6f); s.SetInt("window.height", 900); }, 1600, 900, false },
        { s => { s.SetInt("window.width", 320); s.SetInt("window.height", 180); }, 320, 180, false },
        // A damaged or hand-edited size opens the usual window and says so, instead of a 16384-wide or 180-high strip.
        { s => { s.SetInt("window.width", 100000); s.SetInt("window.height", 720); }, 1280, 720, true },
        { s => { s.SetInt("window.width", 1280); s.SetInt("window.height", -5); }, 1280, 720, true },
        { s => { s.SetString("window.width", "abc"); s.SetInt("window.height", 720); }, 1280, 720, true },
        { s => { s.SetInt("window.width", 0); s.SetInt("window.height", 0); }, 1280, 720, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_remembered_size_out_of_range_opens_the_default_window_with_a_warning(Action<Settings> store, int width, int height, bool warned)
    {
        var settings = new Settings(_dir.PathOf("settings.json"), _log);
        store(settings);

        var size = new DesktopSettings(settings).ReadWindowSize(_log);

        Assert.Equal((width, height), size);
        var warnings = _log.Lines.Where(l => l.StartsWith("warning: settings: the remembered window size", StringComparison.Ordinal)).ToList();
        // Exactly one warning is expected even when both sides are bad, as with 0 by 0.
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }
}
