/*
 * Renames one object in a copy of the level-1 scene, plays it headless, and checks that the
 * behaviour which looks that object up logs a failed OnStart while the other lanes go on judging.
 * The scene has to be changed before LoadScene, since the lookup happens as the behaviours start.
 * The copied content and the engine's home both lie under one temporary folder, which Dispose
 * removes after the test method has released the engine and the log.
 */
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>A battle scene without one of the objects the lanes look up: a logged fault of that behaviour, and the rest plays on.</summary>
public sealed class MissingPartsTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-missing-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData("Key_Left", "Button_Left.OnStart on 'Button_Left' failed")]
    [InlineData("Key_Down", "Buttton_Down.OnStart on 'Buttton_Down' failed")]
    public void A_missing_object_is_a_fault_of_the_behaviour_that_looks_it_up(string missing, string logged)
    {
        var content = Path.Combine(_home, "content");
        Copy(ContentDirectory(), content);
        var scene = Path.Combine(content, "scenes", "level1.json");
        // Renaming keeps the JSON valid and the object in place, and only a lookup by the old name
        // fails. The quotes in the pattern keep longer names that merely contain this one
        // unchanged.
        AtomicFile.WriteAllText(scene, File.ReadAllText(scene).Replace($"\"name\": \"{missing}\"", $"\"name\": \"{missing} (gone)\"", StringComparison.Ordinal));
        using var log = new GameLog(null, echoToConsole: false);
        using var engine = Launcher.CreateEngine(RunOptions.Parse(["--headless"]), AppPaths.Under(Path.Combine(_home, "home")), log, content);
        engine.LoadScene("level1");
        var runner = new HeadlessRunner(engine);

        runner.RunFor(30);

        Assert.Contains(log.Lines, l => l.StartsWith("error: " + logged, StringComparison.Ordinal) && l.Contains(missing, StringComparison.Ordinal));
        // The other lanes still judge their arrows.
        Assert.True(engine.Scene!.Find("Light").GetComponent<Arrowsong.Match.ControlLight>().Miss > 0);
    }

    private static string ContentDirectory() => Path.Combine(AppContext.BaseDirectory, "content");

    private static void Copy(string from, string to)
    {
        // Directories come first because File.Copy does not create missing ones. Swapping the
        // source path for the target path keeps each entry's relative place.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
