using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

/// <summary>
/// Two games on one home, each with the settings it read at its start: a closing window once wrote
/// its whole snapshot and wiped a key rebound or a volume moved in the other meanwhile. A save now
/// writes only what this game changed into the file as it is then.
/// </summary>
public sealed class TwoGamesSettingsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly GameLog _log = new(null, echoToConsole: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        // first game's change, then the second's (made after), then what the file holds.
        { "set input.left=A", "set window.width=1600", "audio.master=80 input.left=A keep=1 window.width=1600" },
        { "set audio.master=40", "set audio.master=60", "audio.master=60 keep=1" },
        { "delete keep", "set window.width=1600", "audio.master=80 window.width=1600" },
        { "delete all", "set window.width=1600", "window.width=1600" },
        { "set input.left=A", "delete keep", "audio.master=80 input.left=A" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_save_keeps_what_the_other_game_saved_meanwhile(string first, string second, string expected)
    {
        var path = _dir.PathOf("config", "settings.json");
        var seed = new Settings(path, _log);
        seed.SetInt("audio.master", 80);
        seed.SetInt("keep", 1);

        // Both games start before either changes anything.
        var one = new Settings(path, _log);
        var two = new Settings(path, _log);
        Apply(one, first);
        Apply(two, second);

        Assert.Equal(expected, Describe(new Settings(path, _log)));
        Assert.Empty(_log.Lines);
    }

    private static void Apply(Settings settings, string change)
    {
        var words = change.Split(' ', 2);
        switch (words[0])
        {
            case "delete" when words[1] == "all":
                settings.DeleteAll();
                break;
            case "delete":
                settings.DeleteKey(words[1]);
                break;
            default:
                var (key, value) = (words[1].Split('=')[0], words[1].Split('=')[1]);
                if (int.TryParse(value, out var number))
                {
                    settings.SetInt(key, number);
                }
                else
                {
                    settings.SetString(key, value);
                }

                break;
        }
    }

    private static string Describe(Settings settings)
    {
        string[] keys = ["audio.master", "input.left", "keep", "window.width"];
        return string.Join(' ', keys.Where(settings.HasKey).Select(k => k + "=" + (k == "input.left" ? settings.GetString(k) : settings.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }
}
