using System.Globalization;
using System.Text;
using System.Text.Json;
using Arrowsong.Platform.Components;

namespace Arrowsong.Charts;

/// <summary>
/// Writes the note objects of every level into the battle scene: each level's two lane canvases get
/// their children replaced, and every other byte of the scene file stays as it was, so the scene can
/// be edited by hand everywhere but in the canvases.
/// </summary>
public static class SceneWriter
{
    private static readonly float[] ColumnX = [-2.2596f, -0.7596002f, 0.7403998f, 2.2f];
    private static readonly string[] TagWord = ["Left", "Down", "Up", "Right"];

    // The colour each direction's arrows wear: that of its receptor's flash (left blue, down green, up purple, right red).
    private static readonly string[] Sprite = ["MuiTen_Blue_Left", "MuiTen_Green_Down", "MuiTen_Tim_Up", "MuiTen_Red_Right"];

    /// <summary>The chart file of a level in the charts folder.</summary>
    public static string ChartFile(string chartsDirectory, int level) => Path.Combine(chartsDirectory, $"level{level.ToString(CultureInfo.InvariantCulture)}.notes");

    /// <summary>The scene text with the note objects of every level's chart in the charts folder.</summary>
    public static string Generate(string sceneText, string chartsDirectory)
    {
        var canvases = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var plan in LevelPlan.All)
        {
            var file = ChartFile(chartsDirectory, plan.Level);
            var notes = Chart.Parse(File.ReadAllText(file), Path.GetFileName(file));
            Chart.Check(plan, notes, Path.GetFileName(file));
            canvases[plan.EnemyCanvas] = string.Join(",\n", Objects(plan, notes, Lane.Enemy));
            canvases[plan.PlayerCanvas] = string.Join(",\n", Objects(plan, notes, Lane.Player));
        }

        return Splice(sceneText, canvases);
    }

    /// <summary>The lane's notes as scene objects, one line each, numbered per direction in the order they arrive.</summary>
    public static IEnumerable<string> Objects(LevelPlan plan, IReadOnlyList<Note> notes, Lane lane)
    {
        var start = lane == Lane.Player ? plan.PlayerStart : plan.EnemyStart;
        var height = lane == Lane.Player ? (float)Math.Round(plan.PlayerNoteHeight, 4) : LevelPlan.EnemyNoteHeight;
        var counts = new int[4];
        var rise = new Rise(start, plan.Rise);
        foreach (var note in notes.Where(n => n.Lane == lane).OrderBy(n => n.Beat).ThenBy(n => n.Direction))
        {
            var step = (int)Math.Round(note.Beat * LevelPlan.StepsPerBeat);
            var canvasY = rise.At(step);

            // The player's arrow has its centre on the receptor's centre on the beat's step; the
            // enemy's box touches its receptor first on that step, half a step's rise inside, which
            // (the box hanging below the arrow) puts the arrow's centre half a step past the receptor's.
            var y = lane == Lane.Player
                ? -canvasY
                : -canvasY - (LevelPlan.ReceptorHalfHeight + (LevelPlan.EnemyNoteHeight / 2) + LevelPlan.EnemyNoteOffset) + (plan.Rise / 2);
            var offset = lane == Lane.Player ? "" : $", \"offset\": [0, {Number(LevelPlan.EnemyNoteOffset)}]";
            var d = (int)note.Direction;
            var tag = $"Arrow_{TagWord[d]}_{(lane == Lane.Enemy ? 1 : 2)}";
            var name = $"{tag} lv{plan.Level} {(++counts[d]).ToString("000", CultureInfo.InvariantCulture)}";
            yield return $"{{\"name\": \"{name}\", \"tag\": \"{tag}\", \"position\": [{Number(ColumnX[d])}, {Number(y)}, 0], "
                + $"\"components\": [{{\"type\": \"SpriteRenderer\", \"sprite\": \"{Sprite[d]}\", \"order\": 11}}, {{\"type\": \"BoxTrigger2D\", \"size\": [{Number(LevelPlan.NoteWidth)}, {Number(height)}]{offset}}}]}}";
        }
    }

    /// <summary>Where the canvas stands after a number of steps, added up in single precision exactly as the battle does.</summary>
    private sealed class Rise(float start, float rise)
    {
        private int _step;
        private float _y;

        public float At(int step)
        {
            if (step < _step || _step == 0)
            {
                _step = 0;
                _y = start;
            }

            for (; _step < step; _step++)
            {
                _y += rise;
            }

            return _y;
        }
    }

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Replaces the children of the named canvases, keeping the rest of the text byte for byte.</summary>
    private static string Splice(string sceneText, IReadOnlyDictionary<string, string> canvases)
    {
        var bytes = Encoding.UTF8.GetBytes(sceneText);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var frames = new Stack<Frame>();
        var arrays = new Stack<(Frame? Owner, int Start)>();
        var cuts = new List<(int Start, int End, string Canvas)>();
        string? property = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    frames.Push(new Frame());
                    property = null;
                    break;
                case JsonTokenType.EndObject:
                    var done = frames.Pop();
                    if (done.Name is { } name && canvases.ContainsKey(name))
                    {
                        if (done.ChildrenStart < 0)
                        {
                            throw new FormatException($"the scene's canvas '{name}' has no \"children\" list");
                        }

                        cuts.Add((done.ChildrenStart, done.ChildrenEnd, name));
                    }

                    break;
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    break;
                case JsonTokenType.String when property == "name" && frames.Count > 0:
                    frames.Peek().Name ??= reader.GetString();
                    property = null;
                    break;
                case JsonTokenType.StartArray:
                    arrays.Push((property == "children" && frames.Count > 0 ? frames.Peek() : null, (int)reader.TokenStartIndex));
                    property = null;
                    break;
                case JsonTokenType.EndArray:
                    var (owner, start) = arrays.Pop();
                    if (owner is not null)
                    {
                        owner.ChildrenStart = start;
                        owner.ChildrenEnd = (int)reader.TokenStartIndex + 1;
                    }

                    break;
                default:
                    property = null;
                    break;
            }
        }

        var missing = canvases.Keys.Except(cuts.Select(c => c.Canvas)).ToList();
        if (missing.Count > 0)
        {
            throw new FormatException($"the scene has no canvas named {string.Join(", ", missing.Select(m => "'" + m + "'"))}");
        }

        var text = new StringBuilder();
        var at = 0;
        foreach (var (cutStart, cutEnd, canvas) in cuts.OrderBy(c => c.Start))
        {
            var lineStart = Array.LastIndexOf(bytes, (byte)'\n', cutStart) + 1;
            var indent = new string(' ', LeadingBlanks(bytes, lineStart));
            text.Append(Encoding.UTF8.GetString(bytes, at, cutStart - at));
            var items = canvases[canvas];
            text.Append(items.Length == 0
                ? "[]"
                : "[\n" + string.Join(",\n", items.Split(",\n").Select(i => indent + "  " + i)) + "\n" + indent + "]");
            at = cutEnd;
        }

        text.Append(Encoding.UTF8.GetString(bytes, at, bytes.Length - at));
        return text.ToString();
    }

    private static int LeadingBlanks(byte[] bytes, int lineStart)
    {
        var count = 0;
        while (lineStart + count < bytes.Length && bytes[lineStart + count] == (byte)' ')
        {
            count++;
        }

        return count;
    }

    private sealed class Frame
    {
        public string? Name { get; set; }

        public int ChildrenStart { get; set; } = -1;

        public int ChildrenEnd { get; set; } = -1;
    }
}
