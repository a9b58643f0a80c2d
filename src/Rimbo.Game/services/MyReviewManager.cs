using System.Collections;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// Asks the player for a store review once, when the care cycle decides the moment has come. On
/// the desktop the review flow is the app's store or project page (setting <c>ReviewUrl</c>)
/// opened in the browser through the safe link opener; without a page it shows nothing.
/// </summary>
public sealed class MyReviewManager : SingletonComponent<MyReviewManager>
{
    // The app's identifiers in the two phone stores. The desktop build is in neither: its page is ReviewUrl.
    private readonly string _androidID = "";
    private readonly string _iosID = "";
#pragma warning disable CS0649 // nothing sets it: the desktop has no in-app review
    private readonly bool _canReviewInApp;
#pragma warning restore CS0649

    public string AndroidID => _androidID;
    public string IosID => _iosID;

    /// <summary>False: nothing sets it.</summary>
    public bool CanReviewInApp => _canReviewInApp;

    /// <summary>The store or project page to review the app on; "" for none (then no review is asked).</summary>
    public static string ReviewUrl => Settings.Get("ReviewUrl", "").Trim();

    /// <summary>Starts the review flow: the page is looked up, then opened on the next frame; its outcome is not known.</summary>
    public void RequestReview() => StartRoutine(Review());

    private static IEnumerator Review()
    {
        // Requesting the flow: a page that is missing or not an http(s) link ends it, unseen.
        var url = ReviewUrl;
        bool usable = url.Length > 0 && Shell.IsOpenable(url) && !url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        if (!usable && url.Length > 0) Log.Warning("ReviewUrl is not an http or https link; no review page is opened");
        yield return null;
        if (!usable) yield break;
        // Launching it: the browser shows the page; whether the player rated is never known.
        Shell.OpenUrl(url);
    }
}
