using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>
/// A house advertisement on screen: one of the game's cards, a countdown, then a close button. A rewarded one earns
/// its reward only when the countdown has run out; closing it earlier earns nothing.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    /// <summary>What one card advertises.</summary>
    public sealed class Card
    {
        public string title = "";
        public string line = "";
        public Color accent = Color.White;
        /// <summary>The advertised sword as drawn for the card; none for a card without one.</summary>
        public Sprite? sword;
    }

    public List<Card> cards = new();
    public Text? titleText;
    public Text? lineText;
    public Text? countdownText;
    public Text? badgeText;
    public Image? accentImage;
    /// <summary>Shows the card's sword.</summary>
    public Image? swordImage;
    public Button? closeButton;

    static int nextCard;

    bool isRewarded;
    float countdown;
    float closeAfter;
    bool neverClose;
    bool autoClose;
    float elapsed;
    bool earned;
    bool closed;
    Action? onRewardEarned;
    Action? onClosed;

    public bool IsRewarded => isRewarded;
    public bool RewardEarned => earned;
    public bool CloseButtonShown => closeButton != null && closeButton.SceneObject.ActiveSelf;
    public string CardTitle => titleText?.text ?? "";

    protected override void Awake()
    {
        closeButton?.onClick.AddListener(Close);
        closeButton?.SceneObject.SetActive(false);
    }

    internal void Begin(bool rewarded, float countdownSeconds, float closeButtonSeconds, bool hang, bool closeItself, Action onRewardEarned, Action onClosed)
    {
        isRewarded = rewarded;
        countdown = Math.Max(0f, countdownSeconds);
        closeAfter = rewarded ? Math.Max(0f, closeButtonSeconds) : countdown;
        neverClose = hang;
        autoClose = closeItself;
        this.onRewardEarned = onRewardEarned;
        this.onClosed = onClosed;
        if (cards.Count > 0)
        {
            var card = cards[nextCard++ % cards.Count];
            if (titleText != null) titleText.text = card.title;
            if (lineText != null) lineText.text = card.line;
            if (accentImage != null) accentImage.color = card.accent;
            if (swordImage != null)
            {
                swordImage.sprite = card.sword;
                swordImage.Enabled = card.sword != null;
            }
        }
        if (badgeText != null) badgeText.text = rewarded ? "REWARDED AD" : "AD";
        Refresh();
    }

    protected override void Update()
    {
        if (closed) return;
        elapsed += Time.UnscaledDeltaTime;
        if (isRewarded && !earned && !neverClose && elapsed >= countdown)
        {
            earned = true;
            onRewardEarned?.Invoke();
        }
        Refresh();
        if (autoClose && CloseButtonShown && (!isRewarded || earned)) Close();
    }

    void Refresh()
    {
        var left = countdown - elapsed;
        if (countdownText != null)
        {
            if (neverClose) countdownText.text = "…";
            else if (isRewarded) countdownText.text = earned ? "Reward earned!" : "Reward in " + (int)MathF.Ceiling(left) + " s";
            else countdownText.text = left > 0f ? "Close in " + (int)MathF.Ceiling(left) : "";
        }
        var showClose = !neverClose && elapsed >= closeAfter;
        if (closeButton != null && closeButton.SceneObject.ActiveSelf != showClose) closeButton.SceneObject.SetActive(showClose);
    }

    /// <summary>Closes the advertisement (the close button; tests); without notice when it is taken down.</summary>
    public void Close() => Close(true);

    internal void Close(bool notify)
    {
        if (closed) return;
        closed = true;
        if (notify) onClosed?.Invoke();
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The thin banner strip at the bottom of the screen.</summary>
public sealed class HouseAdBanner : Component
{
    public Image? background;
    public Text? text;
}
