/*
 * Plays the tutorial scenes in a TestGame and checks which hints are up, what input starts a
 * level, and whether scripted keys or the autopilot win it. Most tests go through Saved, which
 * makes a game over a temporary data folder and stores a level there. They then load a scene,
 * advance frames or game time, and read the result back through Controller and Shown. Both look at
 * the active scene afresh on every call, so a scene change between two calls changes what they
 * return.
 */
using Code;
using Code.Tutor;
using Flailwork.Content;
using Flailwork.Engine;
using Xunit.Abstractions;

namespace Flailwork.Game.Tests;

/// <summary>The tutorial levels 1 to 3 as a new player meets them: their hints, the first run, and playing them as the hints say.</summary>
public sealed class TutorLevelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Callers declare the folder before the game, so `using` disposes in reverse order: the game
    /// goes first, while its data folder still exists.
    /// </summary>
    static TestGame Saved(TempFolder folder, int level, string? keys, long seed = 1, bool touch = false)
    {
        var game = new TestGame(o =>
        {
            o.DataDirectory = folder.Path;
            o.Seed = seed;
            o.IsTouch = touch;
            // With null keys the option keeps its default; the tests that only look at hints use
            // that.
            if (keys is not null) o.InputScript = InputScript.Parse(keys);
        });
        // LocalStorage is reached statically and takes no folder, so the level is written only
        // after the game that names the data folder has been made.
        LocalStorage.Get().Level = level;
        LocalStorage.Save_Prefs();
        return game;
    }

    /// <summary>
    /// Gives null while there is no active scene or no controller in it, so a RunUntil condition
    /// can poll it during loading.
    /// </summary>
    static Code.Game? Controller(TestGame game) => game.Runtime.Scenes.Active?.FindObjectOfType<Code.Game>();

    /// <summary>
    /// A hint that exists but is hidden, by itself or by a parent, counts as not shown and gives
    /// null. There must be an active scene, or the loop throws.
    /// </summary>
    static SceneObject? Shown(TestGame game, string name)
    {
        foreach (var o in game.Runtime.Scenes.Active!.Objects)
            if (o.Name == name && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>
    /// Level 3 has two rows per input mode because its kick and jump hints are separate cards.
    /// </summary>
    [Theory]
    [InlineData(1, false, "SwingHint", typeof(KeyPunchScale))]
    [InlineData(1, true, "SwingHint", typeof(MobileRotateTutorDisable))]
    [InlineData(2, false, "GrabHint", typeof(SpacePress))]
    [InlineData(2, true, "GrabHint", typeof(MobileGrabTutorDisable))]
    [InlineData(3, false, "KickHint", typeof(ColorByKey))]
    [InlineData(3, false, "JumpHint", typeof(ColorByKey))]
    [InlineData(3, true, "KickHint", typeof(MobileKickTutorDisable))]
    [InlineData(3, true, "JumpHint", typeof(MobileJumpTutorDisable))]
    public void Each_tutorial_level_shows_its_hints_for_the_keyboard_or_for_the_touch_controls(int level, bool touch, string hint, Type part)
    {
        using var folder = new TempFolder();
        using var game = Saved(folder, level, null, touch: touch);
        game.Runtime.LoadSceneNow(level);
        game.Frames(3);

        var card = Shown(game, hint);
        Assert.NotNull(card);
        // Inactive children are collected too, so the key-cap check below covers parts that are
        // present but switched off. Touch expects none of them, the keyboard at least one.
        var found = new List<Component>();
        card.GetComponentsInChildren(found, includeInactive: true);
        Assert.Contains(found, c => part.IsInstanceOfType(c));
        // The keyboard's key caps never show on a phone, and the on-screen hints never on a keyboard.
        Assert.Equal(touch, !found.Any(c => c is KeyIcon or SpacePress));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hints_sandbox_shows_every_hint_at_once(bool touch)
    {
        using var folder = new TempFolder();
        using var game = Saved(folder, 1, null, touch: touch);
        // The index is nullable, so an unknown sandbox name throws here instead of loading some
        // other scene.
        game.Runtime.LoadSceneNow(Sandboxes.IndexOf("hints")!.Value);
        game.RunFor(1.5);

        var shown = new List<string>();
        HintCard.Shown(game.Runtime.Scenes.Active!, shown);
        // The lists are compared element by element, so a sixth hint or a different order fails as
        // well as a missing one.
        Assert.Equal(["SwingHint", "GrabHint", "KickHint", "GetUpHint", "JumpHint"], shown);
        Assert.DoesNotContain(game.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_level_started_with_a_kick_says_so_and_Space_does_not_start_it()
    {
        using var folder = new TempFolder();
        // Both inputs are over by 1.2 s, before the phase is read at 1.5 s, so D is shown not to
        // start the level either.
        using var game = Saved(folder, 3, "SPACE:0.5,D:0.8-1.2");
        game.Runtime.LoadSceneNow(3);
        game.RunFor(1.5);

        Assert.Equal(GamePhase.Menu, Controller(game)!.Phase);
        var startHint = Shown(game, "StartHint")!.GetComponent<Text>()!;
        Assert.Equal(Strings.Get(StringKey.HintStartKick), startHint.Value);
        // R does not restart this level, so its keys line leaves it out.
        Assert.Equal(Strings.Get(StringKey.KeysHintTutorS), Shown(game, "Keys")!.GetComponent<Text>()!.Value);

        // Script times count from the game's start, not from now: at 1.5 s this schedules S for
        // 1.6 s, and the next 0.5 s of play passes it.
        game.Runtime.InputScript = InputScript.Parse($"S:{game.Now + 0.1:0.###}");
        game.RunFor(0.5);
        Assert.Equal(GamePhase.Fight, Controller(game)!.Phase);
    }

    [Fact]
    public void On_a_fresh_data_folder_the_game_boots_into_level_1_with_its_swing_hint_up_and_nothing_over_it()
    {
        using var folder = new TempFolder();
        // Saved is bypassed here so that no level is stored, and loading scene 0 makes the game
        // find its own way to level 1.
        using var game = new TestGame(o => o.DataDirectory = folder.Path);
        game.Runtime.LoadSceneNow(0);

        Assert.True(game.RunUntil(() => game.ActiveScene == 1 && Controller(game) is not null, 10));
        game.Frames(3);
        Assert.Equal(GamePhase.Menu, Controller(game)!.Phase);
        Assert.NotNull(Shown(game, "SwingHint"));
        Assert.False(Controller(game)!.UI!.PopupAggregator!.IsShowed);
        output.WriteLine($"level 1 at {game.Now:0.00} s");
    }

    // The keys each level's hints ask for, from the first second: level 1 "hold D" (the player starts left of the
    // bot), level 2 "hold Space" at the sword and then D, level 3 "press S to start", then D with W and S now and then.
    public const string Level1Keys = "D:1-60";
    public const string Level2Keys = "SPACE:1-60,D:2-60";
    public const string Level3Keys = "S:1,D:1.5-60,W:5,S:8,W:12,S:15";

    [Theory]
    [InlineData(1, Level1Keys, 1)]
    [InlineData(1, Level1Keys, 2)]
    [InlineData(2, Level2Keys, 1)]
    [InlineData(2, Level2Keys, 2)]
    [InlineData(3, Level3Keys, 1)]
    [InlineData(3, Level3Keys, 2)]
    public void A_player_who_does_what_the_hints_say_wins_each_tutorial_level(int level, string keys, long seed)
    {
        using var folder = new TempFolder();
        using var game = Saved(folder, level, keys, seed);
        game.Runtime.LoadSceneNow(level);

        // A missing controller compares as not finished, so the wait simply goes on. Finished
        // covers a defeat too, which is why the stars are checked separately.
        Assert.True(game.RunUntil(() => Controller(game)?.Phase == GamePhase.Finished, 60), "not finished within 60 s");
        output.WriteLine($"level {level} seed {seed}: finished at {game.Now:0.00} s, stars {Controller(game)!.LastStars}");
        Assert.True(Controller(game)!.LastStars > 0, "the level was lost");
        // On level 2 the win is the sword's: the player took it as the hint said.
        if (level == 2) Assert.Contains(SwordId, HeldIds(Controller(game)!.Player!));
    }

    /// <summary>
    /// Compared with the weapon IDs that HeldIds collects.
    /// </summary>
    const int SwordId = 1;

    /// <summary>
    /// Adds one entry per hand that holds a weapon, so empty hands give an empty list and a weapon
    /// held by both hands appears twice.
    /// </summary>
    static List<int> HeldIds(Stickman fighter)
    {
        var ids = new List<int>();
        foreach (var hand in fighter.Grabbing)
            if (hand.AsNullable()?.HeldWeapon.AsNullable() is { } w) ids.Add(w.ID);
        return ids;
    }

    /// <summary>
    /// The script only starts the level and the autopilot does the rest. Level 3 needs S because
    /// Space leaves it in the menu.
    /// </summary>
    [Theory]
    [InlineData(1, "SPACE:1")]
    [InlineData(2, "SPACE:1")]
    [InlineData(3, "S:1")]
    public void The_autopilot_wins_each_tutorial_level_on_at_least_two_of_seeds_1_to_3_within_60_s(int level, string start)
    {
        var wins = new List<string>();
        // Each seed gets its own folder and game, both disposed at the end of the pass, so no save
        // carries over.
        for (long seed = 1; seed <= 3; seed++)
        {
            using var folder = new TempFolder();
            using var game = Saved(folder, level, start, seed);
            Code.Misc.AutoPilot.IsEnabled = true;
            game.Runtime.LoadSceneNow(level);
            var finished = game.RunUntil(() => Controller(game)?.Phase == GamePhase.Finished, 60);
            // The stars are read only after a finish; a timeout counts as no win. Wins on seeds 1
            // and 3 with a loss on 2 give two entries, which is enough.
            var won = finished && Controller(game)!.LastStars > 0;
            output.WriteLine($"level {level} seed {seed}: {(won ? "won" : finished ? "lost" : "unfinished")} at {game.Now:0.00} s");
            if (won) wins.Add($"seed {seed}");
        }
        Assert.True(wins.Count >= 2, $"won only {string.Join(", ", wins)}");
    }
}
