/*
 * Plays level1 headless in a separate game process and judges the battle by the snapshot dumped
 * when the run ends. Run starts the game, insists on exit code 0 and zero faults, and hands back
 * one component's fields plus a lookup for label texts. The tests differ in who plays: autoplay,
 * or an input file with timed keys and touches.
 */
using System.Text.Json;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Runner;

/// <summary>The battle played through the executable, as the README's commands play it.</summary>
public sealed class BattleCommandTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-battle-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Objects are indexed by name, so a duplicate name in the snapshot throws, as does a missing
    /// object or component.
    /// </summary>
    private (JsonElement Control, Func<string, string> Text) Run(params string[] args)
    {
        var dump = Path.Combine(_home, "out.json");
        var (code, _, errors) = GameProcess.Run(_home, ["--headless", "--scene", "level1", .. args, "--dump", dump]);
        Assert.True(code == 0, errors);
        var root = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
        JsonElement Component(string name, string type) => objects[name].GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type);
        Assert.Equal(0, root.GetProperty("faults").GetInt32());
        return (Component("Light", "ControlLight").GetProperty("fields"), name => Component(name, "TextLabel").GetProperty("text").GetString()!);
    }

    [Fact]
    public void Ninety_seconds_of_autoplay_hit_every_arrow_of_level_one()
    {
        var (control, text) = Run("--seconds", "90", "--autoplay");

        Assert.Equal(0, control.GetProperty("Miss").GetInt32());
        // The total is 350 for each of 50 hits on top of a base of 500; the label below leaves the
        // base out and shows 17500.
        Assert.Equal(500 + (350 * 50), control.GetProperty("Diem_Player").GetSingle());
        Assert.Equal("Accuracy: 100 %", text("DoChinhXac_text"));
        Assert.Equal("Score: 17500", text("Score_2"));
    }

    [Fact]
    public void Scripted_input_plays_the_first_arrows_with_a_key_and_a_finger()
    {
        // Beat 21 (a left arrow) meets its receptor 18.107 s in and beat 22 (down) 18.747 s in; the
        // down button sits 7.19 units right of and 3.82 below the middle of the view, 72 pixels a unit.
        var input = Path.Combine(_home, "play.input");
        // Each press lands about 7 ms before its arrow. The touch point is 640 + 7.19 × 72 ≈ 1157
        // across and 360 + 3.82 × 72 ≈ 635 down.
        AtomicFile.WriteAllText(input, """
            18.10 key-down    D
            18.20 key-up      D
            18.74 touch-begin 1 1157 635
            18.80 touch-end   1 1157 635
            """);

        var (control, text) = Run("--seconds", "19.2", "--input", input);

        Assert.Equal(500 + (350 * 2), control.GetProperty("Diem_Player").GetSingle());
        Assert.Equal(2, control.GetProperty("TongPhimBam_0").GetInt32());
        Assert.Equal(0, control.GetProperty("Miss").GetInt32());
        Assert.Equal("Score: 700", text("Score_2"));
    }
}
