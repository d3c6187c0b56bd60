/*
 * Tests the offer of a newly won sword: how the model is mounted, how the offer ends, what happens
 * when no advertisement comes, and how the sword spins under drags. The constructor assembles a
 * small offer by hand, and Show runs CoShow on it, keeping the Routine so that a test can see
 * whether the offer is still open. Time moves through Host.RunFrames in fixed steps, which lets
 * damping and waiting times be worked out in advance. The last test uses the shipped UI template
 * instead, since it is about real sizes on screen.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Numeric;
using Tovik.HyperCasual;

namespace Slashline.Tests.Screens;

public class NewSwordUiTests : IDisposable
{
    /// <summary>
    /// Serves both as the host's frame time and as the step in the expected values, so the two
    /// cannot drift apart.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly Camera camera;
    readonly NewSwordUi ui;
    readonly SceneObject mount;
    readonly Material gold = new("Gold");
    /// <summary>
    /// Created before the constructor body runs, so it also captures what is logged during setup;
    /// Dispose ends the capture after each test.
    /// </summary>
    readonly LogCapture log = new();
    Routine? routine;

    public NewSwordUiTests()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = Dt });
        Screen.SetWindowSize(540, 960);
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 1, -6);
        camera = cam.AddComponent<Camera>();
        var root = new SceneObject("NewSwordUi");
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        ui = root.AddComponent<NewSwordUi>();
        ui.canvas = canvas;
        var swordRoot = new SceneObject("SwordRoot");
        swordRoot.Transform.SetParent(root.Transform, false);
        // The spin is applied to this root, and the model hangs two levels below it under the
        // mount. The model can therefore keep an identity local rotation while it turns on screen.
        ui.swordRoot = swordRoot.AddComponent<UiRect>();
        mount = new SceneObject("Mount");
        mount.Transform.SetParent(swordRoot.Transform, false);
        ui.swordMount = mount.Transform;
        var accept = new SceneObject("Accept");
        accept.Transform.SetParent(root.Transform, false);
        accept.AddComponent<UiRect>();
        ui.acceptButton = accept.AddComponent<RewardButton>();
        var decline = new SceneObject("Decline");
        decline.Transform.SetParent(root.Transform, false);
        decline.AddComponent<UiRect>();
        ui.declineButton = decline.AddComponent<DownButton>();
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// StartRoutine runs CoShow up to its first yield, and tests rely on that by looking at the
    /// model or the start spin without running a frame.
    /// </summary>
    void Show(SystemService? hub = null) =>
        routine = ui.StartRoutine(ui.CoShow(camera, hub, Resources.Load<ObjectTemplate>("Swords/Katana"), gold));

    /// <summary>
    /// Keeps the advertisement messages in logged order and drops the rest, so unrelated log lines
    /// cannot upset the comparisons.
    /// </summary>
    string[] Messages => log.Entries.Where(e => e.Text.StartsWith("Rewarded", StringComparison.Ordinal)).Select(e => e.Text).ToArray();

    [Fact]
    public void TheOfferedSwordSitsUnderTheRootWithTheBladeMaterialOverTheUi()
    {
        Show();
        var model = mount.GetComponentInChildren<Sword>()!;
        Assert.Equal("Katana", model.Name);
        Assert.Equal(new Vector3(0, -200, -50), model.Transform.LocalPosition);
        Assert.Equal(new Vector3(400), model.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        var r = model.SceneObject.GetComponent<Renderer>()!;
        Assert.Contains(gold, r.sharedMaterials);
        Assert.Equal(32767, r.SortingOrder);
    }

    [Fact]
    public void DecliningBeforeAnyAdvertisementEndsWithoutTheSword()
    {
        Show();
        Host.RunFrames(3);
        Assert.True(routine!.IsRunning);
        // The press goes through the button's own handler, which also proves that CoShow wired the
        // button up. The routine notices it in the next frame.
        ui.declineButton!.OnPointerDown(new PointerEvent());
        Host.RunFrames(1);
        Assert.False(routine.IsRunning);
        Assert.False(ui.Gotten);
        Assert.Empty(Messages);
    }

    [Fact]
    public void AnAdvertisementThatNeverComesKeepsTheOfferAndFreesTheButton()
    {
        // A hub without an ad service: nothing ever loads.
        var hub = new SceneObject("Hub").AddComponent<SystemService>();
        Show(hub);
        Host.RunFrames(1);
        ui.OnDownAccept();
        Host.RunFrames(2);
        Assert.True(ui.accepted, "the press waits for the advertisement a while");
        // The cast cuts off the fraction, and the two extra frames make up for rounding. A wait of
        // 3 seconds, for instance, would come to about 180 frames plus 2.
        Host.RunFrames((int)(ui.adWaitSeconds / Dt) + 2);
        // Running out of time withdraws the press but not the offer: the routine goes on, the
        // button is released and shows its unavailable text, and declining still works afterwards.
        Assert.True(routine!.IsRunning);
        Assert.False(ui.Gotten);
        Assert.False(ui.accepted);
        Assert.False(ui.acceptButton!.Pressed);
        Assert.Equal(ui.unavailableText, ui.acceptButton.Unavailable);
        Assert.Equal(new[] { "Rewarded Accepted", "Rewarded Unavailable" }, Messages);
        ui.OnDownDecline("ignored");
        Host.RunFrames(1);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void WithoutADragTheStartSpinFadesAndFadesEightTimesFasterWhileHeld()
    {
        Show();
        Assert.Equal(new Vector3(0.2f), ui.swordAngularVelocity);
        Host.RunFrames(10);
        var free = ui.swordAngularVelocity.X;
        // Each free frame multiplies the spin by 1 - 2/60, about 0.967. Ten frames bring 0.2 down
        // to about 0.1425.
        Assert.Equal(0.2f * MathF.Pow(1f - 2f * Dt, 10), free, 5);
        ui.OnPointerDown(new PointerEvent());
        Host.RunFrames(1);
        // While held the factor is 1 - 16/60, about 0.733, so one frame takes 0.1425 to about
        // 0.1045.
        Assert.Equal(free * (1f - 16f * Dt), ui.swordAngularVelocity.X, 5);
        // The root follows the integrated orientation, which has left its 45-degree start.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Assert.Equal(ui.swordRotation, ui.swordRoot!.Transform.LocalRotation);
        // The absolute value is needed because a quaternion and its negation are the same
        // rotation; a result of 1 would mean no turn at all.
        Assert.True(MathF.Abs(Quaternion.Dot(start, ui.swordRotation)) < 0.99999f);
        Assert.Equal(1f, ui.swordRotation.Length(), 5);
    }

    [Fact]
    public void ADragAcrossTheSphereRollsItAndOtherDragsAddNothing()
    {
        Show();
        // Clears the start spin so that what is measured comes from the drags alone. No frame is
        // run in this test, so no damping enters the numbers either.
        ui.swordAngularVelocity = Vector3.Zero;
        var centre = new Vector2(270, 480);
        ui.OnDrag(new PointerEvent { position = centre, delta = Vector2.Zero });
        Assert.Equal(Vector3.Zero, ui.swordAngularVelocity);
        // A ray that misses the sphere adds no spin.
        ui.OnDrag(new PointerEvent { position = new Vector2(5, 5), delta = new Vector2(96, 0) });
        Assert.Equal(Vector3.Zero, ui.swordAngularVelocity);
        // Rightwards over the front of the sphere: the front point moves right, a turn about -y.
        ui.OnDrag(new PointerEvent { position = centre, delta = new Vector2(96, 0) });
        // 96 pixels are a tenth of the window height of 960 and give 0.1.
        var w = ui.swordAngularVelocity;
        Assert.Equal(0f, w.X, 5);
        Assert.Equal(-0.1f, w.Y, 5);
        Assert.Equal(0f, w.Z, 5);
        // An upward drag turns about +x and adds to the spin already there. X was zero before, so
        // 48 pixels show up as 0.05 by themselves.
        ui.OnDrag(new PointerEvent { position = centre, delta = new Vector2(0, 48) });
        Assert.Equal(0.05f, ui.swordAngularVelocity.X, 5);
        Assert.False(float.IsNaN(ui.swordAngularVelocity.Length()));
    }

    [Theory]
    [InlineData("Greatsword")]
    [InlineData("Spear")]
    [InlineData("Katana")]
    public void TheOfferedSwordStaysWholeOnScreenHoweverItTurns(string swordName)
    {
        camera.fieldOfView = 50f;
        var offer = SceneObject.Instantiate("UI/NewSwordUi")!.GetComponent<NewSwordUi>()!;
        offer.StartRoutine(offer.CoShow(camera, null, Resources.Load<ObjectTemplate>("Swords/" + swordName), gold));
        Host.RunFrames(1);
        var model = offer.swordRoot!.SceneObject.GetComponentInChildren<Sword>()!;
        var mesh = model.SceneObject.GetComponent<MeshRenderer>()!.Geometry;
        for (var turn = 0; turn < 24; turn++)
        {
            // Spun about every axis in turn, as a drag on the trackball may leave it.
            var axis = Vector3.Normalize(new Vector3(MathF.Sin(turn), MathF.Cos(turn * 0.7f), 0.5f));
            // The angle runs from 0 to 23 * 0.6 = 13.8 radians, a little over two full turns.
            // Zeroing the spin keeps the next frame from turning the sword further, and that frame
            // carries the orientation over to the root.
            offer.swordRotation = Quaternion.CreateFromAxisAngle(axis, turn * 0.6f);
            offer.swordAngularVelocity = Vector3.Zero;
            Host.RunFrames(1);
            var world = model.Transform.LocalToWorld;
            // Each vertex is projected rather than a bounding box, whose corners may leave the
            // screen while the sword itself does not.
            foreach (var p in mesh.Positions)
            {
                var sp = camera.WorldToScreenPoint(Vector3.Transform(p, world));
                Assert.True(sp.X >= 0f && sp.X <= Screen.Width && sp.Y >= 0f && sp.Y <= Screen.Height,
                    swordName + " leaves the screen at " + sp + " in turn " + turn);
            }
        }
    }
}
