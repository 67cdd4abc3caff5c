using System.Numerics;
using System.Text.Json;
using Arrowsong.Game.Tests.Runner;
using Arrowsong.Platform.Desktop;

namespace Arrowsong.Game.Tests.Window;

/// <summary>The level choice in a real window, with real key presses and clicks from the X test extension.</summary>
public sealed class LevelChoiceWindowTests : IDisposable
{
    private const ulong RightKey = 0xff53, Q = 0x71;
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-choice-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [WindowTheory(injectsInput: true)]
    [InlineData("keys", 2)]
    [InlineData("keys", 3)]
    [InlineData("click", 3)]
    [InlineData("click", 1)]
    public void Start_battle_and_a_card_reach_that_level_in_a_window(string how, int level)
    {
        using var display = new VirtualDisplay(1280, 720);
        var dump = Path.Combine(_home, "battle.json");
        // The run ends when the test quits it (Esc pauses the battle, Q quits); the time limit is a safety net.
        using var game = GameProcess.Start(_home, ["--window", "1280x720", "--seconds", "60", "--dump", dump], display.Name);
        GameProcess.WaitForLog(_home, "first frame drawn");
        using (var x = new XInput(display.Name, _home, game))
        {
            var view = StageView.Fit(1280, 720);
            // The pointer over the window gives it the keys (there is no window manager); the corner holds no button.
            var corner = view.ToWindow(new Vector2(20, 20));
            x.Tap((int)corner.X, (int)corner.Y);
            x.Press(XInput.Return);
            if (how == "keys")
            {
                for (var i = 1; i < level; i++)
                {
                    x.Press(RightKey);
                }

                x.Press(XInput.Return);
            }
            else
            {
                var card = view.ToWindow(new Vector2(640 + ((level - 2) * 4.4f * 72), 350));
                x.Tap((int)card.X, (int)card.Y);
            }

            GameProcess.WaitForLog(_home, $"level choice: level {level}");
            // The battle scene replaced the menu at the end of the frame that chose.
            x.Press(XInput.Escape);
            x.Press(Q, endsTheRun: true);
        }

        var (code, _, errors) = GameProcess.Finish(game);
        Assert.True(code == 0, errors);
        using var snapshot = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("level1", snapshot.RootElement.GetProperty("scene").GetString());
        Assert.Equal(level, LevelOf(snapshot));
    }

    private static int LevelOf(JsonDocument snapshot)
    {
        foreach (var obj in snapshot.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (obj.GetProperty("name").GetString() != "Light")
            {
                continue;
            }

            foreach (var component in obj.GetProperty("components").EnumerateArray())
            {
                if (component.TryGetProperty("fields", out var fields) && fields.TryGetProperty("Level", out var value))
                {
                    return value.GetInt32();
                }
            }
        }

        throw new InvalidOperationException("no match controller in the snapshot");
    }
}
