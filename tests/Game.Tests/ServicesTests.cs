/*
 * Checks the start-up services, analytics events and ads by running the game in process on a clock
 * the tests advance. The boot tests load the Boot scene, where a dependency check and a remote
 * fetch choose the 80- or 120-level campaign, and a watchdog moves on if no answer comes. The
 * remaining tests send events through SDK or show ads through SDK or AdsMediation. A TestGame must
 * exist before these are used, since they reach its services and preferences through static state.
 * Tests that cover two runs end the first game before they build the next, and carry data over in
 * a shared store or folder.
 */
using System.Text.Json.Nodes;
using Code;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

public sealed class ServicesTests
{
    /// <summary>
    /// Ways in which start-up can end without a usable level count. It is public because a public
    /// theory method takes it as a parameter.
    /// </summary>
    public enum Failure
    {
        DependenciesMissing,
        DependenciesOther,
        FetchUnsuccessful,
        FetchIncomplete,
        LevelCountMissing,
        LevelCountWord,
        LevelCountFraction,
        LevelCountEmpty,
        LevelCountPastIntRange,
    }

    /// <summary>
    /// Changes one setting per case and leaves the other options at their defaults, so the error
    /// that is logged can be traced to that one cause.
    /// </summary>
    static void Configure(AnalyticsOptions a, Failure failure)
    {
        switch (failure)
        {
            case Failure.DependenciesMissing: a.DependencyStatus = DependencyStatus.UnavailableMissing; break;
            case Failure.DependenciesOther: a.DependencyStatus = DependencyStatus.UnavailableOther; break;
            case Failure.FetchUnsuccessful: a.Fetch = RemoteFetchBehaviour.Unsuccessful; break;
            case Failure.FetchIncomplete: a.Fetch = RemoteFetchBehaviour.Incomplete; break;
            case Failure.LevelCountMissing: a.OmitLevelCount = true; break;
            case Failure.LevelCountWord: a.RemoteValues["level_count"] = "many"; break;
            // Begins with a valid count but is not a whole number. The test expects it to be
            // refused, not cut down to 120.
            case Failure.LevelCountFraction: a.RemoteValues["level_count"] = "120.5"; break;
            case Failure.LevelCountEmpty: a.RemoteValues["level_count"] = ""; break;
            // A whole number, but above the int maximum of 2147483647, so it cannot be read as an
            // int.
            case Failure.LevelCountPastIntRange: a.RemoteValues["level_count"] = "3000000000"; break;
        }
    }

    [Theory]
    [InlineData(Failure.DependenciesMissing, "UnavailableMissing")]
    [InlineData(Failure.DependenciesOther, "UnavailableOther")]
    [InlineData(Failure.FetchUnsuccessful, "Fetching was unsuccessful")]
    [InlineData(Failure.FetchIncomplete, "Fetching incomplete: Status 'Faulted'")]
    [InlineData(Failure.LevelCountMissing, "level_count")]
    [InlineData(Failure.LevelCountWord, "level_count")]
    [InlineData(Failure.LevelCountFraction, "level_count")]
    [InlineData(Failure.LevelCountEmpty, "level_count")]
    [InlineData(Failure.LevelCountPastIntRange, "level_count")]
    public void A_failed_start_or_fetch_goes_on_at_once_with_80_levels_and_asks_again_next_run(Failure failure, string error)
    {
        // Kept outside the game so that the raw key can be checked at the end.
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o =>
        {
            o.Preferences = store;
            Configure(o.Analytics, failure);
        });

        game.Runtime.LoadSceneNow(GameScenes.Boot);

        // Well before the watchdog: a reported failure does not wait for it.
        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, 2));
        Assert.Equal(1, game.ActiveScene);
        Assert.False(Statics.Is120Levels);
        // -1 means that no assignment is stored, which is what makes the next run ask again.
        Assert.Equal(-1, Prefs.AB_Test_80_120);
        Assert.Contains(game.Errors, e => e.Contains(error, StringComparison.Ordinal));

        // The continuation ran once: the watchdog does not load the level a second time.
        game.RunFor(SDK.ServicesTimeoutSeconds + 2);
        Assert.Equal(1, game.ActiveScene);
        // One load is Boot and the other is the level; a second continuation would make it three.
        Assert.Equal(2, game.Runtime.Scenes.LoadCount);
        // Prefs reads -1 here, which could be a default or a written value. Asking the store for
        // the key tells the two apart: nothing may have been written.
        Assert.False(store.HasKey("ab_test_80_120"));
    }

    [Fact]
    public void An_unsuccessful_fetch_names_its_status()
    {
        using var game = new TestGame(o => o.Analytics.Fetch = RemoteFetchBehaviour.Unsuccessful);
        game.Runtime.LoadSceneNow(GameScenes.Boot);
        game.RunFor(1);

        // Assert.Single also fails on a repeated error, so the failure has to be logged exactly
        // once.
        var line = Assert.Single(game.Errors, e => e.StartsWith("Fetching was unsuccessful", StringComparison.Ordinal));
        Assert.EndsWith(": Failure", line);
    }

    [Fact]
    public void A_fetch_that_never_answers_goes_on_after_the_timeout_of_game_clock_time()
    {
        using var game = new TestGame(o => o.Analytics.Fetch = RemoteFetchBehaviour.NeverAnswer);
        game.Runtime.LoadSceneNow(GameScenes.Boot);
        // Boot needs this frame to run SDK.Init, which sets the normal time scale. Zeroing the
        // scale any earlier would be undone by it.
        game.Frames(1);
        game.Runtime.Clock.TimeScale = 0f; // the wait counts game-clock time, whatever the time scale

        // Brackets the timeout: Boot must still be active about 0.1 s before it, and gone by about
        // 0.1 s after it.
        game.RunFor(SDK.ServicesTimeoutSeconds - 0.1);
        Assert.Equal(GameScenes.Boot, game.ActiveScene);
        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, 0.2));
        Assert.Equal(1, game.ActiveScene);
        Assert.False(Statics.Is120Levels);
        Assert.Equal(-1, Prefs.AB_Test_80_120);
        Assert.NotEmpty(game.Errors);

        // Long enough for a second firing of the watchdog to show up as a third scene load.
        game.RunFor(10);
        Assert.Equal(2, game.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void A_late_answer_is_stored_for_the_next_run_but_does_not_change_this_one()
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o =>
        {
            o.Preferences = store;
            o.Analytics.Latency = 4f; // the fetch ends near 9.6 s, after the watchdog
            o.Analytics.RemoteValues["level_count"] = "120";
        });
        game.Runtime.LoadSceneNow(GameScenes.Boot);

        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, SDK.ServicesTimeoutSeconds + 0.2));
        Assert.Equal(1, game.ActiveScene);
        // The level is already running on the fallback and the answer is still on its way, so
        // nothing is stored yet.
        Assert.Equal(-1, Prefs.AB_Test_80_120);

        Assert.True(game.RunUntil(() => Prefs.AB_Test_80_120 != -1, 10));
        Assert.Equal(120, Prefs.AB_Test_80_120);
        // The stored value is now 120, yet the campaign in play stays as it was; changing it
        // mid-run would swap the levels under the player.
        Assert.False(Statics.Is120Levels);
        game.RunFor(2);
        Assert.Equal(1, game.ActiveScene);
        Assert.Equal(2, game.Runtime.Scenes.LoadCount);
    }

    [Theory]
    [InlineData("120", 120, true)]
    [InlineData("80", 80, false)]
    [InlineData("100", 100, false)]
    public void The_remote_level_count_sets_the_campaign_and_is_stored(string remote, int stored, bool is120Levels)
    {
        using var game = new TestGame(o => o.Analytics.RemoteValues["level_count"] = remote);
        game.Runtime.LoadSceneNow(GameScenes.Boot);

        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, 3));
        Assert.Equal(stored, Prefs.AB_Test_80_120);
        Assert.Equal(is120Levels, Statics.Is120Levels);
        Assert.Contains("AB-testing: " + remote, game.Infos);
    }

    [Fact]
    public void The_stored_assignment_holds_on_later_runs_without_a_fetch()
    {
        // Sharing one store between two games stands for two runs on the same device.
        var store = new MemoryPreferenceStore();
        using (var first = new TestGame(o => { o.Preferences = store; o.Analytics.RemoteValues["level_count"] = "120"; }))
        {
            first.Runtime.LoadSceneNow(GameScenes.Boot);
            Assert.True(first.RunUntil(() => first.ActiveScene != GameScenes.Boot, 3));
            first.Runtime.Shutdown();
        }

        // The remote value now disagrees with the stored one. If this run fetched and applied it,
        // the count would drop from 120 to 80 and the checks below would fail.
        using var next = new TestGame(o => { o.Preferences = store; o.Analytics.RemoteValues["level_count"] = "80"; });
        next.Runtime.LoadSceneNow(GameScenes.Boot);
        next.Frames(1);
        // Checked after a single frame, so the stored campaign must be in force before the game
        // leaves Boot, not only once the services are done.
        Assert.True(Statics.Is120Levels);
        Assert.True(next.RunUntil(() => next.ActiveScene != GameScenes.Boot, 3));
        Assert.True(Statics.Is120Levels);
        Assert.Equal(120, Prefs.AB_Test_80_120);
        // This line is logged when a fetched count is applied, so its absence shows that the
        // stored assignment was used.
        Assert.DoesNotContain(next.Infos, l => l.StartsWith("AB-testing", StringComparison.Ordinal));
    }

    [Fact]
    public void Services_failing_on_a_later_run_keep_the_stored_campaign()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("ab_test_80_120", 120);
        // Level 100 lies above 80 and below 120, so arriving at scene 100 shows that both the
        // saved level and the longer campaign survived the failure.
        store.SetString(LocalStorage.Key, "{\"Level\":100}");
        using var game = new TestGame(o =>
        {
            o.Preferences = store;
            o.Analytics.DependencyStatus = DependencyStatus.UnavailableDisabled;
        });
        game.Runtime.LoadSceneNow(GameScenes.Boot);

        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, 2));
        Assert.Equal(100, game.ActiveScene);
        Assert.True(Statics.Is120Levels);
        Assert.Equal(120, Prefs.AB_Test_80_120);
    }

    [Fact]
    public void A_later_run_whose_services_fail_does_not_log_a_fallback_it_does_not_make()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("ab_test_80_120", 120);
        using var game = new TestGame(o =>
        {
            o.Preferences = store;
            o.Analytics.DependencyStatus = DependencyStatus.UnavailableDisabled;
        });
        game.Runtime.LoadSceneNow(GameScenes.Boot);
        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, 2));

        // The stored 120-level campaign stays in force and nothing is fetched next run.
        Assert.True(Statics.Is120Levels);
        // These two checks match fragments of the messages about falling back to 80 levels and
        // asking again. Keep them in step with the wording that is logged.
        Assert.DoesNotContain(game.Errors, e => e.Contains("80-level", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Errors, e => e.Contains("asked for again", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_again_only_resets_the_time_scale()
    {
        using var game = new TestGame(o => o.Analytics.RemoteValues["level_count"] = "80");
        game.Runtime.LoadSceneNow(GameScenes.Boot);
        // The first Init runs from the Boot scene, so one frame is enough for the settings checked
        // below to be in place.
        game.Frames(1);
        Assert.Equal(SDK.NormalTimeScale, game.Runtime.Clock.TimeScale);
        Assert.Equal(SDK.FrameRate, game.Runtime.Clock.TargetFrameRate);
        Assert.True(SDK.IsInited);
        Assert.True(((LocalSecondAnalytics)game.Runtime.Services.SecondAnalytics).IsStarted);
        Assert.True(game.Ads.IsInterstitialReplacingRewardedEnabled);
        Assert.True(game.RunUntil(() => game.ActiveScene == 1, 3));

        // Moves the scale away from its normal value, so that the reset by the second Init can be
        // seen.
        SDK.ZeroTimeScale();
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);
        var calls = 0;
        SDK.Init(() => calls++);

        // Uses the literal and not SDK.NormalTimeScale, so a change to that constant fails here.
        Assert.Equal(0.8f, game.Runtime.Clock.TimeScale);
        // Outlasts the watchdog: had the second Init started the services or the timer again, the
        // callback would have run by now.
        game.RunFor(SDK.ServicesTimeoutSeconds + 2);
        Assert.Equal(0, calls);
        Assert.Equal(2, game.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void Each_event_sends_one_analytics_event_and_logs_its_line()
    {
        // Declared before the game and so disposed after it, which keeps the folder in place while
        // the game can still write to it.
        using var folder = new TempFolder();
        using var game = new TestGame(o => o.DataDirectory = folder.Path);
        // The ids differ from row to row, so an event that sent another one's id would be noticed,
        // and -2 shows that negative ids pass through unchanged. Where Parameter is null, Value is
        // only a filler and is not compared.
        var expected = new (Action Send, string Line, string Event, string? Parameter, int Value)[]
        {
            (() => SDK.LevelStartEvent(3), "level_start 3", "level_start", "level_id", 3),
            (() => SDK.LevelCompleteEvent(4), "level_complete 4", "level_complete", "level_id", 4),
            (() => SDK.LevelLoseEvent(5), "level_lose 5", "level_lose", "level_id", 5),
            (() => SDK.LevelRestartEvent(6), "level_restart 6", "level_restart", "level_id", 6),
            (() => SDK.StartLevelSkipRewardEvent(7), "reward_start_level_skip 7", "reward_start_level_skip", "level_id", 7),
            (() => SDK.GetLevelSkipRewardEvent(8), "reward_get_level_skip 8", "reward_get_level_skip", "level_id", 8),
            (SDK.Start100SkullsRewardEvent, "reward_start_100_skulls", "reward_start_100_skulls", null, 0),
            (SDK.Get100SkullsRewardEvent, "reward_get_100_skulls", "reward_get_100_skulls", null, 0),
            (() => SDK.StartWeaponRewardEvent(11), "reward_start_weapon 11", "reward_start_weapon", "weapon_id", 11),
            (() => SDK.GetWeaponRewardEvent(12), "reward_get_weapon 12", "reward_get_weapon", "weapon_id", 12),
            (() => SDK.StartSkinRewardEvent(13), "reward_start_skin 13", "reward_start_skin", "skin_id", 13),
            (() => SDK.GetSkinRewardEvent(14), "reward_get_skin 14", "reward_get_skin", "skin_id", 14),
            (() => SDK.BuyWeaponEvent(15), "buy_weapon 15", "buy_weapon", "weapon_id", 15),
            (() => SDK.BuySkinEvent(-2), "buy_skin -2", "buy_skin", "skin_id", -2),
            (SDK.OpenSkinShopEvent, "open_skin_shop", "open_skin_shop", null, 0),
            (SDK.StartInterstitialEvent, "interstitial_start", "interstitial_start", null, 0),
            (SDK.SuccessInterstitialEvent, "interstitial_success", "interstitial_success", null, 0),
        };

        foreach (var e in expected) e.Send();

        // Compares the whole list, so an extra, missing or reordered info line fails the test.
        Assert.Equal(expected.Select(e => e.Line), game.Infos);
        // Read while the game is still running, so each event has to be in the file without
        // waiting for Shutdown.
        var sent = File.ReadAllLines(folder.File("analytics.jsonl")).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(expected.Length, sent.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Event, (string?)sent[i]["event"]);
            if (expected[i].Parameter is { } p) Assert.Equal(expected[i].Value, (int?)sent[i][p]);
            else Assert.Equal(2, sent[i].Count); // time and event only
        }
    }

    [Fact]
    public void First_move_and_first_grab_are_sent_once_per_installation()
    {
        using var folder = new TempFolder();
        // No preference store is passed in, so the sent flags must survive through the data
        // directory that both games share.
        using (var game = new TestGame(o => o.DataDirectory = folder.Path))
        {
            SDK.FirstMoveEvent();
            SDK.FirstMoveEvent();
            Assert.Equal(new[] { "first_move" }, game.Infos);
            Assert.True(Prefs.IsFiredFirstMoveEvent);
            Assert.False(Prefs.IsFiredFirstGrabEvent);
            game.Runtime.Shutdown();
        }

        using (var next = new TestGame(o => o.DataDirectory = folder.Path))
        {
            // Sends nothing, because the flag from the first run is still set; only first_grab is
            // new in this run.
            SDK.FirstMoveEvent();
            SDK.FirstGrabEvent();
            SDK.FirstGrabEvent();
            Assert.Equal(new[] { "first_grab" }, next.Infos);
            next.Runtime.Shutdown();
        }

        // Both runs add to the same file, so it holds one event from each, in the order of the
        // runs.
        var events = File.ReadAllLines(folder.File("analytics.jsonl")).Select(l => (string?)JsonNode.Parse(l)!["event"]);
        Assert.Equal(new[] { "first_move", "first_grab" }, events);
    }

    [Fact]
    public void Editor_mode_grants_rewards_at_once_and_shows_no_ads()
    {
        using var game = new TestGame();
        SDK.Init(null);
        // Lets an ad load first. Without a ready ad, a shown count of zero would say nothing about
        // editor mode.
        game.RunFor(LocalAdService.LoadSeconds + 0.5);
        Assert.True(game.Ads.IsRewardedReady);
        SDK.EditorMode();
        Assert.True(SDK.IsDebug);
        var started = 0;
        var completed = 0;

        SDK.ShowReward(() => started++, () => completed++);
        // Checked before any frame runs, so the grant has to happen inside the ShowReward call.
        // The started action is skipped, since no ad starts.
        Assert.Equal(1, completed);
        // A null completion action must be accepted in editor mode too.
        SDK.ShowReward(() => started++, null);
        SDK.ShowInterstitial();

        // Runs past the length of a rewarded ad, so one that had been opened after all would have
        // finished and changed the counts.
        game.RunFor(LocalAdService.RewardedSeconds + 1);
        Assert.Equal(0, started);
        Assert.Equal(1, completed);
        Assert.Equal(0, game.Ads.ShownCount);
        Assert.DoesNotContain("interstitial_start", game.Infos);
    }

    [Fact]
    public void An_interstitial_shown_through_the_facade_reports_its_start_and_paid_impression()
    {
        using var game = new TestGame();
        SDK.Init(null);
        SDK.ShowInterstitial(); // not loaded yet: skipped
        Assert.Equal(0, game.Ads.ShownCount);
        game.RunFor(LocalAdService.LoadSeconds + 0.1);

        SDK.ShowInterstitial();

        Assert.Equal(1, game.Ads.ShownCount);
        // No time passes after the call, so both events are sent while the ad is being opened. The
        // filter drops unrelated info lines.
        Assert.Equal(new[] { "interstitial_start", "interstitial_success" }, game.Infos.Where(l => l.StartsWith("interstitial", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Counts the two callbacks of one rewarded ad separately. Using counters and not flags lets
    /// the tests catch a reward that is granted twice.
    /// </summary>
    sealed class Reward
    {
        public int Started;
        public int Completed;
        public void Show(AdsMediation ads) => ads.ShowRewarded(() => Started++, () => Completed++);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_grants_once()
    {
        using var game = new TestGame();
        // Built after the TestGame because it takes no ad service as an argument, yet the ads it
        // shows appear in game.Ads.
        var ads = new AdsMediation(() => { }, () => { });
        game.RunFor(LocalAdService.LoadSeconds + 0.1);
        var reward = new Reward();

        reward.Show(ads);
        // The started action runs within the Show call, while completion has to wait until the ad
        // has been watched.
        Assert.Equal(1, reward.Started);
        Assert.Equal(0, reward.Completed);
        Assert.True(game.RunUntil(() => !game.Ads.IsShowing, LocalAdService.RewardedSeconds + 1));
        Assert.Equal(1, reward.Completed);

        // Another rewarded ad shown by the service itself: the finished one's actions are gone.
        game.RunFor(LocalAdService.LoadSeconds + 0.1);
        // Goes round AdsMediation, so no new actions are set. If the old ones had been kept, this
        // ad would raise the counts to 2.
        game.Ads.ShowRewarded();
        Assert.True(game.RunUntil(() => !game.Ads.IsShowing, LocalAdService.RewardedSeconds + 1));

        Assert.Equal(1, reward.Started);
        Assert.Equal(1, reward.Completed);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_grants_nothing()
    {
        using var game = new TestGame(o =>
        {
            o.IsHeadless = false; // the ad waits for its close button
            o.InputScript = InputScript.Parse("ESCAPE:3");
        });
        var ads = new AdsMediation(() => { }, () => { });
        // The ad opens at 2 s and the scripted ESCAPE comes at 3 s, one second into it. The 1.5 s
        // run below ends at 3.5 s, after the close.
        game.RunFor(2);
        var reward = new Reward();

        reward.Show(ads);
        Assert.True(game.Ads.IsShowing);
        game.RunFor(1.5);
        Assert.False(game.Ads.IsShowing);

        // Another rewarded ad shown by the service itself and watched to the end: the closed one grants nothing.
        game.RunFor(LocalAdService.LoadSeconds + 0.1);
        game.Ads.ShowRewarded();
        game.RunFor(LocalAdService.RewardedSeconds + 0.5);
        Assert.True(game.Ads.IsShowing); // it waits for its close button

        Assert.Equal(1, reward.Started);
        // Two ads have been on screen by now, one closed early and one played through, and neither
        // may pay out the first one's reward.
        Assert.Equal(0, reward.Completed);
    }

    [Theory]
    [InlineData(AdBehaviour.Never, 10)]
    [InlineData(AdBehaviour.Ready, 0.5)]
    [InlineData(AdBehaviour.Fail, 2)]
    public void A_rewarded_ad_that_is_not_ready_or_fails_calls_nothing(AdBehaviour behaviour, double loadFor)
    {
        using var game = new TestGame(o => o.Ads = behaviour);
        var ads = new AdsMediation(() => { }, () => { });
        game.RunFor(loadFor);
        var reward = new Reward();

        reward.Show(ads);
        // Waits for the length of a whole ad, so a callback that came late would be counted too.
        game.RunFor(LocalAdService.RewardedSeconds + 1);

        Assert.Equal(0, reward.Started);
        Assert.Equal(0, reward.Completed);
        Assert.Equal(0, game.Ads.ShownCount);
    }

    [Fact]
    public void Only_the_actions_of_the_ad_being_shown_can_be_called()
    {
        using var game = new TestGame();
        var ads = new AdsMediation(() => { }, () => { });
        game.RunFor(LocalAdService.LoadSeconds + 0.1);
        var first = new Reward();
        var second = new Reward();
        var third = new Reward();

        first.Show(ads);
        second.Show(ads); // the first is still on screen: the service is not ready, nothing replaces it
        Assert.True(game.RunUntil(() => !game.Ads.IsShowing, LocalAdService.RewardedSeconds + 1));
        // Gives the next ad time to load; otherwise the third request would be dropped like the
        // second.
        game.RunFor(LocalAdService.LoadSeconds + 0.1);
        third.Show(ads);
        Assert.True(game.RunUntil(() => !game.Ads.IsShowing, LocalAdService.RewardedSeconds + 1));

        // Each pair is (started, completed). The second stays at (0, 0) even though the first ad
        // finished after it had asked, so a refused request leaves no actions behind.
        Assert.Equal((1, 1), (first.Started, first.Completed));
        Assert.Equal((0, 0), (second.Started, second.Completed));
        Assert.Equal((1, 1), (third.Started, third.Completed));
    }
}
