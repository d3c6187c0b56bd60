/*
 * Starts two outside services with the scene, each one only if AdKeys holds its key. Start
 * subscribes to the mediation and begins its initialization; Update then polls until the mediation
 * reports itself initialized and creates the banner once. A missing service key is logged and that
 * service is skipped.
 */
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Tovik;

/// <summary>Starts the advertisement mediation and the attribution service with the game's keys at scene start, and
/// puts up the banner once the mediation is ready.</summary>
public sealed class ScalabilityAdWrapper : Component
{
    public HiddenCommand? hiddenCommand;
    public bool bannerEnabled = true;
    public bool bannerInitComplete;
    public bool maxSdkInitComplete;
    public AdKeys? adKeys;

    IAdMediation? sdk;

    protected override void Start()
    {
        sdk = AdMediation.Sdk;
        if (hiddenCommand != null)
            hiddenCommand.onMatch = () => { if (maxSdkInitComplete) sdk.ShowMediationDebugger(); };
        adKeys = AdKeys.Instantiate();

        if (string.IsNullOrEmpty(adKeys.MaxSdkKey))
        {
            // No callback will come without a key, so the flag is raised here.
            maxSdkInitComplete = true;
            Log.Error("No MaxSDK Key. Iniialization Skipped.");
        }
        else
        {
            maxSdkInitComplete = false;
            // Subscribed before InitializeSdk, so a callback raised during that call is not
            // missed.
            sdk.Initialized += OnMaxSdkInitialized;
            sdk.SetSdkKey(adKeys.MaxSdkKey);
            sdk.InitializeSdk();
        }

        if (string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId)) bannerInitComplete = true;

        if (string.IsNullOrEmpty(adKeys.TenjinApiKey))
        {
            Log.Error("No Tenjin Key. Iniialization Skipped.");
            return;
        }
        var attribution = Attribution.GetInstance(adKeys.TenjinApiKey);
        attribution.RegisterAppForAdNetworkAttribution();
        attribution.Connect();
    }

    void OnMaxSdkInitialized(SdkConfiguration config) => maxSdkInitComplete = true;

    protected override void Update()
    {
        // While bannerEnabled is false nothing is marked as done, so enabling it later still puts
        // the banner up.
        if (!bannerEnabled || bannerInitComplete || sdk == null || !sdk.IsInitialized) return;
        bannerInitComplete = true;
        var unit = adKeys?.MaxBannerAdUnitId ?? "";
        sdk.CreateBanner(unit, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(unit, new Color(1f, 1f, 1f, 0.8f));
        sdk.ShowBanner(unit);
    }

    protected override void OnDestroy()
    {
        // The mediation comes from a static property and may outlive this component, so the
        // handler is taken off it.
        if (sdk != null) sdk.Initialized -= OnMaxSdkInitialized;
    }
}
