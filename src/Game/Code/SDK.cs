using System.Globalization;

namespace Code;

/// <summary>
/// The facade over the outside services (ads, analytics with remote configuration, a second analytics
/// service) and the process-wide engine settings: time scale, frame rate and editor mode.
/// </summary>
public static class SDK
{
    public const float NormalTimeScale = 0.8f;
    public const int FrameRate = 60;
    /// <summary>
    /// Longest wait for the services before the boot goes on without them (80 levels, the A/B preference
    /// left at −1 so the next run asks again).
    /// </summary>
    public const float ServicesTimeoutSeconds = 5f;
    public const string LevelCountKey = "level_count";

    static AdsMediation? adsMediation;
    static bool isEditorMode;
    static Action? pendingOnInited;
    static IDisposable? watchdog;
    /// <summary>The watchdog ran out and the boot went on without the services.</summary>
    static bool isBootGivenUp;

    public static bool IsInited { get; private set; }

    /// <summary>On-screen controls and touch tutorial panels (the desktop program's --touch); keyboard otherwise.</summary>
    public static bool IsMobile => GameRuntime.Current.IsTouch;
    public static bool IsDebug => isEditorMode;

    static IAnalyticsService Analytics => GameRuntime.Current.Services.Analytics;

    /// <summary>
    /// Resets the time scale (every call); the first call also starts the services and calls
    /// <paramref name="onInited"/> once, on the main thread, when they are ready and the campaign length is
    /// settled, or after <see cref="ServicesTimeoutSeconds"/> (or at once on a reported failure) with 80 levels.
    /// </summary>
    public static void Init(Action? onInited)
    {
        GameRuntime.Current.Clock.TimeScale = NormalTimeScale;
        if (IsInited) return;
        adsMediation = new AdsMediation(StartInterstitialEvent, SuccessInterstitialEvent);
        var once = Once(onInited);
        InitServices(once);
        GameRuntime.Current.Services.SecondAnalytics.Start();
        GameRuntime.Current.Clock.TargetFrameRate = FrameRate;
        IsInited = true;
        if (Prefs.AB_Test_80_120 != -1) SetIs120Levels();
    }

    /// <summary>Wraps the boot continuation so it runs exactly once, with a watchdog for services that never answer.</summary>
    static Action? Once(Action? onInited)
    {
        if (onInited is null) return null;
        pendingOnInited = onInited;
        watchdog = GameRuntime.Current.After(ServicesTimeoutSeconds, () =>
        {
            if (pendingOnInited is null) return;
            isBootGivenUp = true;
            Log.Error($"The services did not answer within {ServicesTimeoutSeconds:0} s; going on with {FallbackText}");
            GoOn();
        });
        return GoOn;
    }

    static void GoOn()
    {
        var action = pendingOnInited;
        pendingOnInited = null;
        watchdog?.Dispose();
        watchdog = null;
        action?.Invoke();
    }

    public static void InitServices(Action? onInited)
    {
        Analytics.CheckAndFixDependencies(status =>
        {
            if (status == DependencyStatus.Available)
            {
                if (Prefs.AB_Test_80_120 == -1) FetchRemoteConfig(onInited);
                else onInited?.Invoke();
                return;
            }
            Log.Error($"Could not resolve all analytics dependencies: {status}");
            GiveUp(onInited);
        });
    }

    public static void FetchRemoteConfig(Action? onInited)
    {
        Analytics.FetchRemoteConfig(TimeSpan.Zero, task =>
        {
            if (task != ServiceTaskStatus.RanToCompletion)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Fetching incomplete: Status '{0}'", task));
                GiveUp(onInited);
                return;
            }
            if (Analytics.LastFetchStatus != LastFetchStatus.Success)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Fetching was unsuccessful {0}: {1}", "info.LastFetchStatus", Analytics.LastFetchStatus));
                GiveUp(onInited);
                return;
            }
            Analytics.ActivateFetched(() =>
            {
                var text = Analytics.GetRemoteValue(LevelCountKey);
                if (!int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                {
                    Log.Error(text is null
                        ? $"The remote value \"{LevelCountKey}\" is missing."
                        : $"The remote value \"{LevelCountKey}\" is not a whole number: '{text}'.");
                    GiveUp(onInited);
                    return;
                }
                Prefs.AB_Test_80_120 = n;
                Log.Info("AB-testing: " + n.ToString(CultureInfo.InvariantCulture));
                // Once the boot went on without the answer, this run keeps its campaign length; the stored value serves the next run.
                if (isBootGivenUp) return;
                SetIs120Levels();
                onInited?.Invoke();
            });
        });
    }

    /// <summary>A reported failure: the boot goes on at once with 80 levels; the preference stays −1 so the next run fetches again.</summary>
    static void GiveUp(Action? onInited)
    {
        if (onInited is null) return;
        Log.Error("Going on without the services, with " + FallbackText);
        onInited();
    }

    /// <summary>What the boot goes on with when the services let it down: the stored campaign length, or 80 levels until one is assigned.</summary>
    static string FallbackText => Prefs.AB_Test_80_120 == -1
        ? "the 80-level campaign; the campaign length is asked for again next run."
        : $"the stored campaign ({(Statics.Is120Levels ? 120 : 80)} levels).";

    public static void SetIs120Levels() => Statics.Is120Levels = Prefs.AB_Test_80_120 == 120;

    public static void ShowInterstitial()
    {
        if (isEditorMode) return;
        adsMediation?.ShowInterstitial();
    }

    /// <summary>In editor mode grants at once (<paramref name="onCompleted"/> only); otherwise shows a rewarded ad if one is ready.</summary>
    public static void ShowReward(Action? onStart, Action? onCompleted)
    {
        if (isEditorMode)
        {
            onCompleted?.Invoke();
            return;
        }
        adsMediation?.ShowRewarded(onStart, onCompleted);
    }

    public static void ZeroTimeScale() => GameRuntime.Current.Clock.TimeScale = 0f;
    public static void ResetTimeScale() => GameRuntime.Current.Clock.TimeScale = NormalTimeScale;
    public static void EditorMode() => isEditorMode = true;

    public static void LevelStartEvent(int id) => Send("level_start", "level_id", id);
    public static void LevelCompleteEvent(int id) => Send("level_complete", "level_id", id);
    public static void LevelLoseEvent(int id) => Send("level_lose", "level_id", id);
    public static void LevelRestartEvent(int id) => Send("level_restart", "level_id", id);
    public static void StartLevelSkipRewardEvent(int id) => Send("reward_start_level_skip", "level_id", id);
    public static void GetLevelSkipRewardEvent(int id) => Send("reward_get_level_skip", "level_id", id);
    public static void Start100SkullsRewardEvent() => Send("reward_start_100_skulls");
    public static void Get100SkullsRewardEvent() => Send("reward_get_100_skulls");
    public static void StartWeaponRewardEvent(int id) => Send("reward_start_weapon", "weapon_id", id);
    public static void GetWeaponRewardEvent(int id) => Send("reward_get_weapon", "weapon_id", id);
    public static void StartSkinRewardEvent(int id) => Send("reward_start_skin", "skin_id", id);
    public static void GetSkinRewardEvent(int id) => Send("reward_get_skin", "skin_id", id);
    public static void BuyWeaponEvent(int id) => Send("buy_weapon", "weapon_id", id);
    public static void BuySkinEvent(int id) => Send("buy_skin", "skin_id", id);
    public static void OpenSkinShopEvent() => Send("open_skin_shop");
    public static void StartInterstitialEvent() => Send("interstitial_start");
    public static void SuccessInterstitialEvent() => Send("interstitial_success");

    /// <summary>Once per installation: the first joystick move.</summary>
    public static void FirstMoveEvent()
    {
        if (Prefs.IsFiredFirstMoveEvent) return;
        Analytics.LogEvent("first_move");
        Prefs.IsFiredFirstMoveEvent = true;
        Log.Info("first_move");
    }

    /// <summary>Once per installation: the player's fighter first grabs a weapon.</summary>
    public static void FirstGrabEvent()
    {
        if (Prefs.IsFiredFirstGrabEvent) return;
        Analytics.LogEvent("first_grab");
        Prefs.IsFiredFirstGrabEvent = true;
        Log.Info("first_grab");
    }

    static void Send(string name)
    {
        Analytics.LogEvent(name);
        Log.Info(name);
    }

    static void Send(string name, string parameter, int value)
    {
        Analytics.LogEvent(name, parameter, value);
        Log.Info(name + " " + value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Forgets everything (a new process, for tests).</summary>
    internal static void Reset()
    {
        adsMediation?.Detach();
        adsMediation = null;
        isEditorMode = false;
        IsInited = false;
        pendingOnInited = null;
        watchdog?.Dispose();
        watchdog = null;
        isBootGivenUp = false;
    }
}
