/*
 * Checks how the content loaders treat faulty input: what they refuse, what they only warn about,
 * and how the message names the file and the member. Most tests feed hand-written JSON to a parser
 * directly or through WriteContent and Resources, then inspect the messages that OnLog collected
 * from the engine's log. Object templates, materials and quality levels are refused by returning
 * null and logging one error, while stroke data is refused by throwing JsonException. Sample
 * supplies a component with fields of different types, and Obj wraps members into an object that
 * carries it.
 */
using System.Numerics;
using System.Text;
using Slashline.Engine;
using Slashline.Tests.Core;

namespace Slashline.Tests.Hardening;

/// <summary>
/// The names and their order appear in the expected message "7 is none of Low, High", so changing
/// them breaks that case.
/// </summary>
public enum Stance { Low, High }

/// <summary>Fields of every kind that content fills.</summary>
public class Sample : Component
{
    /// <summary>
    /// The field names are the JSON member names in the test data and in the expected messages, so
    /// a rename must be made in both.
    /// </summary>
    public float speed;
    /// <summary>
    /// A double holds 1e39, which a float such as speed must refuse; it takes a value like 1e400 to
    /// go out of range here.
    /// </summary>
    public double weight;
    public Vector3 offset;
    public Stance stance;
    public string label = "";
    /// <summary>
    /// Written in JSON as {"asset": path}, whereas target below is written as {"ref": ...}; the two
    /// forms are checked separately.
    /// </summary>
    public ObjectTemplate? prefab;
    public SceneObject? target;
    public int count;
}

/// <summary>
/// xUnit creates a new instance for each test case, so the collected log starts empty and the
/// counts of errors and warnings hold for one case alone.
/// </summary>
public class ContentHardeningTests : EngineTest
{
    readonly List<(LogKind kind, string text)> log = new();

    public ContentHardeningTests() => Log.MessageReceived += OnLog;
    void OnLog(string text, string stack, LogKind kind) => log.Add((kind, text));

    /// <summary>
    /// Log outlives the test, so without unsubscribing, messages of later tests would keep arriving
    /// at this finished instance.
    /// </summary>
    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        base.Dispose();
    }

    /// <summary>
    /// Makes an object named Root whose first component is a Sample, which is why the expected
    /// paths contain components[0]. The type is given with its namespace and must follow if Sample
    /// moves.
    /// </summary>
    static string Obj(string members) => "{ \"name\": \"Root\", \"components\": [ { \"type\": \"Slashline.Tests.Hardening.Sample\", " + members + " } ] }";

    // Each is refused with an error that names the file, the member and what was wrong; nothing throws.
    public static TheoryData<string, string> Refused => new()
    {
        { Obj("\"prefab\": {\"asset\": 5}"), "components[0].prefab.asset: must be a string, not a number" },
        { Obj("\"prefab\": {\"asset\": {\"q\": 1}}"), "components[0].prefab.asset: must be a string, not an object" },
        { Obj("\"target\": {\"ref\": [1]}"), "components[0].target.ref: must be a string, not an array" },
        { Obj("\"prefab\": 7"), "components[0].prefab: " },
        { "{ \"name\": 5 }", "name: must be a string, not a number" },
        { "{ \"name\": \"R\", \"children\": [ { \"template\": {\"x\": 1} } ] }", "children[0].template: must be a string" },
        { "{ \"name\": \"R\", \"components\": [ { \"type\": 3 } ] }", "components[0].type: must be a string" },
        { Obj("\"speed\": 1e39"), "components[0].speed: must be a finite number" },
        { Obj("\"weight\": 1e400"), "components[0].weight: must be a finite number" },
        { Obj("\"offset\": [0, -1e300, 0]"), "components[0].offset: must be a finite number" },
        { "{ \"name\": \"R\", \"position\": [1e39, 0, 0] }", "R.position: must be a finite number" },
        { Obj("\"stance\": 7"), "components[0].stance: 7 is none of Low, High" },
        { Obj("\"stance\": \"1\""), "components[0].stance: must be one of Low, High" },
        { "{ \"name\": \"\\ud800\" }", "name: the text is not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadValuesAreRefusedWithFileAndMember(string json, string expected)
    {
        var t = ObjectTemplate.Parse("Things/Bad", Encoding.UTF8.GetBytes(json));
        Assert.Null(t);
        // Single fails on a second error as well as on none, so one bad value must not set off a
        // chain of reports.
        var error = Assert.Single(log, l => l.kind == LogKind.Error).text;
        Assert.StartsWith("Things/Bad: ", error);
        // Looked for anywhere behind the file name, because some messages put the object's name,
        // such as "Root.", before the member path.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void InvalidUtf8IsRefusedWithItsLine()
    {
        var bytes = Encoding.UTF8.GetBytes("{\n \"name\": \"ab\" }");
        bytes[12] = 0xFF;
        Assert.Null(ObjectTemplate.Parse("Things/Bytes", bytes));
        Assert.Contains(log, l => l.kind == LogKind.Error && l.text == "Things/Bytes: name: not valid UTF-8 text (line 2)");
    }

    // Text that is not JSON, or not UTF-8, is placed by the member it breaks off in.
    public static TheoryData<byte[], string> Unreadable => new()
    {
        { Bytes("{ \"name\": \"R\", \"children\": [ { \"name\": \"A\" }, { \"name\": \"B#\" } ] }"), "children[1].name: not valid UTF-8 text (line 1)" },
        { Bytes("{ \"name\": \"R\",\n # \"active\": true }"), "after name: not valid UTF-8 text (line 2)" },
        { Bytes("{ \"name\": \"R\", \"components\": [ { \"type\": \"Sample\", \"speed\": 1 2 } ] }"), "components[0] after speed: not valid JSON: '2' is invalid after a value" },
        { Bytes("{ \"name\": \"R\", \"children\": [ {}, { \"name\": ] }"), "children[1].name: not valid JSON: ']' is an invalid start of a value" },
        { Bytes("{ \"name\": \"R\", \"position\": " + new string('[', 100) + new string(']', 100) + " }"), "position[0][0]…: not valid JSON: The maximum configured depth of 64 has been exceeded" },
        { Bytes("{ \"name\": \"R\", \"scale\": \"big\" }"), "R.scale: " },
        { Bytes(Obj("\"count\": 99999999999")), "Root.components[0].count: must be a whole number between" },
    };

    // '#' marks a byte that is not UTF-8.
    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text).Select(b => b == (byte)'#' ? (byte)0xFF : b).ToArray();

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableTextNamesTheMemberItBreaksOffIn(byte[] bytes, string expected)
    {
        Assert.Null(ObjectTemplate.Parse("Things/Bad", bytes));
        var error = Assert.Single(log, l => l.kind == LogKind.Error).text;
        // Stricter than a search: the member path must follow the file name directly, so it has to
        // be complete from its first step.
        Assert.StartsWith("Things/Bad: " + expected, error);
        // System.Text.Json adds its own position text with "LineNumber" to its messages; the
        // loader must not pass that tail on.
        Assert.DoesNotContain("LineNumber", error);
    }

    // Materials and quality levels name the file and the member the same way.
    [Theory]
    [InlineData("Materials/M.json", "{ \"name\": 5 }", "Materials/M: name: must be a string")]
    [InlineData("Materials/M.json", "{ \"color\": [1, 0, 0], \"shading\": ", "Materials/M: shading: not valid JSON: ")]
    [InlineData("Quality/Q.json", "{ \"antiAliasing\": 2.5 }", "Quality/Q: antiAliasing: must be a whole number, not 2.5")]
    [InlineData("Quality/Q.json", "{ \"renderScale\": \"x\" }", "Quality/Q: renderScale: must be a number")]
    [InlineData("Quality/Q.json", "[ 1 ]", "Quality/Q: the file must hold one JSON object")]
    public void RecordsNameTheFileAndTheMember(string file, string json, string expected)
    {
        WriteContent(file, json);
        // Drops the five characters of ".json", since resources are loaded by path without
        // extension.
        var path = file[..^5];
        Assert.Null(file.StartsWith("Quality/", StringComparison.Ordinal) ? Resources.Load<QualityAsset>(path) : Resources.Load<Material>(path));
        Assert.StartsWith(expected, Assert.Single(log, l => l.kind == LogKind.Error).text);
    }

    [Fact]
    public void ABadSceneEndsTheStartWithCode2()
    {
        // Inside a scene the object path gains its place in the list, so the error reads
        // objects[0].Root.components[0] and so on.
        WriteContent("Scenes/Game.json", "{ \"objects\": [ " + Obj("\"prefab\": {\"asset\": 5}") + " ] }");
        // Goes through the whole start, not just the parser, to show that the refusal reaches the
        // exit code. Frames bounds the run should the scene be accepted after all.
        var code = Host.Run(new HostOptions { Headless = true, Frames = 2, NoAudio = true, DataDir = Path.Combine(Dir, "data"), ContentDir = Path.Combine(Dir, "content") }, null);
        Assert.Equal(2, code);
        Assert.Contains(log, l => l.kind == LogKind.Error && l.text.StartsWith("Scenes/Game: objects[0].Root.components[0].prefab.asset", StringComparison.Ordinal));
    }

    // Accepted, with one warning each naming file and member.
    public static TheoryData<string, string> Warned => new()
    {
        { Obj("\"prefab\": {\"asset\": \"Things/Other\", \"note\": 1}"), "Things/Warned: Root.components[0].prefab.note: ignored beside \"asset\"" },
        { Obj("\"target\": {\"ref\": \"\", \"path\": \"x\"}"), "Things/Warned: Root.components[0].target.path: ignored beside \"ref\"" },
        { "{ \"name\": \"A\", \"name\": \"B\" }", "Things/Warned: name: given twice; the last one counts" },
        { Obj("\"speed\": 1, \"speed\": 2"), "Things/Warned: components[0].speed: given twice" },
    };

    [Theory]
    [MemberData(nameof(Warned))]
    public void SlipsAreWarnedAbout(string json, string expected)
    {
        // The first case refers to this file. With it in place the reference resolves, and the
        // only warning left is the one about the extra member.
        WriteContent("Things/Other.json", "{ \"name\": \"Other\" }");
        Assert.NotNull(ObjectTemplate.Parse("Things/Warned", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, Assert.Single(log, l => l.kind == LogKind.Warning).text);
        // A slip must stay a warning: the template is still returned and nothing is logged as an
        // error.
        Assert.DoesNotContain(log, l => l.kind >= LogKind.Error);
    }

    [Fact]
    public void FilesWithAByteOrderMarkLoad()
    {
        // Written to a file as UTF-8, this character becomes the bytes EF BB BF. The same mark is
        // tried on a template, a plain text, a material and a string handed to the JSON reader.
        var bom = "\uFEFF";
        WriteContent("Things/Marked.json", bom + Obj("\"speed\": 2, \"label\": \"日本語\""));
        WriteContent("Things/Text.txt", bom + "hello");
        WriteContent("Things/Paint.json", bom + "{ \"color\": [1, 0, 0] }");
        var t = Resources.Load<ObjectTemplate>("Things/Marked");
        Assert.NotNull(t);
        var s = t!.Instantiate(null)!.GetComponent<Sample>()!;
        Assert.Equal((2f, "日本語"), (s.speed, s.label));
        // Compared with the bare word: a mark left in place would make the text six characters
        // long, not five.
        Assert.Equal("hello", Resources.Load<TextAsset>("Things/Text")!.Text);
        Assert.Equal(Color.Red, Resources.Load<Material>("Things/Paint")!.color);
        Assert.Equal(3, Json.FromJson<LocusDrawer.LocusData>(bom + "{\"points\": [{\"x\": 3}]}", "Strokes/S").points[0].X);
    }

    [Fact]
    public void NestedPlacementsAreParsedOnceAndABombIsRefused()
    {
        // Level i places level i+1 twice: 2^(21-i) - 1 objects; the first level over the limit is named.
        WriteContent("Bomb/L20.json", "{ \"name\": \"Leaf\" }");
        for (var i = 19; i >= 0; i--)
            WriteContent("Bomb/L" + i + ".json", "{ \"name\": \"N" + i + "\", \"children\": [ { \"template\": \"Bomb/L" + (i + 1) + "\" }, { \"template\": \"Bomb/L" + (i + 1) + "\" } ] }");
        var deep = Resources.Load<ObjectTemplate>("Bomb/L0");
        Assert.Null(deep);
        // Although L0 was asked for, the error names L4. L5 builds 65535 objects and passes; L4
        // builds one plus twice that, 131071, and is the first above 100000.
        Assert.Contains(log, l => l.kind == LogKind.Error && l.text.StartsWith("Bomb/L4: builds 131071 objects, more than the limit of 100000", StringComparison.Ordinal));

        var small = Resources.Load<ObjectTemplate>("Bomb/L12");
        // L12 lies below the refused level, so it must load even after L0 failed: 2^9 - 1 = 511.
        // The next line builds it and counts the real objects, so the computed number is checked
        // against them.
        Assert.Equal(511, small!.ObjectCount);
        Assert.Equal(511, CountObjects(small.Instantiate(null)!.Transform));
    }

    /// <summary>
    /// Counts the object itself and then adds the count of each child, so a leaf gives 1.
    /// </summary>
    static int CountObjects(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    [Fact]
    public void AnObjectWithThousandsOfComponentsIsRefused()
    {
        // 5000 is far above the limit of 256. The components are all valid, so their number is the
        // only reason for the refusal.
        var comps = string.Join(", ", Enumerable.Repeat("{ \"type\": \"Slashline.Tests.Hardening.Sample\" }", 5000));
        Assert.Null(ObjectTemplate.Parse("Things/Crowd", Encoding.UTF8.GetBytes("{ \"name\": \"C\", \"components\": [" + comps + "] }")));
        Assert.Contains(log, l => l.text == "Things/Crowd: C.components: more than 256 components on one object");
    }

    // Stored strokes: every problem names the file and the point.
    public static TheoryData<string, string> BadStrokes => new()
    {
        { "{\"points\": [{\"x\": 1e39, \"y\": 0, \"z\": 0}]}", "Levels/Strokes/S: points[0]: x must be a finite number" },
        { "{\"points\": [{\"x\": 0}, {\"x\": \"far\"}]}", "Levels/Strokes/S: points[1]: x must be a number" },
        { "{\"points\": 5}", "Levels/Strokes/S: points: " },
        { "{\"points\": [", "Levels/Strokes/S: " },
    };

    [Theory]
    [MemberData(nameof(BadStrokes))]
    public void BadStrokeFilesNameTheFileAndThePoint(string json, string expected)
    {
        // The reader throws here and does not log, so the caller decides what to do. The path
        // given as second argument serves only to name the source in the message.
        var e = Assert.Throws<System.Text.Json.JsonException>(() => Json.FromJson<LocusDrawer.LocusData>(json, "Levels/Strokes/S"));
        Assert.StartsWith(expected, e.Message);
    }

    // A stroke out of bounds would make the path equalizer give up mid-level; it is refused with the point named.
    [Theory]
    [InlineData("{\"points\": [{\"x\": 0}, {\"x\": 1000}]}", "Levels/Strokes/S: points[1]: x = 1000 lies beyond the 100 a stroke may reach")]
    [InlineData("{\"points\": [{\"y\": -1e9}]}", "Levels/Strokes/S: points[0]: y = -1E+09 lies beyond")]
    [InlineData("{\"points\": [{\"x\": -60}, {\"x\": 60}, {\"x\": -60}]}", "Levels/Strokes/S: points: the stroke is 240 long, longer than the 200 a stroke may be")]
    [InlineData("{\"\\ud800\": []}", "Levels/Strokes/S: member 0's name is not valid text")]
    public void StoredStrokesOutOfBoundsAreRefusedWithThePoint(string json, string expected)
    {
        // Read checks bounds on top of the JSON itself. In the third case each x is within 100,
        // but going from -60 to 60 and back makes 120 + 120 = 240, above the allowed length of
        // 200.
        var e = Assert.Throws<System.Text.Json.JsonException>(() => LocusDrawer.LocusData.Read(json, "Levels/Strokes/S"));
        Assert.StartsWith(expected, e.Message);
    }

    [Theory]
    [InlineData("  ", "Levels/Strokes/S: the file is empty")]
    [InlineData("{\"points\": [{\"x\": 1, \"q\": 2}]}", "Levels/Strokes/S: member 'q' of a vector ignored")]
    [InlineData("{\"points\": [], \"points\": []}", "Levels/Strokes/S: points: given twice")]
    public void StrokeSlipsAreWarnedAbout(string json, string expected)
    {
        // The result is ignored; the point is that the call does not throw, not even for a file of
        // blanks, and leaves exactly one warning.
        Json.FromJson<LocusDrawer.LocusData>(json, "Levels/Strokes/S");
        Assert.StartsWith(expected, Assert.Single(log, l => l.kind == LogKind.Warning).text);
    }
}
