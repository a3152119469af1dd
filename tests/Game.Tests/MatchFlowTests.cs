/*
 * Drives a two-player match through its controller: start, a death, scoring, the next arena and
 * the end of the match. The nested arena loads a scene and sets the starting scores, then a test
 * feeds inputs or deaths and steps frames before it reads the result. Scores live in static fields
 * that outlast a scene, whereas the phase and the final score are read from the controller.
 */
using Code;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>A two-player round on a flat arena built from level data in scene 121, stepped on the driven clock.</summary>
public sealed class MatchFlowTests
{
    sealed class Arena : IDisposable
    {
        public Arena(int scoreP1 = 0, int scoreP2 = 0)
        {
            Game = new TestGame();
            var file = new LevelFile
            {
                FileName = "arena-test.json",
                Keyboard = LevelScene.ArenaKeyboard,
                Objects = [LevelFixture.Obj(LevelTemplates.Player1, -2.5f), LevelFixture.Obj(LevelTemplates.Player2, 2.5f, Facing.Left)],
            };
            Game.Runtime.Scenes.Register(new SceneDescription(Statics.FirstArena, "Arena test", scene => LevelScene.Build(scene, file)));
            Game.Runtime.LoadSceneNow(Statics.FirstArena);
            // The scores are static, so both are written even when zero; otherwise the points of
            // an earlier test would carry into this one.
            Statics.ScoreP1 = scoreP1;
            Statics.ScoreP2 = scoreP2;
            Controller = Game.Runtime.Scenes.Active!.FindObjectOfType<Game_PvP>()!;
            Game.Frames(2);
        }

        public TestGame Game { get; }
        public Game_PvP Controller { get; }
        /// <summary>
        /// A scene change that was requested but not yet carried out. Tests read it straight after
        /// an input, without stepping a frame, because a completed load shows up in the load count
        /// instead.
        /// </summary>
        public int? Pending => Game.Runtime.Scenes.PendingIndex;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Either_start_input_begins_the_round_and_the_mode_button_goes_back_to_the_campaign_only_before_it()
    {
        // The block disposes the first arena before the second is built, so the two games never
        // run side by side.
        using (var arena = new Arena())
        {
            LevelFixture.Click(arena.Controller.UI!.PvP_Restart_Button!.Button);
            Assert.Equal(1, arena.Pending);
        }
        using var round = new Arena();
        round.Controller.Input2!.Any();
        round.Game.Frames(1);
        Assert.Equal(GamePhase.Fight, round.Controller.Phase);
        Assert.True(round.Controller.P1!.CanMove);
        Assert.True(round.Controller.P2!.CanMove);
        // During the fight the same button restarts the round.
        LevelFixture.Click(round.Controller.Single_Restart_Button!.Button);
        Assert.Equal(Statics.FirstArena, round.Pending);
    }

    [Fact]
    public void A_won_round_scores_pays_ten_skulls_and_the_next_arena_follows_by_itself()
    {
        using var arena = new Arena(1, 1);
        var skulls = LocalStorage.Get().Skulls;
        arena.Controller.Input1!.Any();
        arena.Game.Frames(1);
        // The point goes to the survivor: player 1 dies at 1-1, which gives 1-2.
        arena.Controller.P1!.Die();
        arena.Game.Frames(1);
        Assert.Equal(GamePhase.Finished, arena.Controller.Phase);
        Assert.Equal((1, 2), (Statics.ScoreP1, Statics.ScoreP2));
        Assert.Equal(skulls + Game_PvP.RoundSkulls, LocalStorage.Get().Skulls);
        Assert.Equal(Flailwork.Content.Strings.Get(Flailwork.Content.StringKey.RedWins), ((ILevelScreenReport)arena.Controller.UI!).LevelText);
        // A second death changes nothing.
        arena.Controller.P2!.Die();
        arena.Game.Frames(1);
        Assert.Equal((1, 2), (Statics.ScoreP1, Statics.ScoreP2));
        // Dividing by the time scale turns a delay counted in scaled game time into clock seconds;
        // the extra 0.2 s carries the run past the moment it expires.
        arena.Game.RunFor(GameBase.FinishPopupDelay / SDK.NormalTimeScale + 0.2);
        // The next arena has been loaded (a random one of the nine) without any input.
        Assert.Equal(2, arena.Game.Runtime.Scenes.LoadCount);
        Assert.InRange(arena.Game.ActiveScene, Statics.FirstArena, Statics.LastArena);
    }

    [Theory]
    [InlineData(4, 2, true, 5, 2)]
    [InlineData(4, 4, false, 4, 5)]
    public void Five_points_end_the_match_with_its_popup_and_a_grab_starts_a_new_one(int p1, int p2, bool p1Wins, int final1, int final2)
    {
        using var arena = new Arena(p1, p2);
        arena.Controller.Input1!.Any();
        arena.Game.Frames(1);
        (p1Wins ? arena.Controller.P2! : arena.Controller.P1!).Die();
        arena.Game.Frames(1);
        arena.Game.RunFor(GameBase.FinishPopupDelay / SDK.NormalTimeScale + 0.2);
        // Unlike a round won below five points, a finished match requests no scene by itself; it
        // waits for an input.
        Assert.Null(arena.Pending);
        Assert.True(arena.Controller.UI!.PopupAggregator!.Finish!.SceneObject.ActiveInHierarchy);
        // The controller still holds the final score for display, while the static scores are
        // already zero so that the next match starts at 0-0.
        Assert.Equal((final1, final2), arena.Controller.Score);
        Assert.Equal((0, 0), (Statics.ScoreP1, Statics.ScoreP2));
        arena.Controller.Input2!.Grab();
        Assert.InRange(arena.Pending!.Value, Statics.FirstArena, Statics.LastArena);
    }

    [Fact]
    public void A_fighter_dead_before_the_start_makes_the_arena_start_again_without_a_point()
    {
        using var arena = new Arena();
        arena.Controller.P1!.Die();
        arena.Controller.Input1!.Any();
        // The start input requests the same arena again instead of beginning the fight.
        Assert.Equal(Statics.FirstArena, arena.Pending);
        Assert.Equal((0, 0), (Statics.ScoreP1, Statics.ScoreP2));
    }
}
