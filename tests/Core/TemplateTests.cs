/*
 * Checks how JSON files under the content folder become objects: templates with nested templates,
 * overrides and references, the errors for broken files, and resources and scenes loaded in the
 * background. Limb, Track and Rack are sample components whose public fields the files fill by
 * name. Each test first writes its files with WriteContent, then instantiates or loads them and
 * compares the result. Background loads finish inside Host.Frame, so those tests keep running
 * frames until the request is done.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Core;

/// <summary>
/// Has one field for each kind of value a template can fill: numbers, references to components,
/// transforms and objects, a nested record, a list, an asset, a colour and an enum. Renaming a
/// field or the class breaks the JSON below, which uses the names as text.
/// </summary>
public class Limb : Component
{
    public float hp = 1;
    public Limb? attachedTo;
    public Transform? marker;
    public Parts parts = new();
    public List<Limb> neighbours = new();
    public TextAsset? notes;
    public Color tint = Color.White;
    public Kind kind;

    public enum Kind { Arm, Leg }

    /// <summary>
    /// A plain class and not a component, so it has no identity in the scene; every instance of a
    /// template needs a Parts of its own.
    /// </summary>
    public class Parts
    {
        public Limb? head;
        public SceneObject? pelvis;
        /// <summary>
        /// Body sets head and pelvis but not this, so the 2 must survive a partly filled record.
        /// </summary>
        public float scale = 2;
    }
}

/// <summary>
/// Holds collections of plain values, the case where a shallow copy of a component would leave two
/// instances sharing one array or list.
/// </summary>
public class Track : Component
{
    public float[] stops = Array.Empty<float>();
    public List<Vector3> points = new();
    public string label = "";
}

/// <summary>
/// Goes one level deeper than Track: a list of records and a list of lists, both with references
/// inside that must be resolved anew for each copy.
/// </summary>
public class Rack : Component
{
    public List<Limb.Parts> shelves = new();
    public List<List<Limb>> rows = new();
    public float[] marks = Array.Empty<float>();
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// Body places this template twice, each time with a name and position of its own in place of
    /// these. The last two digits of the tint are alpha: hexadecimal 80 is 128, so 128/255.
    /// </summary>
    const string Arm = """
        {
          "name": "Arm",
          "position": [0, 1, 0],
          "components": [ { "type": "Limb", "hp": 3, "kind": "Arm", "tint": "#FF000080" } ],
          "children": [ { "name": "Hand", "position": [0, 0.5, 0] } ]
        }
        """;

    /// <summary>
    /// Mixes ordinary children with placed templates. The marker's path leads through a placed arm
    /// to its Hand, so references can be resolved only after the nested templates are built. An
    /// override picks either a component whose fields it changes or, by path, an object below the
    /// placed one.
    /// </summary>
    const string Body = """
        {
          "name": "Body",
          "components": [
            { "type": "Limb", "hp": 10, "marker": {"ref": "Left/Hand"}, "notes": {"asset": "Notes/body"},
              "parts": { "head": {"ref": "Head"}, "pelvis": {"ref": ""} },
              "neighbours": [ {"ref": "Left"}, {"ref": "Right"} ] }
          ],
          "children": [
            { "name": "Head", "components": [ { "type": "Limb", "attachedTo": {"ref": ""} } ] },
            { "template": "Parts/Arm", "name": "Left", "position": [-1, 1, 0] },
            { "template": "Parts/Arm", "name": "Right", "position": [1, 1, 0],
              "overrides": [ { "component": "Limb", "fields": { "hp": 7 } }, { "path": "Hand", "active": false } ] }
          ]
        }
        """;

    [Fact]
    public void BuildsNestedTemplatesWithOverridesAndReferences()
    {
        WriteContent("Parts/Arm.json", Arm);
        WriteContent("Parts/Body.json", Body);
        WriteContent("Notes/body.txt", "thirteen parts");

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var body = SceneObject.Instantiate("Parts/Body", parent.Transform)!;
        Assert.NotNull(body);
        // Under a parent the template's root keeps its local position of zero, so its world
        // position is the parent's.
        Assert.Equal(Vector3.Zero, body.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 0), body.Transform.Position);

        var limb = body.GetComponent<Limb>()!;
        var left = body.Transform.Find("Left")!;
        var right = body.Transform.Find("Right")!;
        Assert.Equal(10, limb.hp);
        // The field's type decides what a reference yields: a Transform here, a Limb for head and
        // a SceneObject for pelvis.
        Assert.Same(left.Find("Hand"), limb.marker);
        Assert.Same(body.Transform.Find("Head")!.SceneObject.GetComponent<Limb>(), limb.parts.head);
        Assert.Same(body, limb.parts.pelvis);
        Assert.Equal(2, limb.parts.scale);
        Assert.Equal(new[] { left.SceneObject.GetComponent<Limb>(), right.SceneObject.GetComponent<Limb>() }, limb.neighbours);
        Assert.Equal("thirteen parts", limb.notes!.Text);
        // The head's reference leads to the limb on the body, so paths start at the template's
        // root and not at the object that holds the component.
        Assert.Same(limb, limb.parts.head!.attachedTo);

        // The instance keeps its own placement and name; the override touches only the second arm.
        Assert.Equal(new Vector3(-1, 1, 0), left.LocalPosition);
        Assert.Equal(3, left.SceneObject.GetComponent<Limb>()!.hp);
        Assert.Equal(7, right.SceneObject.GetComponent<Limb>()!.hp);
        // The override changed hp alone; the other fields keep what the arm's file gave them.
        Assert.Equal(Limb.Kind.Arm, right.SceneObject.GetComponent<Limb>()!.kind);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), left.SceneObject.GetComponent<Limb>()!.tint);
        Assert.True(left.Find("Hand")!.SceneObject.ActiveInHierarchy);
        Assert.False(right.Find("Hand")!.SceneObject.ActiveSelf);

        // Each instance is a fresh copy, records included.
        var second = SceneObject.Instantiate("Parts/Body")!;
        var limb2 = second.GetComponent<Limb>()!;
        Assert.NotSame(limb.parts, limb2.parts);
        // The second body's reference must lead to itself and not to the first body, which a plain
        // copy of the field would do.
        Assert.Same(second, limb2.parts.pelvis);
        Assert.Contains(second, Scene.RootObjects);
    }

    [Fact]
    public void CopiesShareNoCollectionAndAPlacedFileIsReadAgainOnceChanged()
    {
        WriteContent("Parts/Track.json", """{ "components": [ { "type": "Track", "stops": [1, 2], "points": [[0, 1, 0]], "label": "a" } ] }""");
        // Rail places Track as a nested template, so the copying of a placed file is tested and
        // not just that of a file loaded directly.
        WriteContent("Parts/Rail.json", """{ "children": [ { "template": "Parts/Track", "name": "T" } ] }""");
        var first = SceneObject.Instantiate("Parts/Rail")!.Transform.Find("T")!.SceneObject.GetComponent<Track>()!;
        var second = SceneObject.Instantiate("Parts/Rail")!.Transform.Find("T")!.SceneObject.GetComponent<Track>()!;
        // Writes into the array and the list in place; if the copies shared them, the second track
        // would show the 9 and the extra point.
        first.stops[0] = 9;
        first.points.Add(Vector3.One);
        Assert.Equal(new[] { 1f, 2f }, second.stops);
        Assert.Equal(new[] { Vector3.UnitY }, second.points);

        // Another file placing the edited template gets the new text, not the copy read before.
        WriteContent("Parts/Track.json", """{ "components": [ { "type": "Track", "stops": [3], "label": "b" } ] }""");
        // Siding has not been loaded before, so it must be built now, and that build has to notice
        // that the text of Track has changed since Rail read it.
        WriteContent("Parts/Siding.json", """{ "children": [ { "template": "Parts/Track", "name": "T" } ] }""");
        var edited = SceneObject.Instantiate("Parts/Siding")!.Transform.Find("T")!.SceneObject.GetComponent<Track>()!;
        Assert.Equal(new[] { 3f }, edited.stops);
        Assert.Equal("b", edited.label);
    }

    [Fact]
    public void CollectionsOfRecordsAndOfCollectionsHoldTheirOwnItemsInEveryCopy()
    {
        WriteContent("Parts/Rack.json", """
            { "name": "Rack",
              "components": [ { "type": "Rack",
                "shelves": [ { "scale": 1 }, { "scale": 3, "head": {"ref": "A"} } ],
                "rows": [ [ {"ref": "A"} ], [ {"ref": "B"}, {"ref": "A"} ] ],
                "marks": [ 4, 5 ] } ],
              "children": [ { "name": "A", "components": [ { "type": "Limb", "hp": 2 } ] },
                            { "name": "B", "components": [ { "type": "Limb", "hp": 3 } ] } ] }
            """);
        // Each round looks up its own A and B, so a reference that still led to the limbs of an
        // earlier copy would fail.
        for (var copy = 0; copy < 3; copy++)
        {
            var rack = SceneObject.Instantiate("Parts/Rack")!;
            var r = rack.GetComponent<Rack>()!;
            var a = rack.Transform.Find("A")!.SceneObject.GetComponent<Limb>()!;
            var b = rack.Transform.Find("B")!.SceneObject.GetComponent<Limb>()!;
            Assert.Equal(new[] { 1f, 3f }, r.shelves.Select(s => s.scale));
            // The first shelf gives no head, and nothing may leak into it from the second.
            Assert.Null(r.shelves[0].head);
            Assert.Same(a, r.shelves[1].head);
            Assert.Equal(2, r.rows.Count);
            Assert.Equal(new[] { a }, r.rows[0]);
            // A stands in two rows and on a shelf; within one copy all three lead to the same
            // limb.
            Assert.Equal(new[] { b, a }, r.rows[1]);
            Assert.Equal(new[] { 4f, 5f }, r.marks);
        }
    }

    /// <summary>
    /// Each row pairs a broken file with a part of its error. The path in the message joins names
    /// and indexes from the root down: a bad hp in child B of A gives
    /// "A.children[0].B.components[0].hp".
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { """{ "components": [ { "type": "Limb", "hpp": 3 } ] }""", "components[0].hpp: Limb has no field 'hpp'" },
        { """{ "components": [ { "type": "Lim" } ] }""", "components[0].type: unknown component type 'Lim'" },
        { """{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Limb", "hp": "x" } ] } ] }""", "A.children[0].B.components[0].hp: must be a number" },
        { """{ "components": [ { "type": "Limb", "marker": "Hand" } ] }""", "marker: write a reference as" },
        { """{ "childs": [] }""", "childs: unknown member" },
        { """{ "template": "Parts/Nowhere" }""", "template not found: Parts/Nowhere" },
        { """{ "components": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void ABrokenTemplateNamesTheFileAndMemberAndYieldsNone(string json, string expected)
    {
        WriteContent("Broken/T.json", json);
        var errors = new List<string>();
        // Collects errors alone, so a message of another kind can't take the first place in the
        // list.
        void OnLog(string t, string s, LogKind k) { if (k == LogKind.Error) errors.Add(t); }
        Log.MessageReceived += OnLog;
        try
        {
            Assert.Null(Resources.Load<ObjectTemplate>("Broken/T"));
            // The same broken file must give null by both routes and must not throw, whether
            // loaded as a resource or instantiated.
            Assert.Null(SceneObject.Instantiate("Broken/T"));
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.NotEmpty(errors);
        // The message opens with the resource path as the caller wrote it, without folder or
        // extension.
        Assert.StartsWith("Broken/T: ", errors[0]);
        Assert.Contains(expected, errors[0]);
    }

    [Fact]
    public void MissingResourcesYieldNoneWithoutAnException()
    {
        Assert.Null(Resources.Load<TextAsset>("Nothing/here"));
        // A path that leads out of the content folder gives null, just as a missing file does.
        Assert.Null(Resources.Load<ObjectTemplate>("../outside"));
        Assert.Null(SceneObject.Instantiate("Nothing/here"));
    }

    [Fact]
    public void LoadsAsynchronouslyOnTheMainThread()
    {
        WriteContent("Notes/a.txt", "hello");
        var req = Resources.LoadAsync<TextAsset>("Notes/a");
        var missing = Resources.LoadAsync<TextAsset>("Notes/none");
        var main = Environment.CurrentManagedThreadId;
        // No thread has this number, so the check below also fails if the callback doesn't run.
        var completedOn = -1;
        req.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Sleeping gives the background work time, and the frame delivers its result on this
        // thread. The limit of 500 rounds turns a stuck load into a failed assertion and not a
        // hang.
        for (var i = 0; i < 500 && !(req.IsDone && missing.IsDone); i++)
        {
            Thread.Sleep(1);
            Host.Frame(0.01f);
        }
        Assert.Equal("hello", ((TextAsset)req.Asset!).Text);
        Assert.Equal(main, completedOn);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        // A finished load is kept, so loading the same path again returns the same object; after
        // Release the path gives a new one.
        Assert.Same(req.Asset, Resources.Load<TextAsset>("Notes/a"));
        Resources.Release(req.Asset);
        Assert.NotSame(req.Asset, Resources.Load<TextAsset>("Notes/a"));
    }

    [Fact]
    public void LoadsAndUnloadsAdditiveScenesInTheBackground()
    {
        WriteContent("Scenes/Env1.json", """{ "objects": [ { "name": "Sky" }, { "name": "Ground", "static": true } ] }""");
        var op = SceneManager.LoadSceneAdditiveAsync("Env1");
        for (var i = 0; i < 500 && !op.IsDone; i++) { Thread.Sleep(1); Host.Frame(0.01f); }
        Assert.True(op.Succeeded);
        var env = SceneManager.GetSceneByName("Env1")!;
        Assert.True(env.IsValid);
        Assert.Equal(new[] { "Sky", "Ground" }, env.RootObjects.Select(o => o.Name));
        Assert.True(env.Find("Ground")!.IsStatic);
        // Loading an additional scene leaves the test's own scene active; that changes only with
        // the explicit call that follows.
        Assert.Same(Scene, SceneManager.ActiveScene);
        Assert.True(SceneManager.SetActiveScene(env));

        var unload = SceneManager.UnloadSceneAsync("Env1");
        // Unloading is merely requested here and is carried out by the next frame. As the unloaded
        // scene was the active one, that role has to pass back to the test's scene.
        Assert.False(unload.IsDone);
        Host.Frame(0.01f);
        Assert.True(unload.IsDone);
        Assert.False(env.IsValid);
        Assert.Same(Scene, SceneManager.ActiveScene);

        var bad = SceneManager.LoadSceneAdditiveAsync("NoSuchScene");
        for (var i = 0; i < 500 && !bad.IsDone; i++) { Thread.Sleep(1); Host.Frame(0.01f); }
        // A missing scene still brings the operation to its end; Succeeded is what tells the
        // failure apart.
        Assert.False(bad.Succeeded);
    }
}
