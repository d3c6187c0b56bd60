using Slashline.Engine;

namespace Tovik;

/// <summary>The desktop's review service: an in-game rating prompt whose answer goes to the analytics file.</summary>
public sealed class RatingPromptClient : IReviewClient
{
    public const string PromptTemplate = "Tovik/Prefabs/ReviewPrompt";

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        if (Resources.Load<ObjectTemplate>(PromptTemplate) == null) op.Complete(ReviewErrorCode.Unavailable);
        else op.Complete(ReviewErrorCode.NoError, new ReviewInfo());
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation();
        var o = SceneObject.Instantiate(PromptTemplate);
        // Kept whichever scene is active, like the advertisements it stands in for.
        if (o != null) SceneManager.DontDestroyOnLoad(o);
        var prompt = o?.GetComponent<ReviewPrompt>();
        if (prompt == null)
        {
            if (o != null) SceneObject.Destroy(o);
            op.Complete(ReviewErrorCode.Unavailable);
            return op;
        }
        prompt.onAnswer = stars =>
        {
            if (stars > 0) HyperCasual.LocalRecords.Append("store_review", "rated", ("stars", stars));
            else HyperCasual.LocalRecords.Append("store_review", "not_now");
            op.Complete(ReviewErrorCode.NoError);
        };
        return op;
    }
}

/// <summary>Five stars and "Not now". A star answers with its count; the prompt thanks the player and closes.</summary>
public sealed class ReviewPrompt : Component
{
    public List<Button> starButtons = new();
    public Button? notNowButton;
    public Text? titleText;
    public Color starOnColor = new(1f, 0.78f, 0.2f, 1f);
    public Color starOffColor = new(0.35f, 0.37f, 0.45f, 1f);
    public float thanksSeconds = 0.8f;

    internal Action<int>? onAnswer;
    int answer = -1;
    float closeAt;

    public int Answer => answer;

    protected override void Awake()
    {
        for (var i = 0; i < starButtons.Count; i++)
        {
            var stars = i + 1;
            // A reference the template could not resolve has been logged with its file; the other stars still work.
            starButtons[i]?.onClick.AddListener(() => Rate(stars));
        }
        notNowButton?.onClick.AddListener(() => Rate(0));
        Paint(0);
    }

    /// <summary>Answers with 1..5 stars, or 0 for "not now".</summary>
    public void Rate(int stars)
    {
        if (answer >= 0) return;
        answer = Math.Clamp(stars, 0, 5);
        Paint(answer);
        onAnswer?.Invoke(answer);
        if (answer == 0)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (titleText != null) titleText.text = "Thank you!";
        closeAt = Time.UnscaledTimeSinceStart + thanksSeconds;
    }

    /// <summary>Colours the shapes inside each star button; the button's own hit area stays as it is.</summary>
    void Paint(int stars)
    {
        for (var i = 0; i < starButtons.Count; i++)
        {
            if (starButtons[i] == null) continue;
            var hit = starButtons[i].SceneObject.GetComponent<Image>();
            foreach (var g in starButtons[i].SceneObject.GetComponentsInChildren<Image>(true))
                if (g != hit) g.color = i < stars ? starOnColor : starOffColor;
        }
    }

    protected override void Update()
    {
        if (answer > 0 && Time.UnscaledTimeSinceStart >= closeAt) SceneObject.Destroy(SceneObject);
    }
}
