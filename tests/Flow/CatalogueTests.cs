/*
 * Checks content loading and the main screen without running the whole game. The table and level
 * tests write small JSON files through WriteContent, load them with LevelTable or Resources, and
 * compare both the returned object and the messages caught by a LogCapture, since a failed load
 * shows itself as null plus a logged error. The screen tests build a MainUi by hand in MakeUi and
 * call its ManualStart and ManualUpdate directly, so the test sets the time that passes.
 */
using Slashline.Engine;
using Slashline.Tests.Core;
using Slashline.Tests.Numeric;
using Tovik.HyperCasual;
using Xunit;

namespace Slashline.Tests.Flow;

/// <summary>The level table, the environment blocks and the main screen's fade.</summary>
public class CatalogueTests : EngineTest
{
    /// <summary>
    /// The smallest level that is accepted: a Level component on the root and one Player below it.
    /// Tests rename the root by replacing the quoted "L", which matches nothing else in the text.
    /// </summary>
    const string Level = """{ "name": "L", "components": [ { "type": "Level" } ], "children": [ { "name": "F", "components": [ { "type": "Player" } ] } ] }""";

    [Fact]
    public void The_table_repeats_without_end()
    {
        WriteContent("LevelTables/T.json", """{ "levelNames": ["A", "B", "C"], "comment": "ignored" }""");
        // Each file's root is named after its table entry, so the name of a built object tells
        // which entry was picked.
        foreach (var n in new[] { "A", "B", "C" }) WriteContent("Levels/" + n + ".json", Level.Replace("\"L\"", "\"" + n + "\""));
        var table = LevelTable.Load("T")!;
        var parent = new SceneObject("Parent");
        // Indices 3 and 4 wrap round to A and B in a table of three. The Select is lazy, so the
        // levels are built while Assert.Equal walks it, and one walk gives the five children
        // counted below.
        Assert.Equal(new[] { "A", "B", "C", "A", "B" }, new[] { 0, 1, 2, 3, 4 }.Select(i => table.Instantiate(i, parent.Transform)!.SceneObject.Name));
        // Index 7 in a table of three lies after two full passes, as 7 / 3 = 2.
        Assert.Equal(2, table.GetLoopCount(2 * 3 + 1));
        Assert.Equal(5, parent.Transform.ChildCount);
    }

    [Theory]
    [InlineData(null, "FileNotFoundException: LevelTables/Missing")]
    [InlineData("", "Empty has empty json.")]
    [InlineData("{ \"levelNames\": [1, 2", "LevelTables/Broken: levelNames[0]: must be a string of valid text (line 1)")]
    [InlineData("[\"Level000\"]", "LevelTables/Broken: must be an object (line 1)")]
    [InlineData("{ \"levelNames\": [\"A\", \"\\ud800\"] }", "LevelTables/Broken: levelNames[1]: must be a string of valid text (line 1)")]
    public void An_unreadable_table_is_logged_and_yields_none(string? text, string message)
    {
        // The expected messages contain the file name, so these names must stay in step with the
        // data rows above.
        var name = text == null ? "Missing" : text.Length == 0 ? "Empty" : "Broken";
        if (text != null) WriteContent("LevelTables/" + name + ".txt", text);
        using var log = new LogCapture();
        Assert.Null(LevelTable.Load(name));
        Assert.Equal(message, Assert.Single(log.Entries, e => e.Kind == LogKind.Error).Text);
    }

    [Fact]
    public void A_bad_byte_in_a_level_name_is_warned_about_and_the_other_names_stand()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("{ \"levelNames\": [\"A\",\n \"B#\", \"C\"] }");
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xFF;
        var p = Path.Combine(Dir, "content", "LevelTables", "T.json");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        using var log = new LogCapture();
        var table = LevelTable.Load("T")!;
        Assert.Equal(new[] { "A", "B\uFFFD", "C" }, table.levelNames);
        // No filter on the kind here: the warning must be the only entry in the log.
        Assert.Equal("LevelTables/T: levelNames[1]: not valid UTF-8 text (line 2)", Assert.Single(log.Entries).Text);
    }

    /// <summary>
    /// Gives n objects joined by commas but without brackets, so that calls can be chained inside
    /// one children array.
    /// </summary>
    static string Objects(int n, string component) =>
        string.Join(", ", Enumerable.Range(0, n).Select(i => "{ \"name\": \"O" + i + "\", \"components\": [ { \"type\": \"" + component + "\" } ] }"));

    // What a level may hold is checked on the file, before anything is built.
    public static TheoryData<string, string> Refused => new()
    {
        { """{ "name": "L", "components": [ { "type": "Level" } ] }""", "Levels/X: no fighter: a level needs a Player among its objects" },
        { """{ "name": "L", "components": [ { "type": "Level" } ], "children": [ """ + Objects(9, "Player") + " ] }", "Levels/X: holds 9 fighters, more than the 8 a level may hold" },
        { """{ "name": "L", "components": [ { "type": "Level" } ], "children": [ """ + Objects(1, "Player") + ", " + Objects(257, "RigidBody") + " ] }", "Levels/X: holds 257 bodies, more than the 256 a level may hold" },
        { """{ "name": "L", "components": [ { "type": "Level" } ], "children": [ """ + Objects(1, "Player") + ", " + Objects(257, "Joint") + " ] }", "Levels/X: holds 257 joints, more than the 256 a level may hold" },
        { """{ "name": "L", "children": [ """ + Objects(1, "Player") + " ] }", "Levels/X: the root object has no Level component" },
    };

    /// <summary>
    /// Each row breaks a single rule. The rows with too many bodies or joints still hold one
    /// Player, as otherwise the missing fighter would be an error too, and the counts 9 and 257 are
    /// one above their limits of 8 and 256.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_level_that_cannot_be_played_is_refused_with_the_file_named(string json, string error)
    {
        WriteContent("Levels/X.json", json);
        var parent = new SceneObject("P");
        using var log = new LogCapture();
        Assert.Null(new LevelTable { levelNames = ["X"] }.Instantiate(0, parent.Transform));
        Assert.Equal(error, Assert.Single(log.Entries, e => e.Kind == LogKind.Error).Text);
        // The children are counted after a full frame, so anything that a refused level added
        // during that frame would be noticed as well.
        Host.RunFrames(1);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Fighters_and_bodies_placed_through_templates_and_overrides_are_counted()
    {
        WriteContent("Parts/Man.json", """{ "name": "Man", "components": [ { "type": "Player" }, { "type": "RigidBody" } ], "children": [ { "name": "Arm" } ] }""");
        WriteContent("Levels/Two.json", """
            { "name": "L", "components": [ { "type": "Level" } ], "children": [
              { "template": "Parts/Man" },
              { "template": "Parts/Man", "overrides": [ { "path": "Arm", "component": "RigidBody" }, { "component": "RigidBody", "fields": {} } ] } ] }
            """);
        var t = Resources.Load<ObjectTemplate>("Levels/Two")!;
        // Each use of the Man template brings one Player and one RigidBody. The override on Arm
        // adds a third body, while the one without a path meets the body already on the root and
        // adds none: 1 + 1 + 1 = 3. The built tree below must agree with this count.
        Assert.Equal((2L, 3L), (t.CountComponents(typeof(Player)), t.CountComponents(typeof(RigidBody))));
        var built = t.Instantiate(null)!;
        Assert.Equal(3, built.GetComponentsInChildren<RigidBody>().Count());
    }

    [Fact]
    public void A_missing_level_file_is_logged_and_yields_none()
    {
        WriteContent("LevelTables/T.json", """{ "levelNames": ["Gone"] }""");
        using var log = new LogCapture();
        // The table itself loads, although it names a level that does not exist; the error only
        // comes when that entry is instantiated.
        Assert.Null(LevelTable.Load("T")!.Instantiate(0, new SceneObject("P").Transform));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "FileNotFoundException: Levels/Gone");
    }

    /// <summary>
    /// Builds the least that MainUi needs: a view object and a frame image. Both fields are set
    /// before ManualStart, after which the frame is disabled. Its alpha of 0.7 lets the tests tell
    /// an untouched colour from a fade that begins at 0.
    /// </summary>
    static (MainUi ui, Image frame) MakeUi()
    {
        var root = new SceneObject("Ui");
        var view = new SceneObject("View");
        view.Transform.SetParent(root.Transform, false);
        var frameObject = new SceneObject("Frame");
        frameObject.Transform.SetParent(root.Transform, false);
        var frame = frameObject.AddComponent<Image>();
        frame.color = new Color(0.1f, 0.2f, 0.3f, 0.7f);
        var ui = root.AddComponent<MainUi>();
        ui.viewRoot = view;
        ui.blackFrame = frame;
        ui.ManualStart(null);
        return (ui, frame);
    }

    [Fact]
    public void The_black_frame_fades_in_from_transparent_keeping_its_colour()
    {
        var (ui, frame) = MakeUi();
        Assert.False(frame.Enabled);
        // Time that passes while the frame is hidden must not move its alpha.
        ui.ManualUpdate(0.5f);
        Assert.Equal(0.7f, frame.color.a);

        ui.ShowBlackFrame();
        Assert.True(frame.Enabled);
        Assert.Equal(0f, frame.color.a);
        // An update of zero length must not advance the fade.
        ui.ManualUpdate(0f);
        Assert.Equal(0f, frame.color.a);
        var a = 0f;
        // 42 steps of 1/60 s make 0.7 s, by which time the fade must be about half opaque and
        // still below the frame's own 0.7.
        for (var i = 0; i < 42; i++) ui.ManualUpdate(1f / 60f);
        a = frame.color.a;
        Assert.InRange(a, 0.45f, 0.55f);
        Assert.Equal((0.1f, 0.2f, 0.3f), (frame.color.r, frame.color.g, frame.color.b));

        // Showing it again restarts the fade from transparent.
        ui.ShowBlackFrame();
        Assert.Equal(0f, frame.color.a);
        ui.HideBlackFrame();
        Assert.False(frame.Enabled);
    }

    [Fact]
    public void Show_and_hide_switch_the_view_and_the_panel_starts_hidden()
    {
        var (ui, _) = MakeUi();
        Assert.True(ui.viewRoot!.ActiveSelf);
        ui.Hide();
        Assert.False(ui.viewRoot.ActiveSelf);
        ui.Show();
        Assert.True(ui.viewRoot.ActiveSelf);

        // MainUi switches its view object on and off as a whole, whereas the panel leaves its
        // object alone and switches only the image.
        var panelObject = new SceneObject("Panel");
        var image = panelObject.AddComponent<Image>();
        var panel = panelObject.AddComponent<LevelComplete>();
        panel.image = image;
        Host.RunFrames(1);
        panel.Hide();
        Assert.False(image.Enabled);
        panel.Show();
        Assert.True(image.Enabled);
    }
}
