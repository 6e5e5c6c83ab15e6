/*
 * Connects the shared rewarded ad to the coin balance. Start subscribes the handlers and then
 * requests a clip, ShowRewardBasedVideo plays it once loaded, and the rewarded event pays through
 * Progress. The other events are only logged, and OnDisable takes all the handlers off again.
 */
using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Watching a sponsor clip pays 60 coins per reward the ad service grants.</summary>
public sealed class rewardVideo : Behaviour
{
    public const int Grant = 60;

    public RewardBasedVideoAd? rewardBasedVideo;

    protected override void Start()
    {
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        var v = rewardBasedVideo;
        v.OnAdLoaded += HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening += HandleRewardBasedVideoOpened;
        v.OnAdStarted += HandleRewardBasedVideoStarted;
        v.OnAdRewarded += HandleRewardBasedVideoRewarded;
        v.OnAdClosed += HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        // Requested after the subscriptions, so that a load which finishes or fails at once still
        // reaches the handlers.
        RequestRewardBasedVideo();
    }

    /// <summary>
    /// The ad object is reached through a static Instance, so handlers left on it would go on being
    /// called for a disabled component, and a reward could be paid through it.
    /// </summary>
    protected override void OnDisable()
    {
        var v = rewardBasedVideo;
        // Still null when the component is disabled before Start has run.
        if (v is null) return;
        v.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening -= HandleRewardBasedVideoOpened;
        v.OnAdStarted -= HandleRewardBasedVideoStarted;
        v.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        v.OnAdClosed -= HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(new AdRequest(), Const.REWARD_VIDEO_UNIT_ID);

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is { } v && v.IsLoaded()) v.Show();
        else Log.Info("Reward based video ad is not ready yet");
    }

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(string message) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    public void HandleRewardBasedVideoRewarded(Reward reward)
    {
        string type = reward.Type;
        double amount = reward.Amount;
        // The payment is fixed: a reward with an amount of 5 still pays 60, as amount and type go
        // only to the log.
        Progress.Earn(Grant);
        Log.Info("HandleRewardBasedVideoRewarded event received for " + amount.ToString(CultureInfo.InvariantCulture) + " " + type);
    }
}
