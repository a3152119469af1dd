/*
 * Checks which colliders may touch when a pair is ignored or two layers are kept apart, including
 * changes made while bodies rest on or overlap each other. Tests set up static and dynamic boxes,
 * change a filter, run fixed steps and judge the result by where the boxes end up. Ignored pairs
 * belong to the scene's physics and go with the runtime, but the layer matrix is static on
 * Physics2D and outlives it. Dispose therefore resets the matrix after each case.
 */
using System.Numerics;
using static Flailwork.Engine.Tests.PhysicsScene;

namespace Flailwork.Engine.Tests;

/// <summary>Who collides with whom: ignored pairs and the layer matrix, set up front or changed while touching.</summary>
public sealed class PhysicsFilterTests : IDisposable
{
    const int ShelfLayer = 8;
    const int GhostLayer = 9;

    readonly GameRuntime runtime = Harness.Start();

    Scene Scene => runtime.Scene();

    public void Dispose()
    {
        runtime.Dispose();
        // Without this, a layer pair ignored by one case would still be ignored in whichever test
        // runs next.
        Physics2D.ResetLayerCollisions();
    }

    [Theory]
    [InlineData("pair", 10)]
    [InlineData("pair", 100)] // settled and asleep
    [InlineData("layer", 10)]
    [InlineData("layer", 100)]
    public void A_box_resting_on_a_shelf_drops_through_once_ignored_and_lands_on_it_again_once_restored(string how, int restSteps)
    {
        // Set in advance for both variants. It has no effect yet, because the crate starts on
        // layer 0; the layer variant later moves it to GhostLayer.
        Physics2D.IgnoreLayerCollision(ShelfLayer, GhostLayer);
        Scene.Floor();
        var shelf = Scene.Box("Shelf", new Vector2(0, 2), new Vector2(3, 0.2f), dynamic: false, layer: ShelfLayer);
        var box = Scene.Box("Crate", new Vector2(0, 2.36f), new Vector2(0.5f, 0.5f));
        var rb = box.Body();
        runtime.Steps(restSteps);
        // The shelf's top is at 2 + 0.1 = 2.1 and the crate's half height is 0.25, so it rests at
        // 2.35.
        Near(2.35f, box.Transform.Position.Y, 0.03f, "resting on the shelf");
        if (restSteps >= 100) Assert.False(rb.IsAwake, "The crate should have settled and gone to sleep.");

        // The crate isn't woken by the test. After 100 steps it is asleep, so the filter change
        // itself has to set it moving again.
        if (how == "pair") Scene.Physics.IgnoreCollision(shelf, box);
        else box.SceneObject.Layer = GhostLayer;
        Assert.True(runtime.StepsUntil(() => box.Transform.Position.Y < 1.5f, 50) > 0, "The crate stayed on the shelf.");
        runtime.Steps(100);
        Near(0.25f, box.Transform.Position.Y, 0.03f, "on the floor below");

        if (how == "pair") Scene.Physics.IgnoreCollision(shelf, box, false);
        else box.SceneObject.Layer = 0;
        box.Transform.Position = new Vector2(0, 3);
        rb.Velocity = Vector2.Zero;
        // After 100 steps on the floor the crate may be asleep, and its old velocity shouldn't
        // carry into the new drop. Waking it makes sure it falls from 3 back to the shelf.
        rb.IsAwake = true;
        runtime.Steps(100);
        Near(2.35f, box.Transform.Position.Y, 0.03f, "back on the shelf");
    }

    [Fact]
    public void Overlapping_bodies_ignored_from_the_start_stay_put_until_the_pair_is_restored()
    {
        var a = Scene.Box("A", new Vector2(0, 5), Vector2.One);
        var b = Scene.Box("B", new Vector2(0.5f, 5), Vector2.One);
        a.Body().GravityScale = 0;
        b.Body().GravityScale = 0;
        Scene.Physics.IgnoreCollision(a, b);
        // Asked with the arguments swapped: an ignored pair has no direction. The restore below
        // swaps them as well.
        Assert.True(Scene.Physics.IsIgnored(b, a));

        runtime.Steps(15);
        // Compared exactly. Gravity is off, so even a slight shift would mean that the overlapping
        // boxes still push each other.
        Assert.Equal(new Vector2(0, 5), a.Transform.Position);
        Assert.Equal(new Vector2(0.5f, 5), b.Transform.Position);

        Scene.Physics.IgnoreCollision(b, a, false);
        Assert.False(Scene.Physics.IsIgnored(a, b));
        runtime.Steps(15);
        // The centres start 0.5 apart and need 1 to stop overlapping; 0.95 allows for a little
        // remaining overlap.
        var gap = b.Transform.Position.X - a.Transform.Position.X;
        Assert.True(gap > 0.95f, $"The boxes should have pushed apart; centres {gap} apart.");
    }

    [Fact]
    public void A_destroyed_colliders_ignored_pairs_go_with_it_and_its_partners_keep_their_others()
    {
        var keeper = Scene.Box("Keeper", new Vector2(0, 5), Vector2.One, dynamic: false);
        var other = Scene.Box("Other", new Vector2(3, 5), Vector2.One, dynamic: false);
        var physics = Scene.Physics;
        // A weapon picked up and dropped again and again: each copy is kept apart from the keeper, then destroyed.
        for (var i = 0; i < 50; i++)
        {
            var weapon = Scene.Box($"Weapon {i}", new Vector2(0, 8), new Vector2(0.2f, 1f), dynamic: false);
            physics.IgnoreCollision(weapon, keeper);
            physics.IgnoreCollision(weapon, other);
            // Half of the weapons are destroyed with one pair already lifted and the other half
            // with both in force, so the cleanup has to cope with either state.
            if (i % 2 == 0) physics.IgnoreCollision(weapon, other, false);
            Scene.Destroy(weapon.SceneObject);
            runtime.Steps(1);
        }
        physics.IgnoreCollision(keeper, other);

        // Just the keeper and other pair is left. If destroyed colliders left their pairs behind,
        // the count would be 50 + 25 + 1 = 76.
        Assert.Equal(1, physics.IgnoredPairCount);
        Assert.True(physics.IsIgnored(other, keeper));
    }

    [Theory]
    [InlineData(ShelfLayer, GhostLayer, ShelfLayer, GhostLayer, true)]
    [InlineData(ShelfLayer, 10, ShelfLayer, GhostLayer, false)]
    [InlineData(ShelfLayer, ShelfLayer, ShelfLayer, ShelfLayer, true)]
    [InlineData(0, 31, -1, -1, false)] // the top layer bit collides like any other
    [InlineData(0, 31, 31, 0, true)]
    public void Layers_the_matrix_keeps_apart_pass_through_each_other(int floorLayer, int boxLayer, int ignoreA, int ignoreB, bool passes)
    {
        // -1 leaves the matrix untouched. In the last case the layers are passed in the opposite
        // order to the colliders, since the setting must hold both ways.
        if (ignoreA >= 0) Physics2D.IgnoreLayerCollision(ignoreA, ignoreB);
        Assert.Equal(passes, Physics2D.GetIgnoreLayerCollision(boxLayer, floorLayer));
        Assert.Equal(passes, Physics2D.GetIgnoreLayerCollision(floorLayer, boxLayer));
        Scene.Floor(layer: floorLayer);
        var box = Scene.Box("Crate", new Vector2(0, 1), new Vector2(0.5f, 0.5f), layer: boxLayer);

        runtime.Steps(60);

        // The crate starts 0.75 above the floor. If it is kept apart it must be well below the
        // surface after 60 steps, otherwise at rest at its half height of 0.25.
        if (passes) Assert.True(box.Transform.Position.Y < -1, $"The crate should have dropped through, it is at {box.Transform.Position}.");
        else Near(0.25f, box.Transform.Position.Y, 0.03f, "resting on the floor");
    }
}
