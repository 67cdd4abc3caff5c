/*
 * Runs the chart tool's command line, with the first argument choosing the command. The song
 * check, from-times and example branches come first and return on their own; what is left is write
 * or a plain check, which share the option loop and the scene text generated from the charts, then
 * either compare it with the file or replace the file. The exit code is 0 on success, 1 when a
 * check finds problems or the input or files fail, and 2 for a wrong command line.
 */
using System.Globalization;
using Arrowsong.Charts;

// Run from the repository's root: dotnet run --project tools/charts -- write
const string Usage = """
    usage: arrowsong-charts write|check [--scene FILE] [--charts DIR]
           arrowsong-charts check --song DIR
           arrowsong-charts from-times --bpm N [--offset-ms MS] FILE
           arrowsong-charts example --out DIR
      write   put the notes of the charts into the battle scene
      check   exit 1 if the scene's notes are not what the charts say
      --scene FILE   the battle scene (default src/game/content/scenes/level1.json)
      --charts DIR   the note lists level1.notes, level2.notes, level3.notes (default src/game/content/charts)
      check --song DIR   exit 1 if the song folder DIR cannot be played or breaks a chart rule
      from-times     print a chart.notes from FILE's notes timed in seconds ("12.48 left player")
      example        write the example song folder (song.json, chart.notes, song.wav) into DIR
    """;

if (args.Length == 0 || args[0] is not ("write" or "check" or "from-times" or "example"))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

string? Option(string name)
{
    // Index 0 is the command, so a match has to come later. With "from-times --bpm 112 FILE" the
    // name is at 1 and "112" is returned; an absent name, or one with nothing after it, gives
    // null.
    var at = Array.IndexOf(args, name);
    return at > 0 && at + 1 < args.Length ? args[at + 1] : null;
}

try
{
    // Takes exactly "check --song DIR". With further arguments it falls through to the option loop
    // below, which rejects --song as unknown.
    if (args[0] == "check" && Option("--song") is { } songDir && args.Length == 3)
    {
        var problems = SongCheck.Run(songDir, Console.WriteLine);
        problems.ForEach(p => Console.Error.WriteLine($"error: {p}"));
        if (problems.Count == 0)
        {
            Console.WriteLine($"{songDir} is a playable song folder");
        }

        return problems.Count == 0 ? 0 : 1;
    }

    if (args[0] == "from-times")
    {
        var bpmText = Option("--bpm");
        var offsetText = Option("--offset-ms") ?? "0";
        // Four arguments are the command, --bpm with its value, and FILE; six add --offset-ms with
        // its value. FILE is read as the last argument, so it has to follow the options.
        if (bpmText is null || args.Length is not (4 or 6) || !double.TryParse(bpmText, NumberStyles.Float, CultureInfo.InvariantCulture, out var bpm)
            || !double.TryParse(offsetText, NumberStyles.Float, CultureInfo.InvariantCulture, out var offsetMs))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var text = Arrowsong.Platform.Services.InputFiles.ReadAllText(args[^1], Arrowsong.Songs.SongFolder.ChartBytes);
        // Remarks go to the error stream, so standard output holds only the chart and can be
        // redirected into a file.
        Console.Write(TimedNotes.Convert(text, bpm, offsetMs, n => Console.Error.WriteLine("note: " + n)));
        return 0;
    }

    if (args[0] == "example")
    {
        if (Option("--out") is not { } outDir || args.Length != 3)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        ExampleSong.Write(outDir);
        Console.WriteLine($"wrote the example song folder into {outDir}");
        return 0;
    }

    var scene = Path.Combine("src", "game", "content", "scenes", "level1.json");
    var charts = Path.Combine("src", "game", "content", "charts");
    for (var i = 1; i < args.Length; i++)
    {
        if (i + 1 < args.Length && args[i] == "--scene")
        {
            // The increment consumes the value, so the loop goes on with the next option. An
            // option in last place has no value and ends up reported as unknown.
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

    var old = File.ReadAllText(scene);
    var generated = SceneWriter.Generate(old, charts);
    if (args[0] == "check")
    {
        // An exact comparison of the whole text, so even a difference in white space or line
        // endings counts as out of date.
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
    // Expected failures, such as a missing file or a malformed note, end in one line and exit code
    // 1; other exception types are not caught here and surface with their stack trace.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
