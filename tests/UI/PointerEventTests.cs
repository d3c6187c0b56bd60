/*
 * Checks how pointer input becomes down, up, click and drag events, and which object receives
 * them. Setup builds a panel carrying an EventRecorder; a test moves the simulated Pointer, calls
 * Step to run the frame that delivers the events, and compares the recorded names in order.
 * TestRaycaster adds hits that need no graphic, to test priority and full-screen surfaces. The
 * last class checks that starting a new world drops a press held in the old one.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.UI;

/// <summary>Writes down every pointer event it receives.</summary>
public sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> events = new();
    public readonly List<Vector2> dragDeltas = new();
    public void OnPointerDown(PointerEvent e) => events.Add("down");
    public void OnPointerUp(PointerEvent e) => events.Add("up");
    public void OnPointerClick(PointerEvent e) => events.Add("click");
    public void OnBeginDrag(PointerEvent e) => events.Add("begin");
    /// <summary>
    /// The delta is the movement since the previous drag event, not since the press.
    /// </summary>
    public void OnDrag(PointerEvent e) { events.Add("drag"); dragDeltas.Add(e.delta); }
    public void OnEndDrag(PointerEvent e) => events.Add("end");
}

/// <summary>A raycaster that reports its receiver under every pointer, or (with <see cref="never"/>) nothing at all.</summary>
public sealed class TestRaycaster : Raycaster
{
    public SceneObject? receiver;
    public bool never;
    public int priority;
    public int queries;
    public override int Priority => priority;

    public override void Raycast(PointerEvent eventData, List<RaycastResult> results)
    {
        // Counted before the early return, so a raycaster that reports nothing still shows that it
        // was asked.
        queries++;
        if (never || receiver == null) return;
        // Appends to the shared list, which may already hold other raycasters' hits; the index
        // records the place in it.
        results.Add(new RaycastResult { sceneObject = receiver, raycaster = this, distance = 5f, index = results.Count, screenPosition = eventData.position });
    }
}

public class PointerEventTests
{
    /// <summary>
    /// Replaced by each Setup. xUnit runs the tests of one class one after another, so they do not
    /// overwrite each other's target.
    /// </summary>
    static EventRecorder target = null!;

    /// <summary>A screen canvas with a 200×200 panel in the middle of a 540×960 screen.</summary>
    static void Setup()
    {
        // Centred on (270, 480), the panel covers x 170 to 370 and y 380 to 580; the tests pick
        // their hits and misses from this.
        Host.StartHeadless();
        Screen.SetWindowSize(540, 960);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = panel.AddComponent<UiRect>();
        rect.sizeDelta = new Vector2(200, 200);
        panel.AddComponent<Image>();
        target = panel.AddComponent<EventRecorder>();
    }

    static readonly Vector2 Centre = new(270, 480);

    static void Step() => Host.RunFrames(1);

    [Fact]
    public void PressMoveReleaseGivesADragAndNoClick()
    {
        Setup();
        Pointer.Press(Centre); Step();
        Pointer.MoveTo(Centre + new Vector2(30, 0)); Step();
        Pointer.MoveTo(Centre + new Vector2(60, 5)); Step();
        Pointer.Release(); Step();
        // The first move past the threshold gives both begin and drag in one frame. On release the
        // drag ends before the up event, and no click follows.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "end", "up" }, target.events);
        Assert.Equal(new Vector2(30, 0), target.dragDeltas[0]);
        Assert.Equal(new Vector2(30, 5), target.dragDeltas[1]);
    }

    [Fact]
    public void PressReleaseWithoutMovingGivesAClick()
    {
        Setup();
        Pointer.Press(Centre); Step();
        // A frame with the pointer held still must add no event.
        Step();
        Pointer.Release(); Step();
        Assert.Equal(new[] { "down", "up", "click" }, target.events);
    }

    [Fact]
    public void MovesBelowTheDragThresholdStillClick()
    {
        Setup();
        Pointer.Press(Centre); Step();
        Pointer.MoveTo(Centre + new Vector2(EventSystem.DragThreshold * 0.5f, 0)); Step();
        Pointer.Release(); Step();
        Assert.Equal(new[] { "down", "up", "click" }, target.events);
    }

    [Fact]
    public void ReleasingOffTheTargetGivesUpButNoClick()
    {
        Setup();
        Pointer.Press(Centre); Step();
        // The release also jumps from the centre to (10, 10), far beyond the threshold, so a whole
        // drag happens in that one frame. Its events still go to the panel that took the press.
        Pointer.Release(new Vector2(10, 10)); Step();
        Assert.Equal(new[] { "down", "begin", "drag", "end", "up" }, target.events);
    }

    [Fact]
    public void PressOutsideEveryTargetReachesNobody()
    {
        Setup();
        Pointer.Press(new Vector2(20, 20)); Step();
        Pointer.Release(); Step();
        Assert.Empty(target.events);
    }

    [Fact]
    public void ACustomRaycasterThatHitsEverywhereReceivesEventsAnywhere()
    {
        Setup();
        var surface = new SceneObject("Surface");
        var rec = surface.AddComponent<EventRecorder>();
        surface.AddComponent<TestRaycaster>().receiver = surface;
        // Two of the points are exact screen corners, so the edges count as hits too.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(540, 960), new Vector2(20, 900) })
        {
            rec.events.Clear();
            Pointer.Press(p); Step();
            Pointer.Release(); Step();
            Assert.Equal(new[] { "down", "up", "click" }, rec.events);
        }
        // Over the UI panel the canvas wins: UI sits above a full-screen surface.
        rec.events.Clear();
        Pointer.Press(Centre); Step();
        Pointer.Release(); Step();
        Assert.Empty(rec.events);
        Assert.Equal(new[] { "down", "up", "click" }, target.events);
    }

    [Fact]
    public void ARaycasterThatNeverHitsBlocksNothing()
    {
        Setup();
        var watcher = new SceneObject("Watcher");
        var caster = watcher.AddComponent<TestRaycaster>();
        caster.never = true;
        // Asked with a very high priority, the raycaster must still not hide the panel, because it
        // adds no result.
        caster.priority = 1_000_000;
        caster.receiver = watcher;
        Pointer.Press(Centre); Step();
        Pointer.Release(); Step();
        Assert.Equal(new[] { "down", "up", "click" }, target.events);
        Assert.True(caster.queries >= 2, "asked every frame");
    }

    [Fact]
    public void SwitchedOffHandlersStillReceiveEventsAndDecideThemselves()
    {
        // Controls such as a locked card ignore presses themselves but keep forwarding drags.
        Setup();
        // Switches off the recorder component alone; the panel's image stays on and can still be
        // hit.
        target.Enabled = false;
        Pointer.Press(Centre); Step();
        Pointer.MoveTo(Centre + new Vector2(40, 0)); Step();
        Pointer.Release(); Step();
        Assert.Equal(new[] { "down", "begin", "drag", "end", "up" }, target.events);
    }

    [Fact]
    public void AGraphicScaledToNothingIsNotHit()
    {
        Setup();
        // The scale leaves the image on and active but without any area to hit.
        target.Transform.LocalScale = Vector3.Zero;
        Pointer.Press(Centre); Step();
        Pointer.Release(); Step();
        Assert.Empty(target.events);
    }

    [Fact]
    public void InactiveObjectsAreNotHit()
    {
        Setup();
        target.SceneObject.SetActive(false);
        Pointer.Press(Centre); Step();
        Pointer.Release(); Step();
        Assert.Empty(target.events);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAbove()
    {
        Setup();
        var child = new SceneObject("Label");
        child.Transform.SetParent(target.Transform, false);
        // The label lies over the panel's centre and has no handler of its own, so its hit must be
        // passed up to the panel.
        child.AddComponent<UiRect>().sizeDelta = new Vector2(50, 50);
        child.AddComponent<Image>();
        Pointer.Press(Centre); Step();
        Pointer.Release(); Step();
        Assert.Equal(new[] { "down", "up", "click" }, target.events);
    }

    [Fact]
    public void ButtonsClickAndTogglesFlip()
    {
        Setup();
        var button = target.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Pointer.Press(Centre); Step();
        Pointer.Release(); Step();
        Assert.Equal(1, clicks);

        // The second press must leave the count at 1, since a button that is not interactable
        // raises no click.
        button.interactable = false;
        Pointer.Press(Centre); Step();
        Pointer.Release(); Step();
        Assert.Equal(1, clicks);

        var toggleObject = new SceneObject("Toggle");
        toggleObject.Transform.SetParent(target.SceneObject.Parent!.Transform, false);
        var r = toggleObject.AddComponent<UiRect>();
        r.sizeDelta = new Vector2(40, 40);
        // 300 above the centre puts the toggle at (270, 780), clear of the panel, which ends at y
        // = 580.
        r.anchoredPosition = new Vector2(0, 300);
        toggleObject.AddComponent<Image>();
        var check = new SceneObject("Check");
        check.Transform.SetParent(toggleObject.Transform, false);
        var checkImage = check.AddComponent<Image>();
        checkImage.raycastTarget = false;
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.graphic = checkImage;
        // Sets the starting state before the listener is added, so the list begins empty.
        toggle.SetIsOnWithoutNotify(false);
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        Pointer.Press(new Vector2(270, 780)); Step();
        Pointer.Release(); Step();
        Assert.True(toggle.isOn);
        Assert.True(checkImage.Enabled);
        Assert.Equal(new[] { true }, changes);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(checkImage.Enabled);
        // Setting the value without notifying hid the check mark but must not have reached the
        // listener, so the count is still 1.
        Assert.Single(changes);
    }
}

public class PointerWorldTests
{
    [Fact]
    public void APointerLeftPressedByAnEarlierWorldIsNotReplayed()
    {
        Host.StartHeadless();
        Host.RunFrames(30);
        // Deliberately not released, so the press is still held when the next world starts.
        Pointer.Press(new Vector2(10, 10));
        Host.RunFrames(1);

        Host.StartHeadless();
        var surface = new SceneObject("Surface");
        var rec = surface.AddComponent<EventRecorder>();
        // This surface is hit at any position, so a press carried over from the old world would be
        // sure to appear in its events.
        surface.AddComponent<TestRaycaster>().receiver = surface;
        Host.RunFrames(3);
        Assert.Empty(rec.events);
        Assert.False(Pointer.IsPresent);
    }
}
