/*
 * Plays the battle for long stretches through the headless runner instead of stepping it by hand.
 * One test takes a JSON snapshot after 20 real seconds and compares it with known values, from
 * controller fields to label texts. The other runs a minute on levels 1, 2 and 3 and wants no
 * fault and an empty error list. No key is pressed, so the scores and misses come from the battle
 * running by itself.
 */
using System.Text.Json;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Game.Tests.Match;

public sealed class BattleRunTests
{
    [Fact]
    public void Twenty_real_seconds_into_level_one_the_snapshot_shows_the_second_turn()
    {
        using var battle = new Battle();
        battle.Game.Runner.RunFor(20);

        using var dump = JsonDocument.Parse(SceneDump.Write(battle.Engine));
        var root = dump.RootElement;
        // A real second holds 75 fixed steps (1.5 / 0.02), so 20 seconds make 1500.
        Assert.Equal(1500, root.GetProperty("fixedSteps").GetInt64());
        Assert.Equal(0, root.GetProperty("faults").GetInt32());
        // Names serve as keys, so two snapshot objects with the same name would throw here.
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
        JsonElement Component(string name, string type) => objects[name].GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type);

        var fields = Component("Light", "ControlLight").GetProperty("fields");
        Assert.Equal(0, fields.GetProperty("Phut").GetInt32());
        // 20 real seconds are 30 clock seconds: past the switch to turn 2 at 27 and before the
        // next one at 34.
        Assert.Equal(30, fields.GetProperty("Giay").GetInt32());
        Assert.Equal(2, fields.GetProperty("Luot_Di").GetInt32());
        Assert.Equal(500f, fields.GetProperty("Diem_Player").GetSingle());
        // Nobody plays: the player's first three arrows (beats 21, 22 and 23 of the song) have gone by untouched.
        Assert.Equal(3, fields.GetProperty("Miss").GetInt32());
        Assert.Equal(1550f, fields.GetProperty("Diem_Enemy").GetSingle());
        Assert.True(fields.GetProperty("MiniMap_Scale").GetBoolean());
        // The count and the two end names pin which controller fields are dumped and in what
        // order, so a field added to ControlLight can break them.
        Assert.Equal(338, fields.EnumerateObject().Count());
        Assert.Equal("PlayersInFolder", fields.EnumerateObject().First().Name);
        Assert.Equal("A_Start_Game", fields.EnumerateObject().Last().Name);

        Assert.Equal("[-3.5,-3,-10]", objects["Main Camera"].GetProperty("localPosition").GetRawText().Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        Assert.Equal(4f, Component("Main Camera", "OrthoCamera").GetProperty("size").GetSingle());
        Assert.Equal("FPS: 60", Component("Textfps", "TextLabel").GetProperty("text").GetString());
        // Both score labels read 500 less than their fields: 1550 gives 1050, and 500 gives 0.
        Assert.Equal("Score: 1050", Component("Score_1", "TextLabel").GetProperty("text").GetString());
        Assert.Equal("Score: 0", Component("Score_2", "TextLabel").GetProperty("text").GetString());
        Assert.Equal("Misses: 3", Component("Miss_text", "TextLabel").GetProperty("text").GetString());
        Assert.Equal("Health: 24 %", Component("Mau_text", "TextLabel").GetProperty("text").GetString());
        Assert.Equal("Accuracy: 94 %", Component("DoChinhXac_text", "TextLabel").GetProperty("text").GetString());
        // The slider holds the player's share of both scores, 500 of 500 + 1550, or about 24.4:
        // the 24 % of the health label.
        Assert.Equal(500f / 2050f * 100, Component("Slider", "Slider").GetProperty("value").GetSingle());
        Assert.True(Component("Music_All", "AudioSource").GetProperty("playing").GetBoolean());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_minute_of_every_level_runs_without_a_fault(int level)
    {
        using var battle = new Battle(level);
        // Without this, level 3 would spend the minute waiting for its dialogue.
        battle.Control.BatDauGame = true;

        battle.Game.Runner.RunFor(60);

        Assert.Equal(0, battle.Engine.FaultCount);
        Assert.Empty(battle.Game.Errors);
    }
}
