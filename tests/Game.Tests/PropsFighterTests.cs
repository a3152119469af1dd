/*
 * Puts props together with fighters, or inside a whole sandbox level, and checks what they did
 * after some driven time. The first two tests build a FighterArena, add fighters and props to its
 * scene, run frames and then read the props and the physics. The third installs the game on a
 * GameRuntime with a fixed seed and loads a sandbox by index, so it resets the process-wide state
 * and listens to the static log itself, and undoes both at the end.
 */
using System.Numerics;
using Code;
using Code.Env;
using Flailwork.Content;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The props with fighters, each on a runtime of its own: the pole the player passes through, the bag a fighter punches, the hazards sandbox.</summary>
public sealed class PropsFighterTests
{
    [Fact]
    public void The_player_passes_through_a_pole_that_bots_collide_with()
    {
        using var arena = new FighterArena();
        var player = arena.Add(isPlayer: true, x: -1.5f);
        var bot = arena.Add(isPlayer: false, x: 1.5f, mirrored: true);
        var pole = arena.Scene.Instantiate(PropTemplates.Pole(2.5f), new Vector2(0, FighterArena.FloorTop)).GetComponent<Pole>()!;
        var collider = pole.GetComponent<Collider2D>()!;
        arena.Game.Frames(1);
        // Still shut after one frame, open after three: the two checks together catch a pole that
        // opens too early as well as one that opens too late.
        Assert.False(pole.IsOpenToPlayer, "the pole opened before the fighters' first frame");
        arena.Game.Frames(2);

        Assert.True(pole.IsOpenToPlayer);
        Assert.All(player.BodyParts, p => Assert.True(arena.Scene.Physics.IsIgnored(collider, p.Collider!)));
        // The bot is the control: the pole is ignored pair by pair, for the player's colliders
        // only, and not switched off as a whole.
        Assert.All(bot.BodyParts, p => Assert.False(arena.Scene.Physics.IsIgnored(collider, p.Collider!)));
    }

    [Fact]
    public void A_fighters_punch_swings_the_bag()
    {
        using var arena = new FighterArena();
        arena.Scene.Instantiate(LevelTemplates.Slab(new Vector2(1, 1), LevelTemplates.SlabColor, LevelTemplates.SlabEdge, 0.6f), new Vector2(-30, 0));
        EffectsRig.AddTo(arena.Scene);
        var player = arena.Add(isPlayer: true, x: 0);
        var bag = arena.Scene.Instantiate(PropTemplates.PunchingBag(health: 1000, ropeLength: 0.6f), new Vector2(0.75f, FighterArena.FloorTop + 2.6f))
            .GetComponentInChildren<PunchingBag>()!;
        var body = bag.GetComponent<Rigidbody2D>()!;
        arena.RunFor(0.3);
        var rest = body.Position.X;
        var swing = 0f;
        // Keeps the widest sideways offset of any physics step, because the bag may have swung
        // back to its rest by the time the run ends.
        arena.Game.Runtime.AddFixedStepHandler(() => swing = MathF.Max(swing, MathF.Abs(body.Position.X - rest)));

        arena.Keys(("D", 0, 3));
        arena.RunFor(3);

        Assert.True(bag.Health < 1000, "the fists never hurt the bag");
        Assert.True(swing > 0.1f, $"the bag swung only {swing:0.00} sideways");
        Assert.False(player.IsDead);
    }

    /// <summary>The hazards sandbox's props at work: its controller plays from its first frame, so the switch lets its hopper go at once.</summary>
    [Fact]
    public void In_the_hazards_sandbox_the_cannon_fires_the_hoppers_drop_and_nothing_fails()
    {
        GameSetup.ResetProcessState();
        Log.WriteToStderr = false;
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Log.Written += OnLog;
        try
        {
            using var runtime = new GameRuntime(new RuntimeOptions { Seed = 5 });
            GameSetup.Install(runtime);
            runtime.LoadSceneNow(Sandboxes.IndexOf("hazards")!.Value);
            while (runtime.Clock.Time < 6) runtime.RunFrame(TestGame.Frame);
            var scene = runtime.Scenes.Active!;

            Assert.True(scene.FindObjectOfType<BallCannon>()!.Shots >= 2);
            var hoppers = scene.FindObjectsOfType<Spawner>();
            Assert.Equal(2, hoppers.Count);
            Assert.All(hoppers, h => Assert.True(h.Dropped > 0, $"the hopper at {h.Transform.Position} dropped nothing"));
            Assert.Equal(HighPhysics.HighPositionIterations, scene.Physics.PositionIterations);
            Assert.True(scene.FindObjectOfType<Pole>()!.IsOpenToPlayer);
            Assert.Empty(errors);
        }
        finally
        {
            // Runs even when an assertion throws, so the handler and the process-wide state don't
            // reach the next test. The runtime is already disposed here, since its using scope
            // ends with the try block.
            Log.Written -= OnLog;
            GameSetup.ResetProcessState();
        }
    }
}
