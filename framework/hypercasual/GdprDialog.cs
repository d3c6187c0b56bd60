using System.Collections;
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Tovik;

/// <summary>The consent dialog: a dark backdrop, the privacy notice, a privacy-policy link, and two answers as easy
/// to reach as each other: accept, or go on without personalised ads.</summary>
public sealed class GdprDialog : Component
{
    public Image? blackScreen;
    public bool accepted;
    /// <summary>The player went on without personalised ads.</summary>
    public bool refused;
    public Button? acceptButton;
    public Button? refuseButton;
    public Button? privacyPolicyButton;

    protected override void Awake()
    {
        if (blackScreen != null) blackScreen.Enabled = false;
        acceptButton?.onClick.AddListener(OnClickAccept);
        refuseButton?.onClick.AddListener(OnClickRefuse);
        privacyPolicyButton?.onClick.AddListener(OnClickPrivacyPolicy);
    }

    public void ShowBlackScreen()
    {
        if (blackScreen != null) blackScreen.Enabled = true;
    }

    /// <summary>Waits for an answer, either one.</summary>
    public IEnumerator CoShow()
    {
        while (!accepted && !refused) yield return null;
    }

    public void OnClickAccept()
    {
        if (refused) return;
        Log.Message("OnClickGdprAccept");
        accepted = true;
    }

    public void OnClickRefuse()
    {
        if (accepted) return;
        Log.Message("OnClickGdprRefuse");
        refused = true;
    }

    public void OnClickPrivacyPolicy()
    {
        Log.Message("OnClickGdprPrivacyPolicy");
        Application.OpenUrl(HouseAdSettings.Current.privacyPolicyUrl);
    }
}
