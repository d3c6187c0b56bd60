/*
 * Fills and toggles an in-game panel of diagnostics, and passes its controls on to the system
 * service. ManualStart must run first: it stores the service, hooks up the toggle and buttons,
 * writes the test-group text and leaves the panel hidden. Show then reads the version details anew
 * and makes the panel visible, while Update keeps the resolution line current. The widget fields
 * may be null, and whatever belongs to a missing widget is skipped.
 */
using System.Globalization;
using System.Text;
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Tovik;

/// <summary>The hidden debug menu: versions, render size, A/B test groups, the frame-rate overlay switch.</summary>
public class DebugMenuBase : Component
{
    public SceneObject? visibleRoot;
    public Text? versionsText;
    public Text? resolutionText;
    public Text? testGroupText;
    public Toggle? fpsToggle;
    public Button? mediationDebuggerButton;
    public Button? closeButton;
    public SystemService? systemService;

    public bool Visible => visibleRoot != null && visibleRoot.ActiveSelf;

    public virtual void ManualStart(SystemService systemService)
    {
        this.systemService = systemService;
        if (fpsToggle != null)
        {
            // Set before the listener is added and without notifying, so the starting "off" is
            // never passed to SetEnableFpsView.
            fpsToggle.SetIsOnWithoutNotify(false);
            fpsToggle.onValueChanged.AddListener(on => this.systemService?.SetEnableFpsView(on));
        }
        mediationDebuggerButton?.onClick.AddListener(() =>
        {
            this.systemService?.ShowMediationDebugger();
            Log.Message("Show MediationDebugger");
        });
        closeButton?.onClick.AddListener(Hide);
        if (testGroupText != null)
        {
            // Built once here and not refreshed by Show. Slots 0 to 5 get a line each; a slot
            // without a value still prints its number, such as "3: ".
            var sb = new StringBuilder();
            for (var slot = 0; slot < 6; slot++)
                sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", slot, systemService.GetTestGroupRawValue(slot) ?? "");
            testGroupText.text = sb.ToString();
        }
        Hide();
    }

    public virtual void Show()
    {
        visibleRoot?.SetActive(true);
        if (versionsText != null)
        {
            var build = Resources.Load<TextAsset>("Tovik/buildVersion")?.Text.Trim() ?? "";
            versionsText.text = "app: " + Application.Version + "\n" + "build: " + build + "\n" + "engine: " + Application.EngineVersion + "\n";
        }
        RefreshResolution();
    }

    public virtual void Hide() => visibleRoot?.SetActive(false);

    protected override void Update()
    {
        // Refreshes once every 64 frames, whether or not the panel is visible.
        if (Time.FrameCount % 64 == 0) RefreshResolution();
    }

    void RefreshResolution()
    {
        if (resolutionText == null) return;
        // Each figure falls back to Screen on its own while no service is set, so this also works
        // before ManualStart.
        resolutionText.text = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} dpi={2}",
            systemService?.ScreenWidth ?? Screen.Width, systemService?.ScreenHeight ?? Screen.Height, systemService?.ScreenDpi ?? Screen.Dpi);
    }
}
