using Slashline.Engine;
using Slashline.Tests.Core;
using Slashline.Tests.Numeric;
using Tovik.HyperCasual;
using Xunit;

namespace Slashline.Tests.Flow;

/// <summary>The level table, the environment blocks and the main screen's fade.</summary>
public class CatalogueTests : EngineTest
{
    const string Level = """{ "name": "L", "components": [ { "type": "Level" } ] }""";

    [Fact]
    public void The_table_repeats_without_end()
    {
        WriteContent("LevelTables/T.json", """{ "levelNames": ["A", "B", "C"], "comment": "ignored" }""");
        foreach (var n in new[] { "A", "B", "C" }) WriteContent("Levels/" + n + ".json", Level.Replace("\"L\"", "\"" + n + "\""));
        var table = LevelTable.Load("T")!;
        var parent = new SceneObject("Parent");
        Assert.Equal(new[] { "A", "B", "C", "A", "B" }, new[] { 0, 1, 2, 3, 4 }.Select(i => table.Instantiate(i, parent.Transform)!.SceneObject.Name));
        Assert.Equal(2, table.GetLoopCount(2 * 3 + 1));
        Assert.Equal(5, parent.Transform.ChildCount);
    }

    [Theory]
    [InlineData(null, "FileNotFoundException: LevelTables/Missing")]
    [InlineData("", "Empty has empty json.")]
    [InlineData("{ \"levelNames\": [1, 2", null)]
    public void An_unreadable_table_is_logged_and_yields_none(string? text, string? message)
    {
        var name = text == null ? "Missing" : text.Length == 0 ? "Empty" : "Broken";
        if (text != null) WriteContent("LevelTables/" + name + ".txt", text);
        using var log = new LogCapture();
        Assert.Null(LevelTable.Load(name));
        var error = Assert.Single(log.Entries, e => e.Kind == LogKind.Error);
        if (message != null) Assert.Equal(message, error.Text);
    }

    [Fact]
    public void A_missing_level_file_is_logged_and_yields_none()
    {
        WriteContent("LevelTables/T.json", """{ "levelNames": ["Gone"] }""");
        using var log = new LogCapture();
        Assert.Null(LevelTable.Load("T")!.Instantiate(0, new SceneObject("P").Transform));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "FileNotFoundException: Levels/Gone");
    }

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
        ui.ManualUpdate(0.5f);
        Assert.Equal(0.7f, frame.color.a);

        ui.ShowBlackFrame();
        Assert.True(frame.Enabled);
        Assert.Equal(0f, frame.color.a);
        ui.ManualUpdate(0f);
        Assert.Equal(0f, frame.color.a);
        var a = 0f;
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
