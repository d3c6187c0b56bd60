/*
 * Opens the debug menu by a series of screen presses, checks its texts and switches, closes it and
 * opens it again by key. Input is fed through the static Pointer and Keyboard hooks and takes
 * effect when a frame runs, so each change of input is followed by one.
 */
using System.Numerics;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Ads;

public class DebugMenuTests : AdTest
{
    [Fact]
    public void TheHiddenCodeOrF3OpensTheDebugMenuWithVersionsResolutionGroupsAndTheOverlaySwitch()
    {
        WriteSettings("{\"initSeconds\": 0}");
        var root = SceneObject.Instantiate("Tovik/Prefabs/SystemService")!;
        var hub = root.GetComponent<SystemService>()!;
        hub.ManualStart(null, null);
        Host.Frame(0.1f);
        // The menu does not exist until it is first asked for.
        Assert.Null(hub.debugMenu);

        // Press and release get a frame each, so that the game sees four separate taps, one in
        // each corner region.
        foreach (var (x, y) in new[] { (90, 800), (450, 800), (450, 160), (90, 160) })
        {
            Pointer.Press(new Vector2(x, y));
            Host.Frame(0.1f);
            Pointer.Release();
            Host.Frame(0.1f);
        }
        var menu = hub.debugMenu;
        Assert.NotNull(menu);
        Assert.True(menu.Visible);
        Assert.StartsWith("app: ", menu.versionsText!.text);
        Assert.Contains("\nbuild: dev\n", menu.versionsText.text);
        Assert.Contains("engine: ", menu.versionsText.text);
        Assert.Equal(hub.ScreenWidth + " x " + hub.ScreenHeight + " dpi=" + hub.ScreenDpi.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.resolutionText!.text);
        // One line for each of six test groups; empty entries are dropped so that a trailing line
        // break does not count.
        Assert.Equal(6, menu.testGroupText!.text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("0: ", menu.testGroupText.text);

        Assert.False(menu.fpsToggle!.IsOn);
        menu.fpsToggle.IsOn = true;
        // Switching on provides the view; switching off only disables its text, so the object
        // stays.
        Assert.NotNull(hub.fpsView);
        Assert.True(hub.fpsView.text!.Enabled);
        menu.fpsToggle.IsOn = false;
        Assert.False(hub.fpsView.text.Enabled);

        menu.closeButton!.onClick.Invoke();
        Assert.False(menu.Visible);
        try
        {
            // The hook is static, so the finally block clears it even when the frame throws;
            // otherwise later tests would see the key held.
            Keyboard.pressedThisFrame = k => k == 292;
            Host.Frame(0.1f);
        }
        finally { Keyboard.pressedThisFrame = null; }
        Assert.True(menu.Visible);
        // Opening again shows the same menu object instead of building a second one.
        Assert.Same(menu, hub.debugMenu);

        menu.mediationDebuggerButton!.onClick.Invoke();
        Assert.Contains("Show MediationDebugger", LogLines.Texts);
        Assert.Contains(SceneManager.LoadedScenes.SelectMany(s => s.RootObjects), o => o.Name == "HouseAdDebugger");
    }
}
