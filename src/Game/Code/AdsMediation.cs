namespace Code;

/// <summary>
/// The game's thin wrapper around the ad-mediation service. A reward is granted only when the service reports
/// the rewarded ad completed before it reports it closed; each pending action runs at most once.
/// </summary>
public sealed class AdsMediation
{
    readonly IAdService manager;
    readonly Action onStartInterstitial;
    readonly Action onSuccessInterstitial;
    Action? onRewardedStart;
    Action? onRewardedCompleted;

    public AdsMediation(Action onStartInterstitial, Action onSuccessInterstitial)
    {
        this.onStartInterstitial = onStartInterstitial;
        this.onSuccessInterstitial = onSuccessInterstitial;
        manager = GameRuntime.Current.Services.Ads;
        manager.IsInterstitialReplacingRewardedEnabled = true;
        manager.InterstitialShown += OnInterstitialAdShown;
        manager.InterstitialPaid += OnInterstitialAdPaid;
        manager.RewardedShown += OnRewardedAdShown;
        manager.RewardedCompleted += OnRewardedAdCompleted;
        manager.RewardedClosed += OnRewardedAdClosed;
        manager.RewardedFailedToShow += OnRewardedAdFailedToShow;
    }

    public void ShowInterstitial()
    {
        if (manager.IsInterstitialReady) manager.ShowInterstitial();
    }

    /// <summary>Shows a rewarded ad if one is ready, replacing any pending actions; otherwise neither action is ever called.</summary>
    public void ShowRewarded(Action? onStart, Action? onCompleted)
    {
        if (!manager.IsRewardedReady) return;
        onRewardedStart = onStart;
        onRewardedCompleted = onCompleted;
        manager.ShowRewarded();
    }

    void OnInterstitialAdShown() => onStartInterstitial();

    void OnInterstitialAdPaid(AdImpression impression) => onSuccessInterstitial();

    void OnRewardedAdShown()
    {
        var action = onRewardedStart;
        onRewardedStart = null;
        action?.Invoke();
    }

    void OnRewardedAdCompleted()
    {
        var action = onRewardedCompleted;
        onRewardedCompleted = null;
        action?.Invoke();
    }

    void OnRewardedAdClosed()
    {
        onRewardedStart = null;
        onRewardedCompleted = null;
    }

    void OnRewardedAdFailedToShow(string message)
    {
        onRewardedStart = null;
        onRewardedCompleted = null;
    }

    /// <summary>Unhooks from the service (a new process, for tests).</summary>
    internal void Detach()
    {
        manager.InterstitialShown -= OnInterstitialAdShown;
        manager.InterstitialPaid -= OnInterstitialAdPaid;
        manager.RewardedShown -= OnRewardedAdShown;
        manager.RewardedCompleted -= OnRewardedAdCompleted;
        manager.RewardedClosed -= OnRewardedAdClosed;
        manager.RewardedFailedToShow -= OnRewardedAdFailedToShow;
    }
}
