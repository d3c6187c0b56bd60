using System.Numerics;
using System.Text;
using Slashline.Engine;
using Slashline.Tests.Core;

namespace Slashline.Tests.Hardening;

public enum Stance { Low, High }

/// <summary>Fields of every kind that content fills.</summary>
public class Sample : Component
{
    public float speed;
    public double weight;
    public Vector3 offset;
    public Stance stance;
    public string label = "";
    public ObjectTemplate? prefab;
    public SceneObject? target;
}

public class ContentHardeningTests : EngineTest
{
    readonly List<(LogKind kind, string text)> log = new();

    public ContentHardeningTests() => Log.MessageReceived += OnLog;
    void OnLog(string text, string stack, LogKind kind) => log.Add((kind, text));

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        base.Dispose();
    }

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
        { "{ \"name\": \"R\", \"position\": [1e39, 0, 0] }", "R: must be a finite number" },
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
        var error = Assert.Single(log, l => l.kind == LogKind.Error).text;
        Assert.StartsWith("Things/Bad: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void InvalidUtf8IsRefusedWithItsLine()
    {
        var bytes = Encoding.UTF8.GetBytes("{\n \"name\": \"ab\" }");
        bytes[12] = 0xFF;
        Assert.Null(ObjectTemplate.Parse("Things/Bytes", bytes));
        Assert.Contains(log, l => l.kind == LogKind.Error && l.text == "Things/Bytes: not valid UTF-8 text (line 2)");
    }

    [Fact]
    public void ABadSceneEndsTheStartWithCode2()
    {
        WriteContent("Scenes/Game.json", "{ \"objects\": [ " + Obj("\"prefab\": {\"asset\": 5}") + " ] }");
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
        WriteContent("Things/Other.json", "{ \"name\": \"Other\" }");
        Assert.NotNull(ObjectTemplate.Parse("Things/Warned", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, Assert.Single(log, l => l.kind == LogKind.Warning).text);
        Assert.DoesNotContain(log, l => l.kind >= LogKind.Error);
    }

    [Fact]
    public void FilesWithAByteOrderMarkLoad()
    {
        var bom = "\uFEFF";
        WriteContent("Things/Marked.json", bom + Obj("\"speed\": 2, \"label\": \"日本語\""));
        WriteContent("Things/Text.txt", bom + "hello");
        WriteContent("Things/Paint.json", bom + "{ \"color\": [1, 0, 0] }");
        var t = Resources.Load<ObjectTemplate>("Things/Marked");
        Assert.NotNull(t);
        var s = t!.Instantiate(null)!.GetComponent<Sample>()!;
        Assert.Equal((2f, "日本語"), (s.speed, s.label));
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
        Assert.Contains(log, l => l.kind == LogKind.Error && l.text.StartsWith("Bomb/L4: builds 131071 objects, more than the limit of 100000", StringComparison.Ordinal));

        var small = Resources.Load<ObjectTemplate>("Bomb/L12");
        Assert.Equal(511, small!.ObjectCount);
        Assert.Equal(511, CountObjects(small.Instantiate(null)!.Transform));
    }

    static int CountObjects(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    [Fact]
    public void AnObjectWithThousandsOfComponentsIsRefused()
    {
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
        var e = Assert.Throws<System.Text.Json.JsonException>(() => Json.FromJson<LocusDrawer.LocusData>(json, "Levels/Strokes/S"));
        Assert.StartsWith(expected, e.Message);
    }

    [Theory]
    [InlineData("  ", "Levels/Strokes/S: the file is empty")]
    [InlineData("{\"points\": [{\"x\": 1, \"q\": 2}]}", "Levels/Strokes/S: member 'q' of a vector ignored")]
    [InlineData("{\"points\": [], \"points\": []}", "Levels/Strokes/S: points: given twice")]
    public void StrokeSlipsAreWarnedAbout(string json, string expected)
    {
        Json.FromJson<LocusDrawer.LocusData>(json, "Levels/Strokes/S");
        Assert.StartsWith(expected, Assert.Single(log, l => l.kind == LogKind.Warning).text);
    }
}
