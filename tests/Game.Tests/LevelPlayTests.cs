/*
 * Plays the game's own levels and arenas from loading to result, with scripted keys, direct inputs
 * or the autopilot, and checks what a player would meet: the fight, the popup, the saved progress
 * and the next scene. The tests load a scene, start the fight and wait with RunUntil, which steps
 * the clock until a condition holds or a time limit passes. A scene load replaces the controller,
 * so it is looked up again after each load. One further test runs the whole program and reads its
 * report.
 */
using Code;
using Code.UI;
using Flailwork.Engine;
using Xunit.Abstractions;

namespace Flailwork.Game.Tests;

/// <summary>The game's own levels played on the driven clock, as a player with the keyboard (or the autopilot) would.</summary>
public sealed class LevelPlayTests(ITestOutputHelper output)
{
    /// <summary>A game whose record is saved on <paramref name="level"/>, in a data folder of its own, with scripted keys.</summary>
    static TestGame Saved(TempFolder folder, int level, string? keys, long seed)
    {
        // The game is created first because its options name the data folder; the record fetched
        // afterwards then belongs to this game. Saving it puts the level into the store as well as
        // into memory.
        var game = new TestGame(o =>
        {
            o.DataDirectory = folder.Path;
            o.Seed = seed;
            if (keys is not null) o.InputScript = InputScript.Parse(keys);
        });
        LocalStorage.Get().Level = level;
        LocalStorage.Save_Prefs();
        return game;
    }

    /// <summary>
    /// Looks the controller up anew on each call, so a condition polled across a scene load does
    /// not hold on to the old one. The result is null while no scene is active or the scene has no
    /// controller.
    /// </summary>
    static GameBase? Controller(TestGame game) => game.Runtime.Scenes.Active?.FindObjectOfType<GameBase>();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void On_level_5_an_idle_player_loses_the_popup_follows_and_Space_replays_the_level(long seed)
    {
        using var folder = new TempFolder();
        using var game = Saved(folder, 5, "SPACE:1", seed);
        game.Runtime.LoadSceneNow(5);
        // The scripted Space starts the fight, so the menu has to be left within these two
        // seconds.
        Assert.True(game.RunUntil(() => Controller(game)?.Phase == GamePhase.Fight, 2));
        var started = game.Now;
        Assert.True(game.RunUntil(() => Controller(game)?.Phase == GamePhase.Finished, 80), "the idle player is still alive after 80 s");
        var lost = game.Now;
        Assert.Equal(-1, ((Code.Game)Controller(game)!).LastStars);
        // Fetched while the popup is still hidden, so that the polling below watches this one
        // object become active.
        var popup = Controller(game)!.UI!.PopupAggregator!.Finish!.SceneObject;
        Assert.True(game.RunUntil(() => popup.ActiveInHierarchy, 5));
        var shown = game.Now;
        output.WriteLine($"seed {seed}: fight from {started:0.00} s, lost at {lost:0.00} s ({lost - started:0.0} s of fighting), popup {shown - lost:0.00} s later");
        // The delay counts scaled time, so dividing by the time scale gives it on the test's
        // clock. The 0.05 s on either side allows for the clock moving in whole frames.
        Assert.InRange(shown - lost, GameBase.FinishPopupDelay / SDK.NormalTimeScale - 0.05, GameBase.FinishPopupDelay / SDK.NormalTimeScale + 0.05);

        // The replay loads scene 5 over scene 5, so the scene number cannot show it; the count of
        // loads can.
        var loads = game.Runtime.Scenes.LoadCount;
        // Drops the scripted keys, so that the Grab below is the one input that can cause the next
        // load.
        game.Runtime.Options.InputScript = null;
        Controller(game)!.GetComponent<Code.Game>()!.Input!.Grab(); // what Space does on the popup
        game.Frames(2);
        Assert.Equal(loads + 1, game.Runtime.Scenes.LoadCount);
        Assert.Equal(5, game.ActiveScene);
        Assert.Equal(5, LocalStorage.Get().Level);
        // Each line holds one event, so finding the name and the level id on the same line ties
        // them together.
        var events = File.ReadAllLines(folder.File("analytics.jsonl"));
        foreach (var name in new[] { "level_start", "level_lose", "level_restart" })
            Assert.Contains(events, e => e.Contains($"\"event\":\"{name}\"", StringComparison.Ordinal) && e.Contains("\"level_id\":5", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_autopilot_level_5_is_won_on_most_seeds_paying_for_each_kill_and_Space_goes_on_to_level_6()
    {
        // A lost seed is allowed: it skips the checks below and adds nothing to this count, which
        // must reach two of three at the end.
        var wins = 0;
        for (long seed = 1; seed <= 3; seed++)
        {
            using var folder = new TempFolder();
            using var game = Saved(folder, 5, "SPACE:1", seed);
            // A static switch, set after the game is created and before the level loads, so that
            // it is on from the level's first frame.
            Code.Misc.AutoPilot.IsEnabled = true;
            var skulls = LocalStorage.Get().Skulls;
            game.Runtime.LoadSceneNow(5);
            var level = (Code.Game)Controller(game)!;
            // The result is ignored on purpose: a fight that is undecided after the limit is
            // treated below as not won.
            game.RunUntil(() => level.Phase == GamePhase.Finished, 120);
            // Finished alone is not enough, since a loss ends in the same phase with LastStars at
            // -1.
            var won = level.Phase == GamePhase.Finished && level.LastStars > 0;
            var kills = level.Bots.Count(b => b.IsDead);
            output.WriteLine($"seed {seed}: {(won ? "won" : "lost")} at {game.Now:0.0} s, {kills} bots dead, stars {level.LastStars}, player health {level.Player!.Health:0}");
            if (!won) continue;
            wins++;
            Assert.Equal(6, LocalStorage.Get().Level);
            Assert.Equal(skulls + kills * Code.Game.BotSkulls, LocalStorage.Get().Skulls);
            Assert.True(game.RunUntil(() => level.UI!.PopupAggregator!.Finish!.SceneObject.ActiveInHierarchy, 5));
            // The autopilot never gives the continue input: the run stays on the result popup.
            game.RunFor(2);
            Assert.Equal(5, game.ActiveScene);
            // The variable still refers to the controller of the level just won, whose popup is
            // waiting for this input.
            level.Input!.Grab();
            game.Frames(2);
            Assert.Equal(6, game.ActiveScene);
        }
        Assert.True(wins >= 2, $"won {wins} of seeds 1 to 3");
    }
}

public sealed class BossLevelPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void Level_10_shows_its_boss_and_the_camera_keeps_the_boss_and_the_player_in_view()
    {
        using var game = new TestGame(o => o.InputScript = InputScript.Parse("SPACE:1"));
        // Setting the record in memory is enough here, because the same game goes on to load the
        // level.
        LocalStorage.Get().Level = 10;
        game.Runtime.LoadSceneNow(10);
        game.Frames(2);
        var level = game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!;
        Assert.True(level.IsBossFight);
        Assert.Equal(Flailwork.Content.Strings.Get(Flailwork.Content.StringKey.BossName10), ((ILevelScreenReport)level.UI!).BossName);
        Assert.True(level.UI!.BossHealthWidget!.SceneObject.ActiveInHierarchy);
        var boss = level.Boss!;
        // The cast comes before the division; two whole numbers would drop the fraction, making
        // 1920 by 1080 an aspect of 1.
        var aspect = (float)game.Runtime.ScreenWidth / game.Runtime.ScreenHeight;
        var worst = 0f;
        var frames = 0;
        // Until the fight is decided (or 40 s): both hips inside the view every frame once the camera has had a second to settle.
        while (game.Now < 40 && level.Phase != GamePhase.Finished)
        {
            game.Frames(1);
            // Skips the time in which the camera settles, and frames in which either fighter is
            // dead, as the view has to hold just the living.
            if (game.Now < 2 || boss.IsDead || level.Player!.IsDead) continue;
            var camera = Camera2D.Main!;
            var c = camera.Transform.Position;
            foreach (var f in new[] { boss, level.Player })
            {
                var p = f.PhysicsPosition;
                // Size is half the view's height, and Size times aspect half its width. With size
                // 4 and aspect 2, a fighter 7 to the side and 1 above the centre has margins of 1
                // and 3, so 1 counts; a negative value means outside the view.
                var margin = MathF.Min(camera.Size * aspect - MathF.Abs(p.X - c.X), camera.Size - MathF.Abs(p.Y - c.Y));
                // The first sample replaces the starting 0. Taking the minimum with that 0 would
                // keep the result from ever being above zero, and the check below would fail.
                worst = frames == 0 ? margin : MathF.Min(worst, margin);
                // Counts samples, two for each frame checked, which is why the output line halves
                // it.
                frames++;
            }
        }
        output.WriteLine($"{frames / 2} frames checked, closest a fighter came to the view's edge: {worst:0.00} units");
        // Without a single sample the margin would say nothing about the camera, so that case
        // fails under its own check.
        Assert.True(frames > 0);
        Assert.True(worst > 0, $"a fighter left the view by {-worst:0.00} units");
        // The boss bar follows its health.
        Assert.Equal(MathF.Max(boss.HealthRatio, 0), level.UI.BossHealthWidget!.Value, 3);
    }
}

public sealed class BootToLevelTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose()
    {
        // Program.Run works inside the test process and leaves static state behind. That is reset
        // first, and then the folder it used is removed.
        GameSetup.ResetProcessState();
        folder.Dispose();
    }

    [Fact]
    public void A_fresh_data_folder_boots_into_level_1_waiting_in_the_menu()
    {
        Log.WriteToStderr = false;
        var report = folder.File("report.json");
        using var output = new StringWriter();
        using var error = new StringWriter();
        // No key is scripted, so the three seconds pass in the menu. The data folder is a path
        // inside the temporary folder that has not been used before, hence the start at level 1.
        Assert.Equal(0, Program.Run(["--headless", "--seconds", "3", "--seed", "1", "--report", report, "--data-dir", folder.File("data")], output, error));
        var r = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(1, (int)r["scene"]!);
        Assert.Equal("menu", (string?)r["phase"]);
        Assert.False((bool)r["isPvP"]!);
        // Null is what the parser gives both for a missing key and for a JSON null, so either form
        // of the report passes.
        Assert.Null(r["score"]);
        Assert.Null(r["stars"]);
    }
}

public sealed class MatchPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void From_level_1_the_mode_button_starts_a_match_whose_rounds_follow_by_themselves_until_five_points()
    {
        using var game = new TestGame(o => o.Seed = 1);
        Code.Misc.AutoPilot.IsEnabled = true;
        game.Runtime.LoadSceneNow(1);
        game.Frames(2);
        LevelFixture.Click(game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!.UI!.PvP_Restart_Button!.Button);
        game.Frames(2);
        var rounds = 0;
        Game_PvP? arena = null;
        while (game.Now < 900)
        {
            // An interstitial may cover the first seconds of a new arena: the round waits behind it.
            Assert.True(game.RunUntil(() => game.Runtime.Scenes.Active!.FindObjectOfType<Game_PvP>()?.Input2 is not null, 10));
            // Each round is played in a newly loaded arena, so the controller from the round
            // before must not be used again.
            arena = game.Runtime.Scenes.Active!.FindObjectOfType<Game_PvP>()!;
            Assert.InRange(game.ActiveScene, Statics.FirstArena, Statics.LastArena);
            var before = arena.Score;
            // Either player's start key begins the round; the autopilot steers both fighters.
            (rounds % 2 == 0 ? arena.Input1 : arena.Input2)!.Any();
            Assert.True(game.RunUntil(() => arena.Phase == GamePhase.Finished, 300), $"round {rounds + 1} in scene {game.ActiveScene} was not decided: health {arena.P1!.Health:0} at x {arena.P1.PhysicsPosition.X:0.0}, {arena.P2!.Health:0} at x {arena.P2.PhysicsPosition.X:0.0}");
            var finished = game.Now;
            rounds++;
            var after = arena.Score;
            // A round gives exactly one point to one side: from 2 : 1 the sum 3 must become 4, as
            // 3 : 1 or 2 : 2.
            Assert.Equal(before.P1 + before.P2 + 1, after.P1 + after.P2);
            if (after.P1 == Game_PvP.PointsToWin || after.P2 == Game_PvP.PointsToWin)
            {
                var popup = arena.UI!.PopupAggregator!.Finish!.SceneObject;
                Assert.True(game.RunUntil(() => popup.ActiveInHierarchy, 5));
                output.WriteLine($"match over after {rounds} rounds at {game.Now:0} s: {after.P1} : {after.P2}, popup {game.Now - finished:0.00} s after the last round");
                // The running score in the statics is already cleared for the next match, while
                // the arena keeps the final score it showed.
                Assert.Equal((0, 0), (Statics.ScoreP1, Statics.ScoreP2));
                // No next arena comes by itself now: the next grab of either player starts a new match.
                var loads = game.Runtime.Scenes.LoadCount;
                // Longer than the pause after which an undecided match loads its next arena, so a
                // load by itself would be seen here.
                game.RunFor(5);
                Assert.Equal(loads, game.Runtime.Scenes.LoadCount);
                arena.Input2!.Grab();
                game.Frames(2);
                Assert.Equal(loads + 1, game.Runtime.Scenes.LoadCount);
                Assert.Equal([0, 0], new[] { game.Runtime.Scenes.Active!.FindObjectOfType<Game_PvP>()!.Score.P1, game.Runtime.Scenes.Active!.FindObjectOfType<Game_PvP>()!.Score.P2 });
                return;
            }
            // Counting loads notices the next arena even if it should have the same scene number.
            var loadsNow = game.Runtime.Scenes.LoadCount;
            Assert.True(game.RunUntil(() => game.Runtime.Scenes.LoadCount > loadsNow, 5));
            output.WriteLine($"round {rounds}: {after.P1} : {after.P2} at {finished:0} s, next arena {game.Now - finished:0.00} s later");
            Assert.InRange(game.Now - finished, GameBase.FinishPopupDelay / SDK.NormalTimeScale - 0.05, GameBase.FinishPopupDelay / SDK.NormalTimeScale + 0.05);
            game.Frames(2);
        }
        // Reached when the clock passes the limit between rounds without either side having the
        // points to win.
        Assert.Fail($"the match did not end within 900 s ({arena?.Score})");
    }
}
