/*
 * Shows the banner once it is ready and turns the end of a resume video into a continued run.
 * Finished and failed both set isResuming and call onGameInitialize; a skipped video changes
 * nothing here.
 */
using System.Collections;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    private static readonly WaitForSeconds BannerPoll = new(Tuning.BannerPollSeconds);

    /// <summary>Waits until the banner is ready, then shows it unless banners are off or the
    /// leaderboard is open.</summary>
    public IEnumerator ShowBannerWhenReady()
    {
        var ads = engine.Ads;
        while (!ads.IsReady(AdPlacement.Banner)) yield return BannerPoll;
        // Both conditions are read after the wait, so a change made while polling counts.
        if (Global.data.settings.adBanner && !Global.ranking.ActiveInHierarchy) ads.ShowBanner(AdPlacement.Banner);
    }

    public void OnAdReady(string placementId) { }

    public void OnAdError(string message) { }

    public void OnAdStarted(string placementId) { }

    public void OnAdFinished(string placementId, ShowResult showResult)
    {
        if (showResult == ShowResult.Failed)
        {
            engine.Log.Warning("The ad did not finish due to an error.");
            if (placementId == AdPlacement.Resume)
            {
                Global.isResuming = 1;
                onGameInitialize();
            }
        }
        else if (showResult == ShowResult.Finished && placementId == AdPlacement.Resume)
        {
            // Only a finished video clears deaths; after a failure the count stays as it was.
            Global.deaths = 0;
            Global.isResuming = 1;
            onGameInitialize();
        }
    }
}
