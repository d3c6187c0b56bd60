using System.Collections;
using Slashline.Engine;

namespace Tovik;

public enum ReviewErrorCode { NoError = 0, Unavailable = 1, Cancelled = 2 }

/// <summary>What a review request hands to the launch.</summary>
public sealed class ReviewInfo;

/// <summary>A store-review step in progress.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public ReviewInfo? Result { get; private set; }

    public void Complete(ReviewErrorCode error, ReviewInfo? result = null)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>The store's in-app review service.</summary>
public interface IReviewClient
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Asks the player to rate the game, once, through the store's review flow; errors are logged and the
/// routine ends normally so that the caller goes on.</summary>
public static class StoreReview
{
    static IReviewClient? client;

    /// <summary>The in-game rating prompt unless replaced (tests).</summary>
    public static IReviewClient Client
    {
        get => client ??= new RatingPromptClient();
        set => client = value;
    }

    internal static void Reset() => client = null;

    public static IEnumerator CoRequestReview()
    {
        var request = Client.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        Log.Message("CoAndroiReview: RequestReviewFlow()");
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error("RequestReviewFlow Error: " + request.Error);
            yield break;
        }
        var launch = Client.LaunchReviewFlow(request.Result ?? new ReviewInfo());
        while (!launch.IsDone) yield return null;
        Log.Message("CoAndroidReview: LauncheReviewFlow()");
        if (launch.Error != ReviewErrorCode.NoError) Log.Error("LaunchReviewFlow Error: " + launch.Error);
        Log.Message("CoAndroidReview end : " + launch.Error);
    }

    public static IEnumerator CoRequestReview(Action? onComplete)
    {
        yield return CoRequestReview();
        onComplete?.Invoke();
    }

    public static void RequestReview(Component runner, Action? onComplete) => runner.StartRoutine(CoRequestReview(onComplete));
}
