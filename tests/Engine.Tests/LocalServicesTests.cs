/*
 * Drives the runtime's local ad and analytics services through a headless runtime, one fixed frame
 * at a time, so every delay can be checked to the exact frame. Each test starts its own runtime
 * with options that choose how the service behaves, advances it by whole frames, then compares
 * recorded callbacks and service state. The ad tests subscribe before showing anything and compare
 * the recorded order of events. The later tests cover dependency checks, remote config,
 * continuations posted to the main thread, and the event file, which is read only after its
 * runtime has been disposed.
 */
using System.Numerics;
using System.Text.Json;
using R3;

namespace Flailwork.Engine.Tests;

/// <summary>The local ad and analytics stand-ins, driven by frames of 0.125 s (exact sums).</summary>
public sealed class LocalServicesTests
{
    /// <summary>
    /// A power of two, so multiples add up without rounding and a delay ends on a predictable
    /// frame: 12 steps are exactly 1.5 s. A step such as 0.1 could move the boundary by a frame and
    /// break the frame counts below.
    /// </summary>
    const float Step = 0.125f;
    const int LoadFrames = 12; // LocalAdService.LoadSeconds

    /// <summary>
    /// The returned list is live: it keeps growing as the handlers fire, so callers subscribe once
    /// and compare the whole history later. A failed interstitial and the closing of an
    /// interstitial leave no entry here.
    /// </summary>
    static List<string> Record(IAdService ads)
    {
        var events = new List<string>();
        ads.RewardedShown += () => events.Add("Shown");
        ads.RewardedCompleted += () => events.Add("Completed");
        ads.RewardedClosed += () => events.Add("Closed");
        ads.RewardedFailedToShow += reason => events.Add("Failed: " + reason);
        ads.InterstitialShown += () => events.Add("InterstitialShown");
        ads.InterstitialPaid += _ => events.Add("InterstitialPaid");
        return events;
    }

    [Theory]
    [InlineData(AdBehaviour.Ready, true)]
    [InlineData(AdBehaviour.Fail, true)]
    [InlineData(AdBehaviour.Never, false)]
    public void Ads_become_ready_after_the_load_time_of_unscaled_time(AdBehaviour behaviour, bool becomesReady)
    {
        using var runtime = Harness.Start(options: new RuntimeOptions { Ads = behaviour });
        var ads = runtime.Services.Ads;
        runtime.Clock.TimeScale = 0; // loading ignores the time scale

        // Eleven frames make 1.375 s, one step short of the load time; the single frame after the
        // asserts reaches 1.5 s.
        runtime.Frames(LoadFrames - 1, Step);
        Assert.False(ads.IsRewardedReady);
        Assert.False(ads.IsInterstitialReady);

        runtime.Frames(1, Step);
        Assert.Equal(becomesReady, ads.IsRewardedReady);
        Assert.Equal(becomesReady, ads.IsInterstitialReady);

        // Another 12.5 s shows that a loaded ad does not lapse and that the Never case is not
        // merely slow.
        runtime.Frames(100, Step);
        Assert.Equal(becomesReady, ads.IsRewardedReady);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_completes_then_closes_by_itself_headless()
    {
        using var runtime = Harness.Start();
        var ads = runtime.Services.Ads;
        var events = Record(ads);
        runtime.Frames(LoadFrames, Step);

        ads.ShowRewarded();
        // No frame has run since the call, so Shown is raised inside ShowRewarded itself. Showing
        // also uses up the loaded ad, which is why readiness drops at once.
        Assert.Equal(["Shown"], events);
        Assert.True(ads.IsShowing);
        Assert.False(ads.IsRewardedReady);

        // FramesUntil returns how many frames it ran, with 100 as the limit. A 5 s ad at 0.125 s
        // per frame must end after exactly 40.
        var frames = runtime.FramesUntil(() => !ads.IsShowing, 100, Step);
        Assert.Equal((int)(LocalAdService.RewardedSeconds / Step), frames);
        Assert.Equal(["Shown", "Completed", "Closed"], events);

        // The next one loads again.
        Assert.False(ads.IsRewardedReady);
        runtime.Frames(LoadFrames, Step);
        Assert.True(ads.IsRewardedReady);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("close button")]
    public void A_rewarded_ad_closed_early_grants_no_reward(string how)
    {
        using var runtime = Harness.Start();
        var ads = runtime.Services.Ads;
        var events = Record(ads);
        // The pointer waits near the right edge with its button up, so it does nothing until the
        // close button case presses it. The escape case uses the same backend but leaves the mouse
        // alone.
        var mouse = new TouchScreen { MousePosition = new Vector2(runtime.ScreenWidth - 60, 60) };
        runtime.InputBackend = mouse;
        runtime.Frames(LoadFrames, Step);
        ads.ShowRewarded();
        runtime.Frames(8, Step); // 1 s into the ad

        // The script entry is a key and a time. Using the current unscaled time makes the key due
        // in the very next frame.
        if (how == "escape") runtime.InputScript = InputScript.Parse($"ESCAPE:{runtime.Clock.UnscaledTime}");
        else mouse.IsLeftDown = true;
        runtime.Frames(1, Step);

        Assert.False(ads.IsShowing);
        // Sixty frames are 7.5 s, longer than the whole ad, so a Completed event that was only
        // delayed by the early close would still turn up in the list.
        runtime.Frames(60, Step);
        Assert.Equal(["Shown", "Closed"], events);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_countdown_ends()
    {
        using var runtime = Harness.Start();
        var ads = runtime.Services.Ads;
        var events = Record(ads);
        runtime.Frames(LoadFrames, Step);

        ads.ShowInterstitial();
        // Both events are raised within the call, Shown before Paid, with no frame in between.
        Assert.Equal(["InterstitialShown", "InterstitialPaid"], events);
        runtime.Frames(8, Step);
        // Escape arrives in the ninth frame of the ad, while the countdown is still running, and
        // must be ignored.
        runtime.InputScript = InputScript.Parse($"ESCAPE:{runtime.Clock.UnscaledTime}");
        runtime.Frames(1, Step);
        Assert.True(ads.IsShowing);

        var frames = runtime.FramesUntil(() => !ads.IsShowing, 100, Step);
        // Nine frames have already passed, 8 before the key and 1 with it, so only the rest
        // remains. The early key therefore neither shortens nor restarts the countdown.
        Assert.Equal((int)(LocalAdService.InterstitialSeconds / Step) - 9, frames);
    }

    [Fact]
    public void A_failing_ad_raises_failed_to_show_and_never_freezes_the_game()
    {
        using var runtime = Harness.Start(options: new RuntimeOptions { Ads = AdBehaviour.Fail });
        var ads = runtime.Services.Ads;
        var events = Record(ads);
        // In the Fail case ads still finish loading; the failure appears only when one is shown.
        // Without this wait the calls below would meet an ad that is not ready instead.
        runtime.Frames(LoadFrames, Step);

        ads.ShowRewarded();
        ads.ShowInterstitial();
        runtime.Frames(1, Step);

        // Two ads were asked for but one entry is expected: the rewarded failure. The interstitial
        // must add neither InterstitialShown nor InterstitialPaid.
        var failed = Assert.Single(events);
        Assert.StartsWith("Failed: ", failed, StringComparison.Ordinal);
        Assert.True(failed.Length > "Failed: ".Length);
        Assert.False(ads.IsShowing);
        Assert.False(runtime.IsFrozen);
    }

    [Fact]
    public void An_ad_that_is_not_ready_shows_nothing()
    {
        using var runtime = Harness.Start(options: new RuntimeOptions { Ads = AdBehaviour.Never });
        var ads = runtime.Services.Ads;
        var events = Record(ads);
        // Waits out the normal load time first, so the empty result comes from the Never behaviour
        // and not from asking too early.
        runtime.Frames(LoadFrames, Step);

        ads.ShowRewarded();
        ads.ShowInterstitial();

        Assert.Empty(events);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void While_an_ad_shows_the_game_is_frozen_but_unscaled_timers_run()
    {
        using var runtime = Harness.Start();
        var ads = runtime.Services.Ads;
        var probe = runtime.Scene().AddProbe("Fighter");
        runtime.Frames(LoadFrames, Step);
        // These values are taken after loading and just before the ad, so any difference later was
        // caused while the ad was up.
        var (updates, steps) = (probe.Updates, probe.FixedUpdates);
        var time = runtime.Clock.Time;
        var unscaled = runtime.Clock.UnscaledTime;
        var scaledFired = 0;
        var unscaledFired = 0;
        var frameFired = 0;
        var routineSteps = 0;
        // One timer for each kind of time: s1 follows scaled game time, s2 unscaled time and s3
        // counts game frames. The first two are due after 0.5 s, or 4 frames, well inside the 20
        // frames run during the ad.
        using var s1 = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => scaledFired++);
        using var s2 = runtime.After(0.5f, () => unscaledFired++);
        using var s3 = Observable.TimerFrame(2).Subscribe(_ => frameFired++);
        probe.StartRoutine(Counting());

        ads.ShowRewarded();
        runtime.Frames(20, Step); // still inside the 5 s ad

        Assert.True(runtime.IsFrozen);
        Assert.Equal((updates, steps), (probe.Updates, probe.FixedUpdates));
        Assert.Equal(time, runtime.Clock.Time);
        Assert.Equal(unscaled + 20 * Step, runtime.Clock.UnscaledTime, 1e-9);
        // Only the unscaled timer fired. The routine's count of 1 is its first step, up to the
        // first yield; it gets no further while the game is frozen.
        Assert.Equal((0, 1, 0, 1), (scaledFired, unscaledFired, frameFired, routineSteps));

        // Twenty of the ad's 40 frames are left. The 8 frames after it give 1 s of game time,
        // enough for the 0.5 s timer and the two-frame timer, while the unscaled timer fires once
        // only and stays at 1.
        runtime.FramesUntil(() => !ads.IsShowing, 100, Step);
        runtime.Frames(8, Step);
        Assert.False(runtime.IsFrozen);
        Assert.True(probe.Updates > updates);
        Assert.True(probe.FixedUpdates > steps);
        Assert.Equal((1, 1, 1), (scaledFired, unscaledFired, frameFired));
        Assert.True(routineSteps > 1);

        // Adds one each time the runtime resumes it, so routineSteps shows how often routines were
        // advanced. It has no end of its own.
        IEnumerator<object?> Counting()
        {
            while (true)
            {
                routineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void The_dependency_check_answers_on_the_main_thread_after_its_latency_of_unscaled_time()
    {
        var options = new RuntimeOptions();
        options.Analytics.DependencyStatus = DependencyStatus.UnavailableMissing;
        options.Analytics.Latency = 0.5f;
        using var runtime = Harness.Start(options: options);
        runtime.Clock.TimeScale = 0;
        var answers = new List<(DependencyStatus Status, int Thread)>();

        // The answer must not come from inside the call. With a latency of 0.5 s it is due in the
        // fourth frame: three frames give only 0.375 s. The time scale of 0 shows that game time
        // plays no part.
        runtime.Services.Analytics.CheckAndFixDependencies(s => answers.Add((s, Environment.CurrentManagedThreadId)));
        Assert.Empty(answers);
        runtime.Frames(3, Step);
        Assert.Empty(answers);
        runtime.Frames(1, Step);

        // The test's own thread runs the frames, so it is the main thread here. Comparing the
        // whole list also proves that there was exactly one answer.
        Assert.Equal([(DependencyStatus.UnavailableMissing, Environment.CurrentManagedThreadId)], answers);
    }

    [Theory]
    [InlineData(RemoteFetchBehaviour.Succeed, ServiceTaskStatus.RanToCompletion, LastFetchStatus.Success)]
    [InlineData(RemoteFetchBehaviour.Unsuccessful, ServiceTaskStatus.RanToCompletion, LastFetchStatus.Failure)]
    [InlineData(RemoteFetchBehaviour.Incomplete, ServiceTaskStatus.Faulted, LastFetchStatus.Failure)]
    [InlineData(RemoteFetchBehaviour.NeverAnswer, null, LastFetchStatus.Pending)]
    public void Remote_config_fetch_answers_as_configured(RemoteFetchBehaviour behaviour, ServiceTaskStatus? expected, LastFetchStatus last)
    {
        var options = new RuntimeOptions();
        options.Analytics.Fetch = behaviour;
        options.Analytics.RemoteValues["greeting"] = "hello";
        using var runtime = Harness.Start(options: options);
        var analytics = runtime.Services.Analytics;
        var answers = new List<ServiceTaskStatus>();

        // The status turns to Pending during the call, before any answer, and in the NeverAnswer
        // case it stays that way.
        analytics.FetchRemoteConfig(TimeSpan.Zero, answers.Add);
        Assert.Equal(LastFetchStatus.Pending, analytics.LastFetchStatus);
        runtime.Frames(20, Step);

        // A null expectation means that no callback may arrive at all, so the expected list is
        // empty.
        Assert.Equal(expected is { } e ? new[] { e } : [], answers);
        // A finished task is not a successful fetch: Unsuccessful reports RanToCompletion but
        // leaves the status at Failure. Callers need to look at both.
        Assert.Equal(last, analytics.LastFetchStatus);
        Assert.Null(analytics.GetRemoteValue("greeting")); // nothing before activation

        var activated = false;
        // The activation callback comes whatever the fetch did, even with nothing fetched, so it
        // says nothing about whether values are available.
        analytics.ActivateFetched(() => activated = true);
        runtime.Frames(20, Step);
        Assert.True(activated);
        if (behaviour == RemoteFetchBehaviour.Succeed)
        {
            Assert.Equal("hello", analytics.GetRemoteValue("greeting"));
            // The level count may be either of two strings, so the test accepts both and does not
            // depend on which one was picked.
            Assert.Contains(analytics.GetRemoteValue(LocalAnalyticsService.LevelCountKey), new[] { "80", "120" });
        }
        else Assert.Null(analytics.GetRemoteValue("greeting"));
    }

    [Fact]
    public void Continuations_posted_from_another_thread_run_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        var ran = new List<(string What, int Thread)>();
        probe.Updating = _ => Journal.Add("A.Update");

        // Join returns only after the worker has posted, so the continuation is surely queued
        // before the next frame and the test has no race. The empty list then shows that posting
        // does not run anything.
        var worker = new Thread(() => runtime.MainThread.Post(() =>
        {
            ran.Add(("answer", Environment.CurrentManagedThreadId));
            Journal.Add("answer");
            // Posted from inside a continuation, this must wait for the following frame and not
            // run in the same pass. Otherwise a continuation that keeps posting itself could hold
            // up a frame for ever.
            runtime.MainThread.Post(() => ran.Add(("follow-up", Environment.CurrentManagedThreadId)));
        }));
        worker.Start();
        worker.Join();
        Assert.Empty(ran);

        // The probe writes A.Update to the same journal, so finding "answer" as the first entry
        // after this mark proves that continuations run before the updates.
        var mark = Journal.Count;
        runtime.RunFrame(Harness.Frame);
        Assert.Equal([("answer", Environment.CurrentManagedThreadId)], ran);
        Assert.Equal("answer", Journal.Since(mark)[0]);

        runtime.RunFrame(Harness.Frame);
        Assert.Equal(("follow-up", Environment.CurrentManagedThreadId), ran[^1]);
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void Events_are_appended_to_the_data_folder_as_JSON_lines()
    {
        using var folder = new TempFolder();
        // The inner block disposes the runtime before the file is read, so the checks see the file
        // as shutdown leaves it.
        using (var runtime = Harness.Start(options: new RuntimeOptions { DataDirectory = folder.Path }))
        {
            runtime.Services.Analytics.LogEvent("level_start", "level_id", 7);
            runtime.Services.Analytics.LogEvent("first_move");
        }

        var lines = File.ReadAllLines(folder.File("analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(7, first.RootElement.GetProperty("level_id").GetInt32());
        Assert.True(first.RootElement.GetProperty("time").TryGetDateTime(out _));
        Assert.Equal("first_move", second.RootElement.GetProperty("event").GetString());
        // An event without a parameter has only its name and time, with no empty placeholder
        // property.
        Assert.Equal(2, second.RootElement.EnumerateObject().Count());
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void An_events_file_that_is_not_a_file_is_never_written_and_events_are_still_counted(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File("analytics.jsonl");
        // Opening a pipe for writing normally blocks until someone reads from it, so a mistaken
        // open would hang the test; that is why the run goes through SpecialFiles.Bounded. The
        // other case links to a device on which every write fails for lack of space.
        if (kind == "fifo") SpecialFiles.MakeFifo(path);
        else File.CreateSymbolicLink(path, "/dev/full");

        var counted = SpecialFiles.Bounded(() =>
        {
            using var runtime = Harness.Start(options: new RuntimeOptions { DataDirectory = folder.Path });
            runtime.Services.Analytics.LogEvent("level_start", "level_id", 7);
            runtime.Services.Analytics.LogEvent("first_move");
            // The count is kept apart from the file, so it reaches 2 even though no line could be
            // stored.
            return ((LocalAnalyticsService)runtime.Services.Analytics).EventCount;
        }, kind == "fifo" ? path : null);

        Assert.Equal(2, counted);
    }
}
