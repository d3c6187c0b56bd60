/*
 * Drives SwordSelection without a window, on a wheel assembled in code. The constructor prepares
 * the host, a 540 by 960 screen and a camera; Wheel then builds the cards and a save record and
 * calls ManualStart. Tests act through pointer handlers, scripted keys and scrolling, or by
 * setting rotation and speed directly, and time passes only when they call ManualUpdate. Settle
 * repeats that call until the wheel rests on its target card.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Screens;

public class SwordSelectionTests : IDisposable
{
    readonly Camera camera;
    readonly Material locked = new("Locked");
    readonly Material blade = new("BlueBlade");

    public SwordSelectionTests()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        // The longer side, 960, is the divisor in the expected drag speeds below.
        Screen.SetWindowSize(540, 960);
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 1, -6);
        camera = cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Held keys are shared static state. Without this, a check that fails between a hold and its
    /// release would leave the key down for the next test.
    /// </summary>
    public void Dispose() => Keyboard.ReleaseAll();

    /// <summary>A wheel of cards named Sword0, Sword1, ... with constructor defaults; the record owns the listed ones.</summary>
    SwordSelection Wheel(int cards, string usingSword, params string[] unlocked)
    {
        var root = new SceneObject("Wheel");
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var sel = root.AddComponent<SwordSelection>();
        sel.canvas = canvas;
        sel.lockedMaterial = locked;
        var centre = new SceneObject("Centre");
        centre.Transform.SetParent(root.Transform, false);
        sel.rotationCenter = centre.AddComponent<UiRect>();
        sel.leftCursor = Button(root, "Left");
        sel.rightCursor = Button(root, "Right");
        var items = new List<SwordSelectionItem>();
        for (var i = 0; i < cards; i++)
        {
            var card = new SceneObject("Card" + i);
            card.Transform.SetParent(centre.Transform, false);
            var rect = card.AddComponent<UiRect>();
            // A position other than zero lets the placement test see that x and y are kept while
            // only the depth changes.
            rect.anchoredPosition = new Vector2(7, 9);
            card.AddComponent<Image>();
            var item = card.AddComponent<SwordSelectionItem>();
            item.button = card.AddComponent<DownButton>();
            item.button.rectTransform = rect;
            var sword = new SceneObject("Sword" + i);
            sword.Transform.SetParent(card.Transform, false);
            // A deliberate tilt of one radian, so that the identity rotation expected later proves
            // the wheel resets it.
            sword.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
            sword.AddComponent<Sword>();
            var r = sword.AddComponent<MeshRenderer>();
            // The empty second slot shows the difference between the two looks: a locked sword
            // gets the locked material in both slots, an owned one keeps blade and null.
            r.sharedMaterials = new Material?[] { blade, null };
            items.Add(item);
        }
        sel.items = items.ToArray();
        var save = new SaveData();
        foreach (var n in unlocked) save.UnlockSword(n);
        // The sword in use is set apart from the unlocked list, and may even be one that no card
        // shows.
        save.EquipSword(usingSword, "BlueBlade");
        // Comes last because the items, canvas, cursors and save record must be in place by then.
        // Several tests read angles, locks and positions straight after it, with no update in
        // between.
        sel.ManualStart(camera, save);
        return sel;
    }

    static DownButton Button(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UiRect>();
        o.AddComponent<Image>();
        return o.AddComponent<DownButton>();
    }

    /// <summary>
    /// For a turn about Z alone, q.Z is the sine and q.W the cosine of half the angle, so doubling
    /// the arctangent gives the whole angle in degrees, sign included. A 10 degree card has Z 0.087
    /// and W 0.996. A tilt about another axis would make the result wrong.
    /// </summary>
    static float Angle(SwordSelectionItem item)
    {
        var q = item.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    /// <summary>
    /// The rows put neighbouring cards 5 degrees apart, so the range is 2.5 times (cards - 1): 10
    /// for five cards, 7.5 for four. Card i sits at range - 5i and comes to the top at the opposite
    /// rotation, so Sword4 of five, at -10, needs +10.
    /// </summary>
    [Theory]
    [InlineData(1, "Sword0", 0f, 0f, new[] { 0f })]
    [InlineData(5, "Sword2", 10f, 0f, new[] { 10f, 5f, 0f, -5f, -10f })]
    [InlineData(5, "Sword0", 10f, -10f, new[] { 10f, 5f, 0f, -5f, -10f })]
    [InlineData(5, "Sword4", 10f, 10f, new[] { 10f, 5f, 0f, -5f, -10f })]
    // A sword in use that no card shows: the first card starts at the top.
    [InlineData(4, "Elsewhere", 7.5f, -7.5f, new[] { 7.5f, 2.5f, -2.5f, -7.5f })]
    public void CardsSpreadOverTheArcWithTheSwordInUseOnTop(int cards, string usingSword, float range, float rotation, float[] angles)
    {
        var sel = Wheel(cards, usingSword, "Sword0", "Sword1", "Sword2", "Sword3", "Sword4");
        Assert.Equal(range, sel.angleRange, 4);
        Assert.Equal(rotation, sel.rotation, 4);
        Assert.Equal(angles, sel.items.Select(i => MathF.Round(Angle(i), 3)).ToArray());
    }

    /// <summary>Frames until the wheel is at rest (or a limit).</summary>
    void Settle(SwordSelection sel)
    {
        // Asks for zero speed and an exact match with the target's rotation, since speed alone can
        // be zero between cards. After 600 steps, ten seconds of wheel time, it gives up silently,
        // so callers must check the final state themselves.
        for (var i = 0; i < 600 && !(sel.rotationSpeed == 0f && sel.rotation == sel.RotationOf(sel.target)); i++)
            sel.ManualUpdate(camera, 1f / 60f);
    }

    [Fact]
    public void OneCardNeverTurns()
    {
        var sel = Wheel(1, "Sword0");
        // A single card has a range of 0, so neither a spin nor a step has anywhere to go.
        sel.rotationSpeed = 30f;
        sel.ManualUpdate(camera, 0.1f);
        sel.Step(1);
        Settle(sel);
        Assert.Equal(0f, sel.rotation);
    }

    [Fact]
    public void ASpinPastTheEndWhileHeldStopsThereAndBouncesAtAFifth()
    {
        var sel = Wheel(5, "Sword2");
        sel.OnPointerDown(new PointerEvent());
        // In 0.05 s even 0.6 of this speed covers 60 degrees, far beyond the 20 degree arc, so the
        // rotation must be clamped to exactly 10. The speed comes back reversed as 2000 * 0.6 *
        // 0.2 = 240. The second spin checks the other end, where 5000 becomes 600.
        sel.rotationSpeed = 2000f;
        sel.ManualUpdate(camera, 0.05f);
        Assert.Equal(10f, sel.rotation);
        Assert.Equal(-2000f * 0.6f * 0.2f, sel.rotationSpeed, 2);
        sel.rotationSpeed = -5000f;
        sel.ManualUpdate(camera, 0.05f);
        Assert.Equal(-10f, sel.rotation);
        Assert.Equal(5000f * 0.6f * 0.2f, sel.rotationSpeed, 2);
    }

    /// <summary>
    /// With five cards, card i rests at 5i - 10, so cards 2 and 3 are at 0 and 5: 1.4 falls back to
    /// 0 and 3.6 goes on to 5. A speed of -8 has to coast past -7.5 to choose card 0, and 400 is
    /// held at card 4.
    /// </summary>
    [Theory]
    // Released at rest between cards: the nearer one.
    [InlineData(1.4f, 0f, 2)]
    [InlineData(3.6f, 0f, 3)]
    // Released spinning: the card the coast would have stopped at (speed / rotationD further on), within the arc.
    [InlineData(0f, 6f, 3)]
    [InlineData(0f, -8f, 0)]
    [InlineData(0f, 400f, 4)]
    public void LetGoTheWheelRestsCentredOnACard(float rotation, float speed, int card)
    {
        var sel = Wheel(5, "Sword2");
        sel.OnPointerDown(new PointerEvent());
        // A zero-length update handles the held state without passing time. Rotation and speed are
        // set after it, so the release sees exactly the values of the row.
        sel.ManualUpdate(camera, 0f);
        sel.rotation = rotation;
        sel.rotationSpeed = speed;
        sel.OnPointerUp(new PointerEvent());
        Settle(sel);
        Assert.Equal(card, sel.target);
        // Compared without tolerance: the wheel must land on the card's rotation, not merely come
        // close to it.
        Assert.Equal(sel.RotationOf(card), sel.rotation);
        Assert.Equal(0f, sel.rotationSpeed);
    }

    [Fact]
    public void DragToTheRightTurnsClockwiseByTheLongerScreenSide()
    {
        var sel = Wheel(5, "Sword2");
        sel.rotationK = 3f;
        // 96 of 960 pixels is 0.1, times a rotationK of 3 gives -0.3. The minus sign makes a drag
        // to the right turn clockwise, and the 40 pixels of vertical movement do not count.
        sel.OnDrag(new PointerEvent { delta = new Vector2(96, 40) });
        Assert.Equal(-96f / 960f * 3f, sel.rotationSpeed, 5);
    }

    [Theory]
    // The right cursor, the right arrow key and a notch down bring the next (later) sword; each press is one card.
    [InlineData("right", 3)]
    [InlineData("left", 1)]
    [InlineData("right right", 4)]
    [InlineData("right right right", 4)]
    [InlineData("left right", 2)]
    [InlineData("key-right", 3)]
    [InlineData("key-left key-left", 0)]
    [InlineData("wheel-down", 3)]
    [InlineData("wheel-up wheel-up", 0)]
    public void EachPressMovesOneCardAndTheWheelSettlesCentredOnIt(string presses, int card)
    {
        // Starts on the middle card, leaving two steps each way. That is why a third press to the
        // right still ends on card 4: the wheel stops at its ends and does not wrap round.
        var sel = Wheel(5, "Sword2");
        var e = new PointerEvent();
        foreach (var press in presses.Split(' '))
        {
            switch (press)
            {
                case "right": sel.rightCursor!.OnPointerDown(e); sel.rightCursor.OnPointerUp(e); break;
                case "left": sel.leftCursor!.OnPointerDown(e); sel.leftCursor.OnPointerUp(e); break;
                case "key-right": Keyboard.Hold(Keyboard.Right); break;
                case "key-left": Keyboard.Hold(Keyboard.Left); break;
                case "wheel-down": Pointer.Scroll(-1f); break;
                case "wheel-up": Pointer.Scroll(1f); break;
            }
            // The first update sees the press and the second sees the key up again. Without the
            // second, two presses of the same key in a row would look like one long hold.
            sel.ManualUpdate(camera, 1f / 60f);
            Keyboard.ReleaseAll();
            sel.ManualUpdate(camera, 1f / 60f);
        }
        Settle(sel);
        Assert.Equal(card, sel.NearestCard(sel.rotation));
        Assert.Equal(sel.RotationOf(card), sel.rotation);
        // Turning the wheel only browses; no sword is chosen until a card is pressed.
        Assert.Null(sel.SelectedSwordName);
    }

    [Fact]
    public void HalfNotchesOfASmoothWheelAddUpToOneCard()
    {
        var sel = Wheel(5, "Sword2");
        // Half a notch leaves the target at card 2, but the remainder must survive the update so
        // that the second half completes a step to card 3. The target is checked because the wheel
        // itself may still be turning.
        Pointer.Scroll(-0.5f);
        sel.ManualUpdate(camera, 1f / 60f);
        Assert.Equal(2, sel.target);
        Pointer.Scroll(-0.5f);
        sel.ManualUpdate(camera, 1f / 60f);
        Assert.Equal(3, sel.target);
    }

    [Fact]
    public void CardsPlaceTheirModelsOverTheUiAndLockedOnesLookLocked()
    {
        var sel = Wheel(3, "Sword0", "Sword0", "Sword2");
        Assert.Equal(0, sel.canvas!.SortingOrder);
        foreach (var item in sel.items)
        {
            var model = item.SceneObject.GetComponentInChildren<Sword>()!;
            Assert.Equal(model.Name, item.SwordName);
            Assert.Equal(new Vector3(0, -200, 0), model.Transform.LocalPosition);
            Assert.Equal(new Vector3(400), model.Transform.LocalScale);
            Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
            // The card keeps the x and y given in Wheel, while its depth becomes -50.
            Assert.Equal(new Vector3(7, 9, -50), item.button!.rectTransform!.AnchoredPosition3D);
            var r = model.SceneObject.GetComponent<Renderer>()!;
            // One above the wheel's canvas: over the cards, under anything drawn over the wheel.
            Assert.Equal(1, r.SortingOrder);
            var isLocked = item.SwordName == "Sword1";
            Assert.Equal(isLocked, item.Locked);
            // Locking replaces the whole material array at its old length, including the empty
            // slot.
            Assert.Equal(isLocked ? new[] { locked, locked } : new[] { blade, null }, r.sharedMaterials);
            Assert.Equal(!isLocked, item.button.Enabled);
        }
    }

    [Fact]
    public void ALockedCardIgnoresPressesButStillSpinsTheWheel()
    {
        // Only Sword0 is in use and no others are unlocked, so card 1 is locked.
        var sel = Wheel(3, "Sword0");
        var card = sel.items[1].button!;
        var e = new PointerEvent { delta = new Vector2(-48, 0) };
        card.OnPointerDown(e);
        card.OnPointerClick(e);
        Assert.False(sel.down);
        Assert.Null(sel.SelectedSwordName);
        // The disabled button must still pass drags on, or the wheel could not be turned by its
        // locked cards. A delta of -48 gives +48/960 = 0.05, the sign opposite to the drag.
        card.OnBeginDrag(e);
        card.OnDrag(e);
        Assert.Equal(48f / 960f, sel.rotationSpeed, 5);
    }

    [Fact]
    public void PressingAnUnlockedCardPicksItsSword()
    {
        var sel = Wheel(3, "Sword0", "Sword2");
        // The pick happens on the press itself, without a release or click. The same press also
        // marks the wheel as held, which a locked card's press does not.
        sel.items[2].button!.OnPointerDown(new PointerEvent());
        Assert.Equal("Sword2", sel.SelectedSwordName);
        Assert.Equal("BlueBlade", sel.SelectedBladeMaterialName);
        Assert.True(sel.down);
    }

    [Fact]
    public void TheScreenFillsTheCameraViewAtItsDistance()
    {
        var sel = Wheel(3, "Sword0");
        // Turned after ManualStart, so the check passes only if the update follows the camera's
        // current pose.
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        sel.ManualUpdate(camera, 0.02f);
        var t = sel.Transform;
        Assert.True(Vector3.Distance(camera.Transform.Position + camera.Forward * 5f, t.Position) < 1e-4f);
        // Multiplying by PI / 360 turns the field of view into half its angle in radians. At
        // distance 5 the view is 2 * 5 * tan(half) high, hence the 10, and the aspect turns height
        // into width.
        var viewWidth = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect * 10f;
        Assert.Equal(viewWidth / 720f, t.LocalScale.X, 6);
        Assert.Equal(new Vector2(1440, 1440 / camera.Aspect), sel.SceneObject.GetComponent<UiRect>()!.SizeDelta);
        // Tilted 5 degrees about the camera's right and up axes.
        var relative = Quaternion.Inverse(camera.Transform.Rotation) * t.Rotation;
        // W is the cosine of half the total turn. Two 5 degree tilts give about 0.998; the limits
        // accept roughly 1.6 to 16 degrees, so this proves that there is a slight tilt but not its
        // exact size or direction.
        Assert.True(relative.W < 0.9999f && relative.W > 0.99f);
    }
}
