using Arrowsong.Charts;

// Run from the repository's root: dotnet run --project tools/charts -- write
const string Usage = """
    usage: arrowsong-charts write|check [--scene FILE] [--charts DIR]
      write   put the notes of the charts into the battle scene
      check   exit 1 if the scene's notes are not what the charts say
      --scene FILE   the battle scene (default src/game/content/scenes/level1.json)
      --charts DIR   the note lists level1.notes, level2.notes, level3.notes (default src/game/content/charts)
    """;

if (args.Length == 0 || args[0] is not ("write" or "check"))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var scene = Path.Combine("src", "game", "content", "scenes", "level1.json");
var charts = Path.Combine("src", "game", "content", "charts");
for (var i = 1; i < args.Length; i++)
{
    if (i + 1 < args.Length && args[i] == "--scene")
    {
        scene = args[++i];
    }
    else if (i + 1 < args.Length && args[i] == "--charts")
    {
        charts = args[++i];
    }
    else
    {
        Console.Error.WriteLine($"error: unknown option '{args[i]}'");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

try
{
    var old = File.ReadAllText(scene);
    var generated = SceneWriter.Generate(old, charts);
    if (args[0] == "check")
    {
        if (generated != old)
        {
            Console.Error.WriteLine($"{scene} does not hold the notes of {charts}; run: dotnet run --project tools/charts -- write");
            return 1;
        }

        Console.WriteLine($"{scene} holds the notes of {charts}");
        return 0;
    }

    // Written aside and moved into place, so that a failed write never leaves half a scene.
    Arrowsong.Platform.Services.AtomicFile.WriteAllText(scene, generated);
    Console.WriteLine($"wrote the notes of {charts} into {scene}");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
