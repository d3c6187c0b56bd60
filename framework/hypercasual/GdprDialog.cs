using System.Collections;
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Tovik;

/// <summary>The consent dialog: a dark backdrop, the privacy notice, a privacy-policy link and an accept button.</summary>
public sealed class GdprDialog : Component
{
    public Image? blackScreen;
    public bool accepted;
    public Button? acceptButton;
    public Button? privacyPolicyButton;

    protected override void Awake()
    {
        if (blackScreen != null) blackScreen.Enabled = false;
        acceptButton?.onClick.AddListener(OnClickAccept);
        privacyPolicyButton?.onClick.AddListener(OnClickPrivacyPolicy);
    }

    public void ShowBlackScreen()
    {
        if (blackScreen != null) blackScreen.Enabled = true;
    }

    public IEnumerator CoShow()
    {
        while (!accepted) yield return null;
    }

    public void OnClickAccept()
    {
        Log.Message("OnClickGdprAccept");
        accepted = true;
    }

    public void OnClickPrivacyPolicy()
    {
        Log.Message("OnClickGdprPrivacyPolicy");
        Application.OpenUrl(HouseAdSettings.Current.privacyPolicyUrl);
    }
}
