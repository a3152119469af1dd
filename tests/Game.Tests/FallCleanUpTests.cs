using System.Numerics;
using Code;
using Code.Pooling;
using Flailwork.Content;

namespace Flailwork.Game.Tests;

/// <summary>What falls off the level is put to rest below it, instead of falling for ever.</summary>
public sealed class FallCleanUpTests : IDisposable
{
    readonly FighterArena arena = new();

    public FallCleanUpTests()
    {
        GarbageProcessor.ClearAll();
        arena.Scene.CreateObject("Garbage").AddComponent<GarbageProcessor>();
    }

    public void Dispose()
    {
        GarbageProcessor.ClearAll();
        arena.Dispose();
    }

    [Fact]
    public void A_bot_that_walks_off_the_floor_after_the_players_death_and_a_loose_weapon_end_at_rest_below_the_level()
    {
        var player = arena.Add(isPlayer: true, x: 0);
        // Walking away from the player towards the floor's right end (the floor ends at x = 20).
        var bot = arena.Add(isPlayer: false, x: 17.5f, configure: b => b.Move = true);
        var dropped = arena.Scene.Instantiate(WeaponTemplates.Sword, new Vector2(-22, 0), 0f);
        var lying = arena.Scene.Instantiate(WeaponTemplates.Bat, new Vector2(5, FighterArena.FloorTop + 0.12f), 0f);
        arena.RunFor(0.5);
        // The player's death stops every fighter's routines, the bot's own fall-out check among them.
        player.Die();

        Assert.True(arena.Game.RunUntil(() => bot.IsDead, 15), $"the bot is alive at {bot.PhysicsPosition}");
        Assert.True(bot.PhysicsPosition.Y < GarbageProcessor.FallenHeight);
        Assert.All(bot.BodyParts, p => Assert.False(p.Rigidbody!.Simulated, $"{p.Name} still falls"));
        Assert.False(dropped.ActiveSelf);
        var at = bot.PhysicsPosition;
        arena.RunFor(3);
        Assert.Equal(at, bot.PhysicsPosition);
        Assert.True(bot.SceneObject.ActiveSelf, "the dead bot stays in the scene");

        // What lies on the floor is left alone.
        Assert.True(lying.ActiveSelf);
        Assert.All(player.BodyParts, p => Assert.True(p.Rigidbody!.Simulated));
    }

    [Fact]
    public void A_fighter_and_a_weapon_flung_far_out_of_the_level_are_put_to_rest_too()
    {
        var player = arena.Add(isPlayer: true, x: 0);
        var flung = arena.Add(isPlayer: false, x: GarbageProcessor.FlungDistance + 50);
        var sword = arena.Scene.Instantiate(WeaponTemplates.Sword, new Vector2(-GarbageProcessor.FlungDistance - 50, 5), 0f);

        arena.RunFor(GarbageProcessor.Period + 0.1);

        Assert.True(flung.IsDead);
        Assert.All(flung.BodyParts, p => Assert.False(p.Rigidbody!.Simulated, $"{p.Name} still moves"));
        Assert.False(sword.ActiveSelf);
        Assert.False(player.IsDead);
    }
}
