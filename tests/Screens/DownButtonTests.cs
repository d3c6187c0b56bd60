/*
 * Checks when a DownButton fires its message, plays its sound, tints its graphic and passes
 * pointer events on. Each test builds a Rig, which puts one button at the middle of a 540 by 960
 * canvas and writes the button's callbacks and the fired message into a single list, so their
 * relative order can be asserted. Some tests move the static Pointer and run frames, which takes
 * the gesture through the event system; others call the handlers directly for sequences or states
 * the pointer would not give.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Sound;

namespace Slashline.Tests.Screens;

public class DownButtonTests
{
    sealed class Rig : IDisposable
    {
        public readonly SoundRig Sound = new();
        public readonly DownButton Button;
        public readonly Image Graphic;
        public readonly List<string> Calls = new();

        public Rig(bool useClick, bool withGraphic = true)
        {
            // Screen, Pointer and EventSystem are static and outlive a rig, so they are put into a
            // known state before the canvas is built.
            Screen.SetWindowSize(540, 960);
            Pointer.Reset();
            EventSystem.Reset();
            Sound.Loader.AutoLength = 1f;
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>();
            var o = new SceneObject("Button");
            o.Transform.SetParent(canvas.Transform, false);
            o.AddComponent<UiRect>().sizeDelta = new Vector2(200, 200);
            Graphic = o.AddComponent<Image>();
            Graphic.color = new Color(1f, 0.8f, 0.2f, 1f);
            Button = o.AddComponent<DownButton>();
            Button.soundName = "click";
            Button.message = "go";
            Button.useClick = useClick;
            if (withGraphic) Button.graphic = Graphic;
            Button.DownCallback = _ => Calls.Add("down");
            Button.UpCallback = _ => Calls.Add("up");
            Button.ClickCallback = _ => Calls.Add("click");
            Button.BeginDragCallback = _ => Calls.Add("begin");
            Button.DragCallback = _ => Calls.Add("drag");
            Button.EndDragCallback = _ => Calls.Add("end");
            Button.ManualStart(m => Calls.Add("fire:" + m));
        }

        /// <summary>
        /// Holds resource paths rather than bare names: the sound name "click" shows up as
        /// "Sounds/click".
        /// </summary>
        public List<string> Played => Sound.Loader.Started;

        public void Dispose() => Sound.Dispose();
    }

    static readonly Vector2 Centre = new(270, 480);

    static void Press(bool drag)
    {
        // A frame follows each pointer change so that the change is seen by itself.
        Pointer.Press(Centre); Host.RunFrames(1);
        if (drag)
        {
            // The move out gives "begin drag" and the move back gives the second "drag". Without a
            // frame between them the net movement would be zero.
            Pointer.MoveTo(Centre + new Vector2(40, 0)); Host.RunFrames(1);
            Pointer.MoveTo(Centre + new Vector2(0, 0)); Host.RunFrames(1);
        }
        Pointer.Release(); Host.RunFrames(1);
    }

    [Theory]
    [InlineData(false, false, "down fire:go up click")]
    [InlineData(false, true, "down fire:go begin drag drag end up")]
    [InlineData(true, false, "down up click fire:go")]
    // A press that turned into a drag does not fire on release, even where a click is reported.
    [InlineData(true, true, "down begin drag drag end up")]
    public void FiresOnDownOrOnAClickThatWasNotADrag(bool useClick, bool drag, string expected)
    {
        using var rig = new Rig(useClick);
        Press(drag);
        Assert.Equal(expected, string.Join(" ", rig.Calls));
        var fired = expected.Contains("fire");
        // The sound must go with the fired message, once per gesture, so the expected sounds are
        // derived from the expected calls.
        Assert.Equal(fired ? new[] { "Sounds/click" } : Array.Empty<string>(), rig.Played);
    }

    [Fact]
    public void ClickAfterADragDoesNotFireEvenWhenReported()
    {
        using var rig = new Rig(useClick: true);
        // The handlers are called by hand because a drag made with the pointer ends without a
        // click, as the rows above show; here the click arrives anyway.
        var e = new PointerEvent();
        rig.Button.OnPointerDown(e);
        rig.Button.OnBeginDrag(e);
        rig.Button.OnPointerUp(e);
        rig.Button.OnPointerClick(e);
        Assert.Equal("down begin up click", string.Join(" ", rig.Calls));
    }

    [Fact]
    public void TintsTheGraphicWhilePressed()
    {
        using var rig = new Rig(useClick: false);
        var own = rig.Graphic.color;
        Pointer.Press(Centre); Host.RunFrames(1);
        // The tint replaces the colour instead of multiplying it: half of (1, 0.8, 0.2) would be
        // (0.5, 0.4, 0.1).
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), rig.Graphic.color);
        Pointer.Release(); Host.RunFrames(1);
        Assert.Equal(own, rig.Graphic.color);
    }

    [Fact]
    public void WithoutAGraphicNothingIsTinted()
    {
        // The Image stays on the object and just the button's reference to it is unset, so the
        // press still lands and fires.
        using var rig = new Rig(useClick: false, withGraphic: false);
        var own = rig.Graphic.color;
        Press(drag: false);
        Assert.Equal(own, rig.Graphic.color);
        Assert.Contains("fire:go", rig.Calls);
    }

    [Fact]
    public void DisabledIgnoresPressesButForwardsDrags()
    {
        using var rig = new Rig(useClick: false);
        rig.Button.Enabled = false;
        Press(drag: true);
        Assert.Equal("begin drag drag end", string.Join(" ", rig.Calls));
        Assert.Empty(rig.Played);
    }

    [Fact]
    public void InactiveObjectNeverFiresNorSounds()
    {
        using var rig = new Rig(useClick: false);
        rig.Button.SceneObject.SetActive(false);
        // This call goes past the event system, so it is the button itself that has to refuse
        // while its object is inactive.
        rig.Button.OnPointerDown(new PointerEvent());
        Assert.DoesNotContain("fire:go", rig.Calls);
        Assert.Empty(rig.Played);
    }

    [Fact]
    public void SoundPlaysWithoutAFireCallback()
    {
        using var rig = new Rig(useClick: false);
        // Starting again with null replaces the callback the rig passed in, which shows that the
        // sound does not depend on it.
        rig.Button.ManualStart(null);
        rig.Button.OnPointerDown(new PointerEvent());
        Assert.Equal(new[] { "Sounds/click" }, rig.Played);
    }
}
