using System.Text.Json;
using Arrowsong.Game.Tests.Runner;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Window;

/// <summary>A key pressed and released between two frames still presses its button in a real window.</summary>
public sealed class QuickTapTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-quicktap-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// At 20 frames a second a frame lasts 50 ms, and a key pressed and let go at once is up again
    /// before the game looks: only the backend's queue of presses still holds it. Quick taps of D
    /// through the moment the first left arrow of level 1 reaches its receptor (about 18 s in) must
    /// hit it.
    /// </summary>
    [WindowFact(injectsInput: true)]
    public void A_key_pressed_and_released_within_one_frame_still_hits()
    {
        Directory.CreateDirectory(Path.Combine(_home, "config"));
        AtomicFile.WriteAllText(Path.Combine(_home, "config", "settings.json"), """{ "video.frameLimit": { "int": 20 } }""");
        using var display = new VirtualDisplay(1280, 720);
        var dump = Path.Combine(_home, "quick.json");
        using var game = GameProcess.Start(_home, ["--scene", "level1", "--seconds", "23", "--dump", dump], display.Name);
        GameProcess.WaitForLog(_home, "first frame drawn");
        using (var x = new XInput(display.Name, _home, game))
        {
            // Nothing outside the game shows its song time while it plays, so the taps go on from the
            // first frame to the end of the run, each one once the game has heard the one before: at
            // most one a frame, and several within the arrow's window of 280 ms.
            while (!game.HasExited)
            {
                try
                {
                    x.Flick('d');
                }
                catch (InvalidOperationException) when (game.HasExited)
                {
                    // The run ended while the last tap was on its way.
                }
            }
        }

        var (code, _, errors) = GameProcess.Finish(game);
        Assert.True(code == 0, errors);
        using var snapshot = JsonDocument.Parse(File.ReadAllText(dump));
        var control = snapshot.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("name").GetString() == "Light")
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "ControlLight")
            .GetProperty("fields");
        Assert.True(control.GetProperty("Diem_Player").GetSingle() >= 850, $"no hit: score {control.GetProperty("Diem_Player").GetSingle()}");
    }
}
