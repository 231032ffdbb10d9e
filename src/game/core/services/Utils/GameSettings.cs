namespace Tubrio.Game.Services;

/// <summary>Product settings of the game that the composition root may replace; the defaults are examples.</summary>
public sealed record GameSettings
{
    public static GameSettings Current { get; set; } = new();

    /// <summary>Where the feedback mail goes.</summary>
    public string FeedbackAddress { get; init; } = "feedback@example.com";

    /// <summary>The feedback mail's subject when the caller gives none.</summary>
    public string FeedbackSubject { get; init; } = "Tubrio Feedback";

    /// <summary>The app's identifier in the store, written into the feedback mail.</summary>
    public string StoreId { get; init; } = "com.tubrio.ballsort";

    /// <summary>The app's store page, opened by a five-star rating; only an https address is opened.</summary>
    public string StoreUrl { get; init; } = "https://play.google.com/store/apps/details?id=com.tubrio.ballsort";

    public static void Reset() => Current = new();
}
