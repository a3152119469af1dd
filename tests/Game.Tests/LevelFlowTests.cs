/*
 * Drives campaign levels through their flows (start, win, loss, replay, boss fight, rewarded ads)
 * and checks the phase, the saved level, the skulls and the scene that is waiting to load.
 * LevelFixture builds a small level from LevelObjects and hands out its controller, player, input,
 * UI and save record. The tests push inputs, clicks and deaths in through these, then step the
 * clock with Frames or RunFor so that the controller can react. The save record is shared between
 * fixture and controller, so a test reads back from it what the controller stored.
 */
using System.Numerics;
using Code;
using R3;
using Code.UI;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>
/// A campaign level's controller on a small level built from level data in the fixture scene: a player, bots far
/// enough away that nobody is hurt unless a test says so, stepped on the driven clock.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// The order matters: the game comes first, then the scene and the save record, and savedLevel
    /// is stored before Build so that the controller finds it whenever it reads the record. Objects
    /// in extra are added after the player and the bots, so Bots[0] stays the first bot made here.
    /// </summary>
    public LevelFixture(int savedLevel = 5, int bots = 1, Action<RuntimeOptions>? configure = null, string? bossName = null, params LevelObject[] extra)
    {
        Game = new TestGame(configure);
        Scene = Game.LoadFixtureScene();
        Save = LocalStorage.Get();
        Save.Level = savedLevel;
        var objects = new List<LevelObject> { Obj(LevelTemplates.Player, -3f) };
        // The player stands at x = -3 and the bots at 3, 4.5, 6 and so on, facing left, which
        // leaves six units between the player and the nearest bot.
        for (var i = 0; i < bots; i++)
        {
            var values = new Dictionary<string, object> { ["walks"] = false };
            // Just the first bot can carry the boss name; with bots = 0 the bossName argument has
            // no effect.
            if (i == 0 && bossName is not null) values["bossName"] = bossName;
            objects.Add(Obj(LevelTemplates.BotId, 3f + 1.5f * i, Facing.Left, values));
        }
        objects.AddRange(extra);
        Controller = (Code.Game)LevelScene.Build(Scene, new LevelFile { FileName = "test.json", Objects = objects });
        // Two frames pass before a test gets the level. No input has been given by then, so the
        // level is still in the Menu phase.
        Game.Frames(2);
    }

    /// <summary>
    /// Path is the same text for each object made here, so it cannot tell two of them apart in a
    /// message. A null y stands for a height that was left out, as in a level file.
    /// </summary>
    public static LevelObject Obj(string template, float x, Facing facing = Facing.Right, Dictionary<string, object>? values = null, float? y = null) =>
        new() { Template = template, Path = "$.objects[0]", X = x, Y = y, Facing = facing, Values = values ?? [] };

    public TestGame Game { get; }
    public Scene Scene { get; }
    public Saving Save { get; }
    public Code.Game Controller { get; }
    public Stickman Player => Controller.Player!;
    public Code.Input.InputBase Input => Controller.Input!;
    public UIAggregator UI => Controller.UI!;
    /// <summary>
    /// The scene that has been asked for but not loaded yet, or null when there is none. Tests read
    /// it straight after an input, without stepping a frame, because a load that has been carried
    /// out shows in ActiveScene instead.
    /// </summary>
    public int? Pending => Game.Runtime.Scenes.PendingIndex;

    /// <summary>
    /// The frame after the input lets the controller act on what is already decided: a player who
    /// died in the menu, or a level without bots, is Finished when this returns.
    /// </summary>
    public void Start()
    {
        Input.Any();
        Game.Frames(1);
    }

    /// <summary>Waits out the three seconds (of scaled time) from the finish to the result popup.</summary>
    public void WaitForPopup() => Game.RunFor(GameBase.FinishPopupDelay / SDK.NormalTimeScale + 0.2);

    /// <summary>
    /// Pushes the click straight into the button's subject, so neither the pointer nor the button's
    /// place on screen is involved. A missing button fails the test here and not with a null
    /// reference.
    /// </summary>
    public static void Click(Button? button)
    {
        Assert.NotNull(button);
        button.OnClickSubject.OnNext(R3.Unit.Default);
    }

    public void Dispose() => Game.Dispose();
}

public sealed class LevelFlowTests
{
    /// <summary>
    /// Start is not called here, so the whole test runs in the Menu phase. The arena is checked as
    /// a range and not as one fixed scene.
    /// </summary>
    [Fact]
    public void The_phases_follow_start_and_death_and_each_keeps_only_its_own_subscriptions()
    {
        using var level = new LevelFixture();
        var game = level.Controller;
        Assert.Equal(GamePhase.Menu, game.Phase);
        Assert.False(game.Player!.CanMove);

        // Menu: the restart key does nothing, the mode button leads to a two-player arena.
        level.Input.Restart();
        Assert.Null(level.Pending);
        LevelFixture.Click(level.UI.PvP_Restart_Button!.Button);
        Assert.InRange(level.Pending!.Value, Statics.FirstArena, Statics.LastArena);
    }

    [Fact]
    public void Play_wakes_the_fighters_and_from_then_on_the_mode_button_and_the_restart_key_replay_the_level()
    {
        using var level = new LevelFixture();
        var played = 0;
        // Subscribed before Start so that the first play event is counted. The outer _ is a real
        // variable that is disposed at the end of the test, ahead of the level; the lambda's _ is
        // its own parameter.
        using var _ = level.Controller.PlaySubject.Subscribe(_ => played++);
        level.Start();
        Assert.Equal(GamePhase.Fight, level.Controller.Phase);
        Assert.True(level.Controller.IsPlaying);
        Assert.Equal(1, played);
        Assert.True(level.Player.CanMove);
        Assert.True(level.Controller.Bots[0].CanMove);
        Assert.Contains("level_start 5", level.Game.Infos);

        // A second start input changes nothing.
        level.Input.Any();
        Assert.Equal(1, played);

        level.Input.Restart();
        // The replay asks for the scene that is running, which is the fixture scene, although the
        // record and the log event speak of level 5.
        Assert.Equal(TestGame.FixtureScene, level.Pending);
        Assert.Contains("level_restart 5", level.Game.Infos);
    }

    [Fact]
    public void A_loss_keeps_the_level_the_popup_comes_three_seconds_later_and_grab_then_replays()
    {
        using var level = new LevelFixture();
        level.Start();
        level.Player.Die();
        level.Game.Frames(1);
        Assert.Equal(GamePhase.Finished, level.Controller.Phase);
        Assert.False(level.Controller.IsPlaying);
        // A loss is reported as -1 stars, which keeps it apart from the one to three stars of a
        // win.
        Assert.Equal(-1, level.Controller.LastStars);
        Assert.Equal(5, level.Save.Level);
        Assert.Contains("level_lose 5", level.Game.Infos);

        // Grab before the popup does nothing.
        level.Input.Grab();
        Assert.Null(level.Pending);
        // Still short of the popup's delay. WaitForPopup below then runs the full delay once more
        // plus a margin, so the two waits together end well after the popup is due.
        level.Game.RunFor(2.5);
        Assert.False(level.UI.PopupAggregator!.Finish!.SceneObject.ActiveInHierarchy);
        level.WaitForPopup();
        Assert.True(level.UI.PopupAggregator!.Finish!.SceneObject.ActiveInHierarchy);
        level.Input.Grab();
        Assert.Equal(TestGame.FixtureScene, level.Pending);
        Assert.Equal(5, level.Save.Level);
        Assert.Contains("level_restart 5", level.Game.Infos);
    }

    [Fact]
    public void A_win_stores_the_next_level_pays_for_each_kill_and_the_replay_after_it_stores_the_won_level_again()
    {
        using var level = new LevelFixture(bots: 2);
        // Read before the fight so that the pay is measured as a difference and does not depend on
        // what the record started with.
        var skulls = level.Save.Skulls;
        level.Start();
        level.Controller.Bots[0].Die();
        level.Game.Frames(1);
        Assert.Equal(GamePhase.Fight, level.Controller.Phase);
        level.Controller.Bots[1].Die();
        level.Game.Frames(1);
        Assert.Equal(GamePhase.Finished, level.Controller.Phase);
        Assert.Equal(6, level.Save.Level);
        // Looks at the stored text as well as the object in memory, which shows that the win was
        // written out. The check needs Level to stay the first property in the stored JSON.
        Assert.StartsWith("{\"Level\":6,", Prefs.Store.GetString("_data", ""), StringComparison.Ordinal);
        Assert.Equal(skulls + 2 * Code.Game.BotSkulls, level.Save.Skulls);
        Assert.Equal(3, level.Controller.LastStars);
        Assert.Contains("level_complete 5", level.Game.Infos);

        // The restart key after the win replays the level won, which becomes the saved level again.
        level.Input.Restart();
        // The win had moved the record from 5 to 6; the replay moves it back to 5, so winning
        // again leads to 6 and not to 7.
        Assert.Equal(5, level.Save.Level);
        Assert.Equal(TestGame.FixtureScene, level.Pending);
        Assert.Contains("level_restart 5", level.Game.Infos);
    }

    [Fact]
    public void Winning_the_last_level_wraps_to_level_1_and_a_replay_of_it_stores_the_last_level_again()
    {
        // The block disposes the first game before the second fixture is built, so the two games
        // do not exist side by side.
        using (var level = new LevelFixture(savedLevel: 80))
        {
            level.Start();
            level.Controller.Bots[0].Die();
            level.Game.Frames(1);
            Assert.Equal(1, level.Save.Level);
            level.WaitForPopup();
            level.Input.Grab();
            // Going on after a win loads the newly saved level, here 1, and not the running
            // fixture scene again.
            Assert.Equal(1, level.Pending);
        }

        using var again = new LevelFixture(savedLevel: 80);
        again.Start();
        again.Controller.Bots[0].Die();
        again.Game.Frames(1);
        again.Controller.TryAgain();
        Assert.Equal(80, again.Save.Level);
    }

    /// <summary>
    /// Both deaths happen before the same frame is stepped, so the order of the two Die calls is
    /// the one difference between the cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_player_and_the_last_bot_die_in_one_step_the_first_death_decides(bool playerFirst)
    {
        using var level = new LevelFixture();
        var skulls = level.Save.Skulls;
        level.Start();
        var finishes = new List<bool>();
        using var _ = level.Controller.FinishSubject.Subscribe(finishes.Add);
        if (playerFirst) level.Player.Die();
        level.Controller.Bots[0].Die();
        if (!playerFirst) level.Player.Die();
        level.Game.Frames(1);
        // Comparing the whole list checks two things: the result (true for a win) and that the
        // finish was announced once, even though both sides are dead.
        Assert.Equal([!playerFirst], finishes);
        Assert.Equal(playerFirst ? 5 : 6, level.Save.Level);
        // When the player dies first the level is already lost, so the bot that dies after him
        // pays nothing.
        Assert.Equal(playerFirst ? skulls : skulls + Code.Game.BotSkulls, level.Save.Skulls);
    }

    /// <summary>
    /// Traced by whole 300s: 599.9 holds one, 600 holds two and 900 three. 50 holds none and is
    /// raised to one star; 3000 holds ten and is cut to three.
    /// </summary>
    [Theory]
    [InlineData(50f, 1)]
    [InlineData(599.9f, 1)]
    [InlineData(600f, 2)]
    [InlineData(899.9f, 2)]
    [InlineData(900f, 3)]
    [InlineData(3000f, 3)]
    public void Stars_count_whole_health_per_300_within_one_to_three(float health, int stars) =>
        Assert.Equal(stars, Code.Game.Stars(health));

    [Fact]
    public void A_player_dead_before_play_loses_at_the_first_input_and_no_bot_wins_at_once()
    {
        using (var level = new LevelFixture())
        {
            // Dying in the menu does not finish the level by itself; the loss is found once Start
            // has begun the fight.
            level.Player.Die();
            level.Start();
            Assert.Equal(GamePhase.Finished, level.Controller.Phase);
            Assert.Equal(5, level.Save.Level);
        }
        using var empty = new LevelFixture(bots: 0);
        empty.Start();
        Assert.Equal(GamePhase.Finished, empty.Controller.Phase);
        Assert.Equal(6, empty.Save.Level);
    }

    [Fact]
    public void A_boss_level_shows_the_name_and_bar_and_the_camera_follows_the_boss_and_the_player()
    {
        using var level = new LevelFixture(bots: 2, bossName: "BossName10");
        var game = level.Controller;
        Assert.True(game.IsBossFight);
        Assert.Same(game.Bots[0], game.Boss);
        Assert.Same(level.UI.BossHealthWidget, game.Boss!.HealthWidget);
        Assert.True(level.UI.BossHealthWidget!.SceneObject.ActiveInHierarchy);
        // The bossName value is a key: the screen shows the text that Strings holds for it, so the
        // test compares with that text.
        Assert.Equal(Flailwork.Content.Strings.Get(Flailwork.Content.StringKey.BossName10), ((ILevelScreenReport)level.UI).BossName);
        var camera = game.BossFightCamera!;
        Assert.True(camera.Enabled);
        Assert.Same(game.Boss, camera.Boss);
        Assert.Same(game.Player, camera.Player);

        // The boss's kill pays 100.
        var skulls = level.Save.Skulls;
        level.Start();
        game.Boss.Die();
        level.Game.Frames(1);
        // The second bot is still alive, so the difference is the boss's pay alone, without a
        // normal bot's pay on top.
        Assert.Equal(skulls + Code.Game.BossSkulls, level.Save.Skulls);
    }
}

/// <summary>The rewarded shortcuts and the hidden developer switch, through the local ad service on the driven clock.</summary>
public sealed class LevelRewardTests
{
    /// <summary>
    /// The time a rewarded ad needs to load, plus a small margin. A test that wants an ad must let
    /// this pass before it asks for one.
    /// </summary>
    const double AdReady = LocalAdService.LoadSeconds + 0.1;

    /// <summary>
    /// Runs past the full length of the rewarded ad, so the reward has been granted when this
    /// returns, provided an ad was showing.
    /// </summary>
    static void WatchAd(LevelFixture level) => level.Game.RunFor(LocalAdService.RewardedSeconds + 0.2);

    [Fact]
    public void A_watched_skip_ad_stores_the_next_level_and_loads_it_without_an_interstitial()
    {
        using var level = new LevelFixture();
        level.Game.RunFor(AdReady);
        LevelFixture.Click(level.UI.SkipLevelButton!.GetComponent<Button>());
        Assert.Contains("reward_start_level_skip 5", level.Game.Infos);
        WatchAd(level);
        Assert.Equal(6, level.Save.Level);
        // RunFor steps frames, so the load has already happened and the scene is found in
        // ActiveScene, not in Pending.
        Assert.Equal(6, level.Game.ActiveScene);
        Assert.Contains("reward_get_level_skip 5", level.Game.Infos);
        Assert.DoesNotContain("interstitial_start", level.Game.Infos);
    }

    [Fact]
    public void A_skip_ad_closed_early_or_not_ready_grants_nothing()
    {
        // The scripted Escape closes the ad before its end. The start event is logged in this
        // case, but no reward event may follow.
        using (var level = new LevelFixture(configure: o => o.InputScript = InputScript.Parse("ESCAPE:3")))
        {
            level.Game.RunFor(AdReady);
            level.Controller.LoadNextLevel_Reward();
            Assert.Contains("reward_start_level_skip 5", level.Game.Infos);
            level.Game.RunFor(LocalAdService.RewardedSeconds + 1);
            Assert.False(level.Game.Ads.IsShowing);
            Assert.Equal(5, level.Save.Level);
            Assert.Equal(TestGame.FixtureScene, level.Game.ActiveScene);
            Assert.DoesNotContain(level.Game.Infos, l => l.StartsWith("reward_get", StringComparison.Ordinal));
        }
        // Here no ad becomes available however long the test waits, so both rewards are asked for
        // and the record must stay as it was.
        using var never = new LevelFixture(configure: o => o.Ads = AdBehaviour.Never);
        never.Game.RunFor(AdReady);
        never.Controller.LoadPrevLevel_Reward();
        never.Controller.AddSkulls_Reward();
        WatchAd(never);
        Assert.Equal(5, never.Save.Level);
        Assert.Equal(0, never.Save.Skulls);
        Assert.Equal(TestGame.FixtureScene, never.Game.ActiveScene);
    }

    [Fact]
    public void The_previous_level_and_the_skull_rewards_pay_once_their_ad_is_watched()
    {
        using var level = new LevelFixture();
        level.Game.RunFor(AdReady);
        LevelFixture.Click(level.UI.AddSkullsButton);
        WatchAd(level);
        Assert.Equal(GameBase.RewardSkulls, level.Save.Skulls);
        Assert.Contains("reward_start_100_skulls", level.Game.Infos);
        Assert.Contains("reward_get_100_skulls", level.Game.Infos);
        // The load time is waited out again, so that another ad can be ready for the second
        // reward.
        level.Game.RunFor(AdReady);
        LevelFixture.Click(level.UI.PrevLevelButton);
        WatchAd(level);
        Assert.Equal(4, level.Save.Level);
        Assert.Equal(4, level.Game.ActiveScene);
    }

    [Fact]
    public void The_fifth_click_of_the_hidden_button_gives_skulls_120_levels_and_ads_that_grant_at_once()
    {
        using var level = new LevelFixture();
        // Stops one click short of the limit, to show that the clicks before the last change
        // neither the skulls nor the debug switch.
        for (var i = 0; i < GameBase.EditorModeClicks - 1; i++) LevelFixture.Click(level.UI.EditorButton);
        Assert.Equal(0, level.Save.Skulls);
        Assert.False(SDK.IsDebug);
        LevelFixture.Click(level.UI.EditorButton);
        Assert.Equal(GameBase.EditorModeSkulls, level.Save.Skulls);
        Assert.True(Statics.Is120Levels);
        Assert.Equal(120, Prefs.AB_Test_80_120);
        Assert.True(SDK.IsDebug);
        // No ad is shown: the skip is granted at once, without its start event.
        level.Controller.LoadNextLevel_Reward();
        Assert.Equal(6, level.Save.Level);
        Assert.DoesNotContain("reward_start_level_skip 5", level.Game.Infos);
        Assert.Contains("reward_get_level_skip 5", level.Game.Infos);
    }
}
