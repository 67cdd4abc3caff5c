/*
 * Examines the state that set-up leaves behind, mostly before a single step has run: readouts,
 * stage, note columns, receptors and praise words. Most tests read a plain Battle for a given
 * level. One instead writes an altered copy of the level-1 scene to a temporary folder and loads
 * it through the launcher, to show which stored values set-up overrides and which it keeps.
 * RemovePlayerNotes and FindObject walk the scene's JSON tree for that test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Arrowsong.Lanes;
using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Match;

public sealed class SetupTests
{
    /// <summary>
    /// Lane 2 is the player's. The same tags serve to count its notes and to strip them from the
    /// altered scene, so both tests mean the same lane.
    /// </summary>
    private static readonly string[] PlayerTags = ["Arrow_Left_2", "Arrow_Right_2", "Arrow_Up_2", "Arrow_Down_2"];

    [Fact]
    public void After_set_up_the_readouts_show_a_fresh_battle_and_nothing_has_failed()
    {
        using var battle = new Battle();

        Assert.Equal("Score: 0", battle.Part<TextLabel>("Score_1").Text);
        Assert.Equal("Score: 0", battle.Part<TextLabel>("Score_2").Text);
        // The label reads "Miss:" only until the first step, after which it is rewritten as
        // "Misses:".
        Assert.Equal("Miss: 0", battle.Part<TextLabel>("Miss_text").Text);
        Assert.Equal("Health: 50 %", battle.Part<TextLabel>("Mau_text").Text);
        Assert.Equal("Accuracy: 0 %", battle.Part<TextLabel>("DoChinhXac_text").Text);
        Assert.Equal(500f, battle.Control.Diem_Player);
        Assert.Equal(500f, battle.Control.Diem_Enemy);
        Assert.Equal(1.5f, battle.Engine.Time.TimeScale);
        Assert.Equal(4, battle.Get<int>("DemSoBatDau"));
        Assert.Equal(new Colour(0, 0, 0, 1), battle.Part<UIImage>("Canvas_Camera").Colour);
        Assert.Equal(0, battle.Engine.FaultCount);
        // Errors raised inside the engine are collected, not thrown, so a test has to look for
        // them or a broken set-up could pass.
        Assert.Empty(battle.Game.Errors);
    }

    /// <summary>
    /// Level 3 differs most: its clock is held back, its stage light is clear and it has its own
    /// background. On level 1 the enemy is scaled to zero, which hides it.
    /// </summary>
    public static TheoryData<int, bool, string, Vector3, Vector3, Vector3, string, Colour> Levels => new()
    {
        // level, clock runs, enemy, camera after set-up, Cam_1, enemy scale, enemy portrait, stage light
        { 1, true, "BichTien", new Vector3(0, 0, -10), new Vector3(-3.5f, -3, -10), Vector3.Zero, "MiniMap_3", new Colour(0, 1, 0, 1) },
        { 2, true, "Ciang", new Vector3(-4.34f, -2.94f, -10), new Vector3(-4.24f, -2.94f, -10), new Vector3(1, 1, 0), "MiniMap_2", new Colour(0, 1, 0, 1) },
        { 3, false, "Bacherer", new Vector3(-3.27f, 0.11f, -10), new Vector3(-6.08f, -2.94f, -10), new Vector3(1, 1, 0), "MiniMap_4", Colour.Clear },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Set_up_places_the_stage_for_the_level(int level, bool clockRuns, string enemy, Vector3 camera, Vector3 turnCamera, Vector3 enemyScale, string portrait, Colour light)
    {
        using var battle = new Battle(level);

        Assert.Equal(level, battle.Control.Level);
        Assert.Equal(clockRuns, battle.Control.BatDauGame);
        Assert.Equal(enemy, battle.Get<string>("EnemySTR"));
        Assert.Equal(camera, battle.CameraPosition);
        Assert.Equal(4f, battle.CameraSize);
        Assert.Equal(turnCamera, battle.Get<Vector3>("Cam_1"));
        Assert.Equal(enemyScale, battle.Object("Enemy").Transform.LocalScale);
        Assert.Equal(portrait, battle.Part<UIImage>("Handle _Enemy").Sprite?.Name);
        Assert.Equal("MiniMap_1", battle.Part<UIImage>("Handle").Sprite?.Name);
        Assert.Equal(light, battle.Part<SpriteRenderer>("Light").Colour);
        Assert.Equal(level == 3 ? "Map_2" : "Map_1", battle.Part<SpriteRenderer>("Background_M").Sprite?.Name);
        Assert.Equal(level == 3 ? new Colour(1, 1, 1, 0.5f) : Colour.Clear, battle.Part<SpriteRenderer>("LightAll3 (5)").Colour);
        // Level 1 keeps both animators at normal speed; levels 2 and 3 run the hands at 3 and the
        // player at 1.5.
        Assert.Equal(level == 1 ? 1f : 3f, battle.Part<Animator>("Taytrai").Speed);
        Assert.Equal(level == 1 ? 1f : 1.5f, battle.Part<Animator>("Player").Speed);
        Assert.Equal(0, battle.Engine.FaultCount);
    }

    [Fact]
    public void Set_up_lays_the_notes_into_their_columns_counts_the_players_lane_and_hides_the_receptors()
    {
        using var battle = new Battle();
        var scene = battle.Engine.Scene!;

        // Columns are compared exactly, with no tolerance, so a changed literal in the layout
        // shows up here. Both lanes share the same local x per direction.
        var columns = new Dictionary<string, float> { ["Left"] = -2.2596f, ["Right"] = 2.2f, ["Up"] = 0.7403998f, ["Down"] = -0.7596002f };
        foreach (var (direction, x) in columns)
        {
            foreach (var lane in new[] { "1", "2" })
            {
                var notes = scene.FindAllWithTag($"Arrow_{direction}_{lane}");
                Assert.NotEmpty(notes);
                Assert.All(notes, n => Assert.Equal(x, n.Transform.LocalPosition.X));
                Assert.All(notes, n => Assert.Equal(0f, n.Transform.LocalPosition.Z));
            }
        }

        var playerNotes = PlayerTags.Sum(t => scene.FindAllWithTag(t).Length);
        // Guards the next assert: the stored total is the tag count less 298, which is only a
        // usable note count when the lane holds more than that.
        Assert.True(playerNotes > 298, $"the player's lane has only {playerNotes} notes");
        Assert.Equal(playerNotes - 298, battle.Control.TongSoNote);
        // Set-up also logs the raw count, before the 298 is taken off.
        Assert.Contains(playerNotes.ToString(System.Globalization.CultureInfo.InvariantCulture), battle.Game.Log.Lines);

        foreach (var receptor in new[] { "Arrow_L", "Arrow_D", "Arrow_U", "Arrow_R", "Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr" })
        {
            // Receptors are hidden by a zero scale, so their objects and behaviours can still be
            // found.
            Assert.Equal(Vector3.Zero, battle.Object(receptor).Transform.LocalScale);
        }

        // Same, not Equal: the control must hold the very components in the scene, since values
        // written to one are read through the other.
        Assert.Same(battle.Part<Arrow_DOWN_1>("Arrow_D"), battle.Get<Arrow_DOWN_1>("ARR_D_1"));
        Assert.Same(battle.Part<Arrow_DOWN_2>("Arrow_Dr"), battle.Get<Arrow_DOWN_2>("ARR_D_2"));
    }

    [Fact]
    public void Praise_slots_one_to_six_start_with_one_word_and_seven_to_eleven_with_the_other()
    {
        using var battle = new Battle();

        for (var slot = 1; slot <= 11; slot++)
        {
            Assert.Equal(slot <= 6 ? "LoiKhen_Hay" : "LoiKhen_Dinh", battle.Part<SpriteRenderer>(Battle.SlotObject("Khen", slot)).Sprite?.Name);
        }
    }

    [Theory]
    [InlineData("7")]
    [InlineData("two")]
    [InlineData("")]
    public void An_unknown_level_option_is_a_bad_command_line_not_a_silent_level_one(string option)
    {
        // The exception comes out of the constructor, so no fixture exists to dispose of.
        var error = Assert.Throws<FormatException>(() => new GameFixture("--level", option));
        Assert.StartsWith("--level expects 1, 2 or 3", error.Message, StringComparison.Ordinal);
    }

    /// <summary>A copy of the battle scene with changes, loaded on the game's own content.</summary>
    [Fact]
    public void Set_up_overrides_the_stored_level_clears_only_the_first_three_slots_and_counts_an_empty_lane_as_zero()
    {
        // The folder gets a unique name, so parallel runs don't collide and the game's own content
        // stays untouched.
        var content = Directory.CreateTempSubdirectory("arrowsong-scene-").FullName;
        try
        {
            var source = Path.Combine(AppContext.BaseDirectory, "content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.Copy(Path.Combine(source, "assets.json"), Path.Combine(content, "assets.json"));
            var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "scenes", "level1.json")))!;
            RemovePlayerNotes(scene["objects"]!.AsArray());
            var fields = FindObject(scene["objects"]!.AsArray(), "Light")!["components"]!.AsArray()
                .First(c => (string?)c!["type"] == "ControlLight")!["fields"]!.AsObject();
            // Level 3 is stored on purpose: the options below name no level, and the loaded
            // control must still report 1.
            fields["Level"] = 3;
            // The flags straddle the boundary: Chay_0 and Chay_2 lie within the first three slots
            // and must be cleared, while Chay_3 and Chay_10 lie beyond them and must survive.
            fields["Chay_0"] = true;
            fields["Chay_2"] = true;
            fields["Chay_3"] = true;
            fields["Chay_10"] = true;
            AtomicFile.WriteAllText(Path.Combine(content, "scenes", "level1.json"), scene.ToJsonString());

            using var log = new GameLog(null, echoToConsole: false);
            // Log and engine are declared inside the try, so both are disposed before the finally
            // block deletes the folder they work in. The home path lies under it too and goes with
            // it.
            using var engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(Path.Combine(content, "home")), log, content);
            engine.LoadScene("level1");
            var control = (ControlLight)engine.Scene!.Find("Light").TryGetComponent("ControlLight")!;

            Assert.Equal(1, control.Level);
            Assert.False(control.Chay_0);
            Assert.False(control.Chay_2);
            Assert.True(control.Chay_3);
            Assert.True(control.Chay_10);
            // With no player notes left the count is 0, and 0 - 298 gives -298: the result is not
            // held at zero.
            Assert.Equal(-298, control.TongSoNote);
            Assert.Contains("0", log.Lines);
            Assert.Equal(0, engine.FaultCount);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Removes the notes at every depth, editing the arrays in place.
    /// </summary>
    private static void RemovePlayerNotes(JsonArray objects)
    {
        // Goes backwards because RemoveAt shifts the later items down; going forwards would skip
        // the item after each removal.
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var node = objects[i]!;
            if (node["tag"] is { } tag && PlayerTags.Contains((string?)tag))
            {
                objects.RemoveAt(i);
            }
            else if (node["children"] is JsonArray children)
            {
                // Only nodes that stay are searched further; a removed note takes its children
                // with it.
                RemovePlayerNotes(children);
            }
        }
    }

    /// <summary>
    /// Searches depth first and returns the first object with that name, or null when there is
    /// none. A parent is matched before its children.
    /// </summary>
    private static JsonNode? FindObject(JsonArray objects, string name)
    {
        foreach (var node in objects)
        {
            if ((string?)node!["name"] == name)
            {
                return node;
            }

            if (node["children"] is JsonArray children && FindObject(children, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
