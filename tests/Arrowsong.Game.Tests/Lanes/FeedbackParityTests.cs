/*
 * Runs the same scripted battle twice, once on the full content and once on a copy whose level-1
 * scene has lost its HitFeedback line, then compares the snapshots. Run builds each game in its
 * own temporary home and returns the scene dump, and BehaviourFields reduces a dump to raw JSON
 * per object and behaviour. The two runs share no files, so a difference can come only from the
 * layer's presence or from a battle that does not repeat exactly.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>
/// The timing layer only watches: a scripted battle leaves every field of the battle's own
/// behaviours exactly as it leaves them without the layer in the scene.
/// </summary>
public sealed class FeedbackParityTests
{
    /// <summary>The autoplayer's clean hits, mashing on all four lanes through a stretch of notes, a tap on a button, then nothing.</summary>
    private static string Script()
    {
        var text = new StringBuilder("16.0 touch-begin 1 1076 635\n16.1 touch-end 1 1076 635\n");
        string[] keys = ["D", "F", "J", "K"];
        for (var i = 0; i < 100; i++)
        {
            // Keys go down 0.06 apart and lift after 0.03, so no two overlap: D at 24.000 to
            // 24.030, F at 24.060, and D again at 24.240. The last release is at 29.970, just
            // inside the 30 that Run plays.
            var t = 24 + (i * 0.06);
            // The invariant culture keeps the decimal point in the times, where a machine's own
            // culture might write a comma.
            text.Append(CultureInfo.InvariantCulture, $"{t:0.000} key-down {keys[i % 4]}\n{t + 0.03:0.000} key-up {keys[i % 4]}\n");
        }

        return text.ToString();
    }

    private static JsonDocument Run(bool withLayer)
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-parity-").FullName;
        try
        {
            var content = Path.Combine(home, "content");
            // The scene is edited below, so the work is done on a copy and the content that other
            // tests load stays as it is.
            CopyDirectory(ContentLibrary.DefaultDirectory, content);
            if (!withLayer)
            {
                var scene = Path.Combine(content, "scenes", "level1.json");
                // Whole lines are dropped, so the scene must keep the HitFeedback object on a
                // single line or the rest would no longer parse as JSON.
                var lines = File.ReadAllLines(scene).Where(l => !l.Contains("\"type\": \"HitFeedback\"", StringComparison.Ordinal)).ToArray();
                // Guards the filter: if the text stopped matching, both runs would hold the layer
                // and the comparison would pass without comparing anything.
                Assert.NotEqual(File.ReadAllLines(scene).Length, lines.Length);
                File.WriteAllLines(scene, lines);
            }

            using var log = new GameLog(null, echoToConsole: false);
            using var engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(home), log, content);
            Arrowsong.Lanes.Autoplay.Attach(engine);
            engine.LoadScene("level1");
            var runner = new HeadlessRunner(engine, ScriptedInput.Parse(Script()));
            // A stretch with the autoplayer, then the mashing over it.
            runner.RunFor(30);
            Assert.Equal(withLayer, engine.Scene!.TryFind("HitFeedback") is not null);
            return JsonDocument.Parse(SceneDump.Write(engine));
        }
        finally
        {
            // The engine and the log are disposed on leaving the try block, before this runs, so
            // their files are no longer held when the folder goes.
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Every behaviour's fields by object and type, but the layer's own.</summary>
    private static Dictionary<string, string> BehaviourFields(JsonDocument dump)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var obj in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            foreach (var component in obj.GetProperty("components").EnumerateArray())
            {
                if (component.TryGetProperty("fields", out var values) && component.GetProperty("type").GetString() != "HitFeedback")
                {
                    // Keys look like "Light/ControlLight". The raw text is kept, so the comparison
                    // also covers field order and the way numbers are written.
                    fields[obj.GetProperty("name").GetString() + "/" + component.GetProperty("type").GetString()] = values.GetRawText();
                }
            }
        }

        return fields;
    }

    [Fact]
    public void A_scripted_battle_leaves_the_battle_fields_the_same_with_the_layer_as_without_it()
    {
        using var with = Run(withLayer: true);
        using var without = Run(withLayer: false);

        var a = BehaviourFields(with);
        var b = BehaviourFields(without);
        // Comparing the key sets first means a behaviour present in only one run fails here, and
        // the lookup of a[key] below cannot throw.
        Assert.Equal(b.Keys.Order(StringComparer.Ordinal), a.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, value) in b)
        {
            Assert.True(value == a[key], $"{key} differs:\nwithout: {value}\nwith:    {a[key]}");
        }

        // The run did score and miss, so the comparison covers both.
        var light = a["Light/ControlLight"];
        Assert.DoesNotContain("\"Diem_Player\": 500,", light, StringComparison.Ordinal);
        Assert.Contains("\"Miss\": ", light, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the tree recursively. The target has to be fresh, because File.Copy throws when a
    /// file already exists.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
