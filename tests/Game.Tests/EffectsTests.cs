/*
 * Tests the visual effects and their support code in a headless game: effect pools, explosions,
 * camera shake and boss camera, removal of fallen objects, and tweens. EffectsFixture gives each
 * test a fresh TestGame with a fixture scene, plus helpers that build a pool from a template and
 * move the game on by physics steps or by seconds. The test classes derive from it, trigger an
 * effect, run frames and then look at positions, counters or active flags. Some state is static,
 * such as the preferences, the pool instances, the list of fallen objects and gravity, so
 * preferences are set before the rig is built, and the fixture clears the list at both ends.
 */
using Code;
using Code.Misc;
using Code.Pooling;
using Flailwork.Content;
using Flailwork.Engine;
using R3;
using System.Numerics;

namespace Flailwork.Game.Tests;

/// <summary>A fixture scene with helpers shared by the effect tests.</summary>
public abstract class EffectsFixture : IDisposable
{
    internal readonly TestGame Game = new();
    protected readonly Scene Scene;

    protected EffectsFixture()
    {
        Scene = Game.LoadFixtureScene();
        // The registrations are static and shared by all processors, so leftovers from another
        // test would distort RegisteredCount and the passes here. They are cleared again on
        // disposal, before the game goes away.
        GarbageProcessor.ClearAll();
    }

    public virtual void Dispose()
    {
        GarbageProcessor.ClearAll();
        Game.Dispose();
    }

    /// <summary>A pool built from a template, so it fills itself with its configured copies when it wakes.</summary>
    protected TPool AddPool<TPool>(Action<TPool> configure, string name = "Pool") where TPool : Component, new() =>
        Scene.Instantiate(new Template(name, o => configure(o.AddComponent<TPool>())), Vector2.Zero).GetComponent<TPool>()!;

    /// <summary>Particles that stay where they were emitted, for a long while.</summary>
    protected static readonly Template StillParticles = new("Still particles", root =>
    {
        // With no speed and no gravity the four particles stay at the point of the burst, so their
        // positions tell where a copy was played. A lifetime of five seconds keeps them alive
        // through the tests that count them.
        var p = root.AddComponent<ParticleSystem>();
        p.BurstCount = 4;
        p.Speed = 0f;
        p.GravityScale = 0f;
        p.Lifetime = 5f;
    });

    /// <summary>One physics step per frame.</summary>
    protected void Steps(int steps)
    {
        // Each frame is exactly as long as one physics step, so tests can name the step in which
        // something happens. Seconds is for tests that only care about elapsed time.
        for (var i = 0; i < steps; i++) Game.Runtime.RunFrame(GameClock.FixedDeltaTime);
    }

    protected void Seconds(float seconds) => Game.RunFor(seconds);

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
}

public sealed class EffectsPoolTests : EffectsFixture
{
    /// <summary>
    /// Tells which copy a play has used by looking for the copy that now stands at the played
    /// position, so each play in a test needs a place of its own. Gives -1 when no copy is there.
    /// </summary>
    static int SlotAt<T>(IReadOnlyList<T> copies, Vector2 position) where T : class
    {
        for (var i = 0; i < copies.Count; i++)
        {
            // Pools expose their copies either as components or as bare transforms, and both have
            // to lead to a position.
            var t = copies[i] switch { Component c => c.Transform, Transform tr => tr, _ => throw new InvalidOperationException() };
            if (Vector2.Distance(t.Position, position) < 1e-4f) return i;
        }
        return -1;
    }

    BloodPool Bursts(int length) => AddPool<BloodPool>(p =>
    {
        p.InitLength = length;
        p.Prefab = StillParticles;
    });

    [Fact]
    public void Copies_are_handed_out_in_turn_starting_with_the_second()
    {
        // The pool steps to the next slot before it uses one, so play number i lands in slot i
        // modulo 3: plays 1 to 6 use 1, 2, 0, 1, 2, 0.
        var pool = Bursts(3);
        Assert.Equal(3, pool.Copies.Count);
        Assert.All(pool.Copies, c => Assert.False(c.SceneObject.ActiveSelf));

        var slots = new List<int>();
        for (var i = 1; i <= 6; i++)
        {
            pool.Play(new Vector2(i, 0));
            slots.Add(SlotAt(pool.Copies, new Vector2(i, 0)));
        }

        Assert.Equal([1, 2, 0, 1, 2, 0], slots);
        Assert.All(pool.Copies, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_fourth_burst_while_three_play_restarts_the_oldest_at_the_new_place()
    {
        var pool = Bursts(3);
        for (var i = 1; i <= 3; i++) pool.Play(new Vector2(i, 0));
        Game.Frames(5);

        // The first three plays took slots 1, 2 and 0, so the fourth comes round to slot 1, which
        // has been playing longest.
        pool.Play(new Vector2(-3, 2));

        var restarted = pool.Copies[1];
        // Four is the size of one burst. A restart that kept the old particles would show eight.
        Assert.Equal(4, restarted.ParticleCount);
        var at = new Vector2[4];
        restarted.CopyPositions(at);
        Assert.All(at, p => Near(new Vector2(-3, 2), p));
        Assert.True(pool.Copies[2].IsPlaying);
        Assert.True(pool.Copies[0].IsPlaying);
        // Slot 0 holds the third play and must not have been moved by the fourth.
        Near(new Vector2(3, 0), pool.Copies[0].Transform.Position);
    }

    [Fact]
    public void A_pool_of_one_restarts_the_same_copy_and_a_pool_asked_for_none_keeps_one()
    {
        // A length of zero is raised to one copy. Stepping on modulo 1 always returns to slot 0,
        // so the second play simply moves that copy to its new place.
        var pool = Bursts(0);
        Assert.Single(pool.Copies);
        pool.Play(new Vector2(1, 0));
        pool.Play(new Vector2(2, 0));
        Near(new Vector2(2, 0), pool.Copies[0].Transform.Position);
    }

    [Fact]
    public void A_second_pool_of_a_kind_removes_itself_without_making_copies()
    {
        var first = Bursts(3);
        // Taken after the first pool has made its copies, so the equal count at the end shows that
        // neither the second pool's object nor any of its five copies has stayed in the scene.
        var countBefore = Scene.Objects.Count;

        var second = Bursts(5);

        Assert.Same(first, BloodPool.Instance);
        // The second pool counts as dead at once, but its object leaves the scene's list only with
        // the next frame, hence the frame run before counting.
        Assert.False(second.IsAlive);
        Assert.Empty(second.Copies);
        Game.Frames(1);
        Assert.Equal(countBefore, Scene.Objects.Count);
    }

    [Fact]
    public void A_pool_without_a_template_is_empty_and_its_plays_do_nothing()
    {
        // The length is set but no prefab is. Plays must then be harmless and must not raise the
        // count of copies handed out.
        var pool = AddPool<HitPool>(p => p.InitLength = 3);
        pool.Play(Vector2.One);
        Assert.Empty(pool.Copies);
        Assert.Equal(0, pool.HandedOut);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Blood_and_crosses_are_separate_switches_and_decals_are_left_to_the_caller(bool blood, bool crosses)
    {
        Prefs.IsBloodEnabled = blood;
        Prefs.IsCrossesEnabled = crosses;
        // Decals are switched off in each row and yet the decal pool hands out a copy below: the
        // pool does not look at this preference, so whoever plays a decal has to check it first.
        Prefs.IsDecalsEnabled = false;
        var rig = EffectsRig.AddTo(Scene);

        rig.Blood.Play(Vector2.Zero);
        rig.Spray.Play(Vector2.Zero, Vector2.UnitX);
        rig.Hits.Play(Vector2.Zero);
        rig.Decals.Play(Vector2.Zero);
        rig.Sparks.Play(Vector2.Zero);

        // A switched-off play consumes no copy.
        Assert.Equal(blood ? 1 : 0, rig.Blood.HandedOut);
        Assert.Equal(blood ? 1 : 0, rig.Spray.HandedOut);
        Assert.Equal(blood, rig.Blood.Copies.Any(c => c.IsPlaying));
        Assert.Equal(crosses ? 1 : 0, rig.Hits.HandedOut);
        Assert.Equal(crosses, rig.Hits.Copies.Any(c => c.SceneObject.ActiveSelf));
        Assert.Equal(1, rig.Decals.HandedOut);
        Assert.Equal(1, rig.Sparks.HandedOut);
    }

    [Fact]
    public void A_hit_cross_shows_for_a_twentieth_of_a_second_of_game_time()
    {
        var pool = AddPool<HitPool>(p =>
        {
            p.InitLength = 2;
            p.Prefab = EffectsRig.HitCross;
        });

        pool.Play(new Vector2(1, 1));
        // The first play of a pool goes to slot 1, not slot 0.
        var cross = pool.Copies[1].SceneObject;
        Assert.True(cross.ActiveSelf);
        Near(new Vector2(1, 1), cross.Transform.Position);

        // Paused, it stays; at half speed it lasts twice as long in frames.
        Game.Runtime.Clock.TimeScale = 0f;
        Game.Frames(10);
        Assert.True(cross.ActiveSelf);
        // At sixty frames a second, five frames at half speed are 0.042 s of game time, still
        // short of 0.05 s. Two more make it 0.058 s and the cross goes.
        Game.Runtime.Clock.TimeScale = 0.5f;
        Game.Frames(5);
        Assert.True(cross.ActiveSelf);
        Game.Frames(2);
        Assert.False(cross.ActiveSelf);
    }

    [Fact]
    public void A_cross_shown_again_before_it_hides_keeps_its_new_full_time()
    {
        var pool = AddPool<HitPool>(p =>
        {
            p.InitLength = 1;
            p.Prefab = EffectsRig.HitCross;
        });
        // With a single copy both plays must fall on the same cross, so its first hiding time is
        // still pending when it is shown again.
        var cross = pool.Copies[0].SceneObject;

        pool.Play(Vector2.Zero);
        Game.Frames(2);
        pool.Play(Vector2.One);
        // Now four frames, 0.067 s, have passed since the first play but only two, 0.033 s, since
        // the second. The cross would be gone if the first play's timer still counted. Two further
        // frames end the second play's own time.
        Game.Frames(2);

        Assert.True(cross.ActiveSelf);
        Game.Frames(2);
        Assert.False(cross.ActiveSelf);
    }

    [Fact]
    public void Crit_markers_alternate_red_and_orange_stack_up_rise_and_fade_out()
    {
        var pool = AddPool<CritPool>(p =>
        {
            p.InitLength = 3;
            p.Prefab = EffectsRig.CritMarker;
        });

        var hit = new Vector2(2, 1);
        for (var i = 0; i < 3; i++) pool.Play(hit);

        // Lists the copies in the order they were played, slots 1, 2 and 0, so that the colours
        // and orders below can be read as a sequence.
        var shown = new[] { pool.Copies[1], pool.Copies[2], pool.Copies[0] };
        Assert.Equal([0.3f, 0.77f, 0.3f], shown.Select(c => c.Sprite!.Color.G));
        Assert.All(shown, c => Assert.Equal(new Color(1, c.Sprite!.Color.G, 0.3f, 1), c.Sprite!.Color));
        // The order grows by one with each play, so markers piled on one spot have a definite
        // order among themselves.
        Assert.Equal([30, 31, 32], shown.Select(c => c.Sprite!.Order));
        foreach (var c in shown)
        {
            var p = c.Transform.Position;
            Assert.InRange(p.X, hit.X - 0.3f, hit.X + 0.3f);
            Assert.Equal(hit.Y + 0.5f, p.Y, 4);
            // The tilt is random but in whole degrees from -5 to 4, so rounding must not change
            // it. Sideways the marker is scattered by up to 0.3, while its height is a fixed 0.5
            // above the hit.
            Assert.Equal(MathF.Round(c.Transform.Rotation), c.Transform.Rotation, 4);
            Assert.InRange(c.Transform.Rotation, -5f, 4f);
            Assert.InRange(c.Spin, -0.3f, 0.3f);
        }

        var marker = shown[0];
        var start = marker.Transform.Position.Y;
        // A rise of 0.32 in 16 steps is 0.02 a step. At this point the fade has begun but less
        // than half of the opacity is gone.
        Steps(16);
        Assert.Equal(start + 0.32f, marker.Transform.Position.Y, 3);
        Assert.InRange(marker.Transform.LocalScale.X, 0.35f, 0.55f);
        Assert.True(marker.Sprite!.Color.A is > 0.5f and < 1f);

        Seconds(1.0f);
        Assert.All(shown, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(0f, marker.Sprite.Color.A, 4);
        // Shown counts plays and not visible markers: it stays at three after all of them have
        // been switched off.
        Assert.Equal(3, pool.Shown);
    }

    [Fact]
    public void Blood_takes_the_stored_colour_at_start_and_set_colour_recolours_every_copy()
    {
        // Must be stored before the rig is added, because the pools read the colour when they
        // start. A later change has to go through SetColor on each pool, as below.
        Prefs.BloodColor = 3;
        var rig = EffectsRig.AddTo(Scene);
        var green = BloodColors.For(3);
        Assert.All(rig.Blood.Copies, c => Assert.Equal(green, c.StartColor));
        Assert.All(rig.Decals.Copies, c => Assert.Equal(green, c.Color));

        var blue = BloodColors.For(4);
        rig.Blood.SetColor(blue);
        rig.Spray.SetColor(blue);
        rig.Fountains.SetColor(blue);
        rig.Decals.SetColor(blue);

        // A blood copy can have further particle systems linked to it. They are checked together
        // with the copy itself, since a burst with one part left in the old colour would look
        // wrong.
        Assert.All(rig.Blood.Copies, c => Assert.All(c.Linked.Append(c), s => Assert.Equal(blue, s.StartColor)));
        Assert.All(rig.Spray.Copies, c => Assert.Equal(blue, c.StartColor));
        Assert.All(rig.Fountains.Copies, c => Assert.Equal(blue, c.StartColor));
        var decalShapes = rig.Decals.Copies.SelectMany(d =>
        {
            var all = new List<ShapeRenderer>();
            // Inactive objects are included so that decals which are switched off are examined as
            // well.
            d.SceneObject.GetComponentsInChildren(all, includeInactive: true);
            return all;
        }).ToList();
        // Makes sure that decals do consist of more than one shape each on the whole. Otherwise
        // the check on child shapes would prove no more than a check on the copies.
        Assert.True(decalShapes.Count > rig.Decals.Copies.Count);
        Assert.All(decalShapes, s => Assert.Equal(blue, s.Color));
        // Sparks are not blood.
        Assert.NotEqual(blue, rig.Sparks.Copies[0].StartColor);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(9)]
    public void Any_stored_colour_but_one_to_five_gives_the_default_red(int stored)
    {
        // 2 is inside the range and is itself the default red, while 0 and 9 lie on either side of
        // the range and fall back to it.
        Prefs.BloodColor = stored;
        var rig = EffectsRig.AddTo(Scene);
        Assert.Equal(BloodColors.Default, rig.Blood.Copies[0].StartColor);
        Assert.Equal(BloodColors.For(BloodColors.DefaultIndex), BloodColors.Default);
    }

    [Fact]
    public void Decals_are_turned_by_whole_degrees_sized_at_random_and_stay()
    {
        var pool = AddPool<BloodDecalsPool>(p =>
        {
            p.InitLength = 40;
            p.Prefab = EffectsRig.BloodDecal;
        });

        // There are as many plays as copies, so each copy is used exactly once and gets its own
        // random turn and size.
        for (var i = 0; i < 40; i++) pool.Play(new Vector2(i * 0.1f, -1));
        // Five seconds without any play show that decals do not time out, unlike crosses and
        // markers.
        Seconds(5f);

        var angles = pool.Copies.Select(d => d.Transform.Rotation).ToList();
        Assert.All(angles, a => Assert.Equal(MathF.Round(a), a, 3));
        Assert.All(angles, a => Assert.InRange(a, -180f, 179f));
        // Forty draws from 360 possible angles practically always give more than twenty different
        // ones. The check fails if all decals are turned the same way.
        Assert.True(angles.Distinct().Count() > 20);
        Assert.All(pool.Copies, d =>
        {
            var s = d.Transform.LocalScale;
            // Compared without tolerance: both axes must get the same random number, or the decals
            // would be stretched.
            Assert.Equal(s.X, s.Y);
            Assert.InRange(s.X, 0.4f, 0.6f);
            Assert.True(d.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void A_fountain_plays_where_its_caller_puts_it_and_stops_spurting_after_five_seconds()
    {
        var rig = EffectsRig.AddTo(Scene);
        var carrier = Scene.CreateObject("Stump");
        carrier.Transform.Position = new Vector2(3, 2);

        var fountain = rig.Fountains.Play()!;
        // Play takes no position here, so the caller places the fountain by attaching it. With
        // worldPositionStays false it keeps its local offset and moves to the carrier instead of
        // staying where it was.
        fountain.SetParent(carrier.Transform, worldPositionStays: false);
        var jet = fountain.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.True(jet.IsEmitting);

        Seconds(1f);
        var drops = new Vector2[jet.ParticleCount];
        jet.CopyPositions(drops);
        Assert.NotEmpty(drops);
        Assert.All(drops, p => Assert.True(Vector2.Distance(p, new Vector2(3, 2)) < 4f));

        // Brings the total to 4.9 s, just before the end of the spurt. The next 0.2 s reaches 5.1
        // s, just after it.
        Seconds(3.9f);
        Assert.True(jet.IsEmitting);
        Seconds(0.2f);
        Assert.False(jet.IsEmitting);

        // Get hands out the next fountain's object, playing.
        var next = rig.Fountains.Get()!;
        Assert.True(next.GetComponent<ParticleSystem>()!.IsEmitting);
        Assert.NotSame(fountain.SceneObject, next);
    }

    [Fact]
    public void Bursts_sprays_sparks_decals_crits_and_fountains_allocate_nothing_per_play_after_warm_up()
    {
        var rig = EffectsRig.AddTo(Scene);
        void PlayAll(int i)
        {
            var p = new Vector2(i % 7, 0);
            rig.Blood.Play(p);
            rig.Spray.Play(p, Vector2.UnitY);
            rig.Sparks.Play(p);
            rig.HitBlocks.Play(p);
            rig.Decals.Play(p);
            rig.Crits.Play(p);
            rig.Fountains.Play();
        }
        // Warm-up: sixty rounds with frames in between give the pools time to go round their
        // copies and let lists grow and code compile before anything is measured.
        for (var i = 0; i < 60; i++)
        {
            PlayAll(i);
            Game.Frames(1);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // No frames are run in this loop, so the figure covers the plays alone and not the work of
        // updating what they started.
        for (var i = 0; i < 100; i++) PlayAll(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class EffectsExplosionTests : EffectsFixture
{
    readonly ExplosionPool pool;

    /// <summary>
    /// The body runs after the base constructor, so the scene that AddPool needs already exists.
    /// The pool belongs to one test only, because the test framework creates a new instance for
    /// each.
    /// </summary>
    public EffectsExplosionTests() => pool = AddPool<ExplosionPool>(p =>
    {
        p.InitLength = 3;
        p.Prefab = EffectsRig.Blast;
    });

    /// <summary>A weightless body part, so only the blast moves it.</summary>
    (BodyPart Part, List<(long Step, float Damage)> Hits) Part(Vector2 at, bool isTrigger = false)
    {
        var obj = Scene.Instantiate(new Template("Part", root =>
        {
            var rb = root.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
            rb.Mass = 0.43f;
            var circle = root.AddComponent<CircleCollider2D>();
            circle.Radius = 0.1f;
            circle.IsTrigger = isTrigger;
            root.AddComponent<BodyPart>();
        }), at);
        // The list is handed back empty and fills up through the subscription while steps run, so
        // callers must read it after Steps.
        var hits = new List<(long, float)>();
        var part = obj.GetComponent<BodyPart>()!;
        // Numbered from 1: the step under way has not been counted yet.
        part.ObserveDamage().Subscribe(d => hits.Add((Game.Runtime.Clock.FixedStepCount + 1, d)));
        return (part, hits);
    }

    /// <summary>
    /// A body without a BodyPart can be pushed but has nothing to report damage through. The tag is
    /// what makes it a bomb for the blast.
    /// </summary>
    SceneObject Body(Vector2 at, string tag = SceneObject.Untagged) =>
        Scene.Instantiate(new Template("Body", root =>
        {
            root.Tag = tag;
            var rb = root.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
            root.AddComponent<CircleCollider2D>().Radius = 0.2f;
        }), at);

    [Fact]
    public void A_part_two_units_away_takes_five_then_a_hit_every_step_it_stays_inside_the_growing_blast()
    {
        var (part, hits) = Part(new Vector2(2, 0));
        // The number of the first step still to be run, counted in the same way as in the recorded
        // hits, so the two can be compared directly.
        var first = Game.Runtime.Clock.FixedStepCount + 1;

        pool.Explode(Vector2.Zero, 4f);
        Steps(12);

        // Radius 0.5 a step: the part (0.1 across) is reached in step 4, at radius 2, and the blast is full in step 8.
        Assert.Equal([first + 3, first + 4, first + 5, first + 6, first + 7], hits.Select(h => h.Step));
        // The damage is 10 divided by the distance from the centre, here 10 / 2. As the push
        // carries the part outward, the distance grows and each later hit is weaker.
        Assert.Equal(5f, hits[0].Damage, 3);
        for (var i = 1; i < hits.Count; i++) Assert.True(hits[i].Damage < hits[i - 1].Damage, "Pushed away, the part is hurt less each step.");
        Assert.True(part.Rigidbody!.Velocity.X > 1f);
        Assert.Equal(0f, part.Rigidbody.Velocity.Y, 3);
        Assert.All(pool.Copies, e => Assert.False(e.Enabled));
        // One explosion is counted once, however many steps it lasts and however often it hits.
        Assert.Equal(1, FightStats.Explosions);
    }

    [Fact]
    public void Nearer_parts_are_hurt_more_and_thrown_harder_away_from_the_centre()
    {
        var (near, nearHits) = Part(new Vector2(-1, 0));
        var (far, farHits) = Part(new Vector2(0, 3));

        // Growing by 0.5 a step, the blast touches the near part, whose edge is at 0.9, in step 2
        // and the far one, whose edge is at 2.9, in step 6. The near part is therefore hit harder
        // and also earlier.
        pool.Explode(Vector2.Zero, 4f);
        Steps(10);

        // 10 divided by the distance gives 10 at one unit and 3.33 at three units.
        Assert.Equal(10f, nearHits[0].Damage, 3);
        Assert.Equal(10f / 3f, farHits[0].Damage, 3);
        Assert.True(nearHits.Sum(h => h.Damage) > 2 * farHits.Sum(h => h.Damage), $"{nearHits.Sum(h => h.Damage)} near, {farHits.Sum(h => h.Damage)} far.");
        var nearVelocity = near.Rigidbody!.Velocity;
        var farVelocity = far.Rigidbody!.Velocity;
        // The parts lie on different axes, so each should move along its own axis away from the
        // centre and hardly at all along the other.
        Assert.True(nearVelocity.X < 0 && MathF.Abs(nearVelocity.Y) < 1e-3f, $"Near part moves {nearVelocity}.");
        Assert.True(farVelocity.Y > 0 && MathF.Abs(farVelocity.X) < 1e-3f, $"Far part moves {farVelocity}.");
        Assert.True(nearVelocity.Length() > 2 * farVelocity.Length());
    }

    [Fact]
    public void Plain_bodies_are_pushed_but_not_hurt_and_the_blast_ends_at_its_radius()
    {
        var box = Body(new Vector2(1.5f, 0));
        // With a radius of 0.2 its nearest edge is at 4.3, outside the blast's full radius of 4.
        // The part on the other side, with its edge at 4.4, is out of reach as well.
        var outside = Body(new Vector2(4.5f, 0));
        var (_, hits) = Part(new Vector2(-4.5f, 0));

        pool.Explode(Vector2.Zero, 4f);
        Steps(12);

        Assert.True(box.GetComponent<Rigidbody2D>()!.Velocity.X > 0.5f);
        Assert.Equal(Vector2.Zero, outside.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_bomb_in_the_blast_blows_up_in_turn_and_the_first_bomb_is_not_hit_again()
    {
        var first = Body(Vector2.Zero, Tags.Bomb);
        var second = Body(new Vector2(2.5f, 0), Tags.Bomb);
        // Out of the first blast's reach, inside the second's.
        var (_, hits) = Part(new Vector2(5.5f, 0));

        // Exploding a bomb object switches it off within the call, before any step runs, so its
        // own blast cannot set it off again.
        pool.Explode(first);
        Assert.False(first.ActiveSelf);
        // The second bomb's edge is 2.3 away. After four steps the blast has a radius of 2 and has
        // not reached it; the fifth step takes it to 2.5 and sets the bomb off.
        Steps(4);
        Assert.True(second.ActiveSelf);
        Steps(1);
        Assert.False(second.ActiveSelf);
        Assert.Equal(2, FightStats.Explosions);

        // Enough steps for both blasts to run out. The count staying at two shows that bombs
        // already used do not answer each other's blasts.
        Steps(30);
        Assert.Equal(2, FightStats.Explosions);
        Assert.NotEmpty(hits);
        // The part is three units from the second bomb, so 10 / 3 shows that this hit comes from
        // the second blast, centred where that bomb stood.
        Assert.Equal(10f / 3f, hits[0].Damage, 3);
        Assert.Equal(Vector2.Zero, first.GetComponent<Rigidbody2D>()!.Velocity);
    }

    [Fact]
    public void A_blast_reaches_at_most_thirty_colliders_a_step()
    {
        var parts = new List<List<(long Step, float Damage)>>();
        for (var i = 0; i < 40; i++)
        {
            // Forty parts at nine degrees from each other on a circle of radius 0.3. Their outer
            // edges are at 0.4, inside the 0.5 that the blast covers in its first step.
            var angle = i * MathF.Tau / 40;
            // Overlapping, but as triggers they do not push each other away.
            parts.Add(Part(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.3f, isTrigger: true).Hits);
        }

        // In its first two steps the blast covers all forty (the ones pushed first are still inside in the second).
        pool.Explode(Vector2.Zero, 4f);
        Steps(2);

        // Counts the hits of all parts for each step. Two steps with exactly the maximum show that
        // the limit is per step and not per explosion.
        var perStep = parts.SelectMany(h => h).GroupBy(h => h.Step).Select(g => g.Count()).ToList();
        Assert.Equal([Explosion.MaxColliders, Explosion.MaxColliders], perStep);
    }
}

public sealed class EffectsCameraTests : EffectsFixture
{
    readonly Camera2D camera;

    public EffectsCameraTests()
    {
        var obj = Scene.CreateObject("Camera");
        // A rest point away from the origin, so that a shake which puts the camera back to zero
        // instead of to its own place would be noticed.
        obj.Transform.Position = new Vector2(1, 2);
        camera = obj.AddComponent<Camera2D>();
    }

    /// <summary>The camera's offset from its rest point, frame by frame, for <paramref name="frames"/> frames.</summary>
    List<Vector2> Track(int frames, Vector2 rest)
    {
        // Runs the frames itself and samples after each one. The rest point has to be read before
        // the shake starts, since the camera's position is no longer a reference afterwards.
        var offsets = new List<Vector2>();
        for (var i = 0; i < frames; i++)
        {
            Game.Frames(1);
            offsets.Add(camera.Transform.Position - rest);
        }
        return offsets;
    }

    [Fact]
    public void A_hit_shake_jolts_the_camera_fading_and_puts_it_back_exactly_after_0_3_s()
    {
        var rig = EffectsRig.AddTo(Scene, camera);
        var rest = camera.Transform.Position;

        rig.Shake.HitShake();
        // Twenty-four frames are 0.4 s, which covers the whole shake and a little rest after it.
        var offsets = Track(24, rest);

        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.03f + 1e-5f && MathF.Abs(o.Y) <= 0.03f + 1e-5f, $"Offset {o}."));
        // Compares the largest offset of frames 1 to 6 with that of frames 13 to 18. Taking the
        // maximum over six frames evens out single offsets that happen to be small.
        var early = offsets.Take(6).Max(o => o.Length());
        var late = offsets.Skip(12).Take(6).Max(o => o.Length());
        Assert.True(early > 0.015f, $"Early offsets reach {early}.");
        Assert.True(late < early / 3f, $"Late {late} against early {early}.");
        // Exact equality is wanted: a small error left by each shake would add up and let the
        // camera drift over a fight.
        Assert.Equal(Vector2.Zero, offsets[^1]);
        Assert.Equal(rest, camera.Transform.Position);
    }

    [Fact]
    public void A_second_shake_settles_the_first_at_once_so_shakes_never_add_up()
    {
        var rig = EffectsRig.AddTo(Scene, camera);
        var rest = camera.Transform.Position;
        rig.Shake.ExplosionShake();
        Game.Frames(3);
        Assert.NotEqual(rest, camera.Transform.Position);

        rig.Shake.HitShake();

        // Checked before another frame runs: starting the new shake must put the camera back at
        // once, so that the new one takes the true rest point as its base and not a displaced one.
        Assert.Equal(rest, camera.Transform.Position);
        Assert.Equal(1, Tweens.ActiveCount);
        var offsets = Track(20, rest);
        // Each axis may move by 0.03, so the longest offset is the diagonal, 0.03 times the square
        // root of 2, about 0.042. Remains of the stronger explosion shake would exceed that.
        Assert.All(offsets, o => Assert.True(o.Length() <= 0.03f * MathF.Sqrt(2) + 1e-5f, $"Offset {o}."));
        Assert.Equal(rest, camera.Transform.Position);
    }

    [Fact]
    public void An_explosion_shakes_the_camera_harder_than_a_hit()
    {
        var rig = EffectsRig.AddTo(Scene, camera);
        var rest = camera.Transform.Position;

        // The explosion is far from the camera, which stands at x = 1, and shakes it all the same.
        rig.Explosions.Explode(new Vector2(30, 0), 4f);
        var offsets = Track(10, rest);

        Assert.True(offsets.Max(o => o.Length()) > 0.1f);
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("explosion")]
    public void With_shaking_switched_off_the_camera_stays_put(string what)
    {
        Prefs.IsShakingEnabled = false;
        var rig = EffectsRig.AddTo(Scene, camera);
        var rest = camera.Transform.Position;

        if (what == "hit") rig.Shake.HitShake();
        else rig.Explosions.Explode(new Vector2(30, 0), 4f);

        Assert.All(Track(30, rest), o => Assert.Equal(Vector2.Zero, o));
        // Switched off means that no shake tween is started at all, not that one runs with zero
        // strength.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void The_rig_puts_the_camera_under_the_boss_rig_where_it_was_and_the_shake_on_the_camera()
    {
        var rig = EffectsRig.AddTo(Scene, camera);

        Assert.Same(camera, rig.Camera);
        // Moving the camera under the boss rig must not move it in the world, so scenes can place
        // the camera before the rig is added.
        Assert.Equal(new Vector2(1, 2), camera.Transform.Position);
        Assert.Same(rig.BossCamera.Transform, camera.Transform.Parent);
        // The rig leaves the boss camera switched off; a boss fight has to name both fighters and
        // enable it.
        Assert.False(rig.BossCamera.Enabled);
        Assert.Same(rig.Shake, CameraShake.Instance);
        Assert.Same(camera.SceneObject, rig.Shake.SceneObject);
        Assert.NotNull(BloodPool.Instance);
        Assert.NotNull(ExplosionPool.Instance);
    }

    Stickman Fighter(float x)
    {
        // The floor's top is at -1, as it is centred at -2 and two units high. The hips go at
        // their own height above it plus a gap of 0.01, so the fighter does not start inside the
        // floor.
        var y = -1f + FighterTemplates.HipsHeight + 0.01f;
        return Scene.Instantiate(FighterTemplates.Stickman(FighterLook.Dummy, isPlayer: false), new Vector2(x, y)).GetComponent<Stickman>()!;
    }

    void Floor()
    {
        Scene.Instantiate(new Template("Floor", root =>
        {
            root.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
            root.AddComponent<BoxCollider2D>().Size = new Vector2(80, 2);
        }), new Vector2(0, -2));
    }

    [Theory]
    // player x, boss x → camera x (before any clamping) and the size it settles at
    [InlineData(-8f, 8f, 0f, 4.5f)]     // far apart: zoomed out to the most
    [InlineData(-1f, 2f, 0.5f, 3.1f)]   // close: zoomed in to the least
    [InlineData(20f, 24f, 6f, 3.1f)]    // the camera never goes past x = 6
    [InlineData(-30f, -22f, -6f, 3.5428f)]
    public void The_boss_camera_frames_both_fighters_within_its_bounds(float playerX, float bossX, float x, float size)
    {
        // The view aims at the midpoint, kept within 6 of the centre, with a size of distance
        // times 3.1 / 7 kept between 3.1 and 4.5. For x = -30 and -22 the midpoint -26 becomes -6
        // and the size is 8 * 3.1 / 7 = 3.54. For -8 and 8 the size would be 7.09 and is cut to
        // 4.5.
        Floor();
        var player = Fighter(playerX);
        var boss = Fighter(bossX);
        var rig = EffectsRig.AddTo(Scene, camera);
        rig.BossCamera.SetPlayer(player);
        rig.BossCamera.SetBoss(boss);
        rig.BossCamera.Enabled = true;

        // The camera eases towards its goal, so it needs time to settle before it is compared.
        Seconds(10f);

        // The expectation is worked out from where the fighters stand now, because they may shift
        // a little while they settle on the floor.
        var px = player.PhysicsPosition.X;
        var bx = boss.PhysicsPosition.X;
        var expectedX = Math.Clamp((px + bx) / 2, -CameraBossFight.MaxX, CameraBossFight.MaxX);
        var expectedSize = Math.Clamp(MathF.Abs(px - bx) * 3.1f / 7f, 3.1f, 4.5f);
        Assert.Equal(expectedX, rig.BossCamera.Transform.Position.X, 2);
        Assert.Equal(0f, rig.BossCamera.Transform.Position.Y);
        Assert.Equal(expectedSize, camera.Size, 2);
        // The fighters barely moved, so the table's values hold too.
        Assert.InRange(rig.BossCamera.Transform.Position.X, x - 0.3f, x + 0.3f);
        Assert.InRange(camera.Size, size - 0.15f, size + 0.15f);
    }

    [Fact]
    public void The_boss_camera_eases_in_by_the_frame_time_and_waits_while_a_fighter_is_missing()
    {
        Floor();
        var player = Fighter(4f);
        var boss = Fighter(8f);
        var rig = EffectsRig.AddTo(Scene, camera);
        rig.BossCamera.SetPlayer(player);
        rig.BossCamera.Enabled = true;
        // With no boss set, thirty frames must leave the rig at x = 1, where it took over the
        // camera.
        Game.Frames(30);
        Assert.Equal(1f, rig.BossCamera.Transform.Position.X);

        // From here both fighters are known. With the middle at 6 the first frame moves the rig by
        // 5 / 60, to about 1.083.
        rig.BossCamera.SetBoss(boss);
        Game.Frames(1);
        // One sixtieth of the way from x = 1 to the middle (about 6).
        var mid = (player.PhysicsPosition.X + boss.PhysicsPosition.X) / 2;
        Assert.Equal(1f + (mid - 1f) / 60f, rig.BossCamera.Transform.Position.X, 2);
    }

    [Fact]
    public void A_shock_kicks_every_body_part_46_times_over_one_and_a_half_seconds()
    {
        // Gravity is static and would reach other tests, so it is put back in the finally block
        // even when an assertion fails. Here it is off so that any speed comes from the shock.
        Physics2D.Gravity = Vector2.Zero;
        try
        {
            var fighter = Fighter(0f);
            var shock = Scene.CreateObject("Shock").AddComponent<Shock>();
            var bodies = fighter.BodyParts.Select(p => p.Rigidbody!).ToList();
            // Without damping the speed given by a kick does not die away before it is checked.
            foreach (var b in bodies) b.LinearDamping = 0f;

            shock.StartShake(fighter);
            Assert.True(shock.IsShaking);
            Seconds(0.5f);
            Assert.All(bodies, b => Assert.NotEqual(Vector2.Zero, b.Velocity));

            shock.Restart();
            // The first round comes at once with Restart, and the rounds of the earlier half
            // second are no longer counted.
            Assert.Equal(1, shock.Rounds);
            // After 1.45 s the shock is still on and after 1.65 s it has ended. One round at the
            // start and 45 more over 1.5 s make the 46.
            Seconds(1.45f);
            Assert.True(shock.IsShaking);
            Seconds(0.2f);
            Assert.False(shock.IsShaking);
            Assert.Equal(46, shock.Rounds);
        }
        finally
        {
            Physics2D.Gravity = new Vector2(0, -9.81f);
        }
    }
}

public sealed class EffectsCleanUpTests : EffectsFixture
{
    SceneObject At(string name, float y, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        // Sets the world position after attaching, so y is the height in the world even for a
        // child of a displaced parent.
        o.Transform.Position = new Vector2(0, y);
        return o;
    }

    [Theory]
    [InlineData(-10f, true)]
    [InlineData(-10.001f, false)]
    [InlineData(5f, true)]
    public void Registered_objects_are_switched_off_or_destroyed_only_below_minus_ten(float y, bool stays)
    {
        var toDisable = At("Disable", y);
        var toDestroy = At("Destroy", y);
        GarbageProcessor.AddToDisable(toDisable);
        GarbageProcessor.AddToDestroy(toDestroy);
        var processor = Scene.CreateObject("Garbage").AddComponent<GarbageProcessor>();

        // Called directly instead of waiting for the timed pass. The frame that follows lets the
        // destruction take effect. An object at exactly -10 stays, as only lower ones count as
        // fallen.
        processor.Process();
        Game.Frames(1);

        Assert.Equal(stays, toDisable.ActiveSelf);
        Assert.Equal(stays, toDestroy.IsAlive);
        Assert.True(toDisable.IsAlive);
        // Objects that were dealt with leave the register, the others stay listed for the next
        // pass.
        Assert.Equal(stays ? 2 : 0, GarbageProcessor.RegisteredCount);
    }

    [Fact]
    public void The_pass_runs_every_two_seconds_of_game_time()
    {
        Scene.CreateObject("Garbage").AddComponent<GarbageProcessor>();
        // Lets the processor start before anything is registered. Its first pass then comes after
        // two seconds, between the checks at 1.9 s and 2.1 s.
        Game.Frames(1);
        var first = At("First", -20);
        GarbageProcessor.AddToDestroy(first);

        Seconds(1.9f);
        Assert.True(first.IsAlive);
        Seconds(0.2f);
        Assert.False(first.IsAlive);

        // The next pass comes 2 s after the first, whenever the object fell in between.
        var second = At("Second", 3);
        // Registered at about 2.1 s and dropped below the limit at 3.1 s. It is still there at 3.9
        // s and gone at 4.05 s, so the pass at 4 s took it: the interval does not start again when
        // an object is added or falls.
        GarbageProcessor.AddToDestroy(second);
        Seconds(1f);
        second.Transform.Position = new Vector2(0, -11);
        Seconds(0.8f);
        Assert.True(second.IsAlive);
        Seconds(0.15f);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void A_child_whose_parent_fell_is_detached_and_switched_off()
    {
        var parent = At("Parent", -12);
        var child = At("Child", 5, parent);
        GarbageProcessor.AddToCheckParent(child);

        // The processor is not attached to any object here. That is enough, because the pass works
        // on the static register.
        new GarbageProcessor().Process();

        // The child stands at 5, well above the limit; the fallen parent alone decides. Detaching
        // keeps its world position, and its entry is removed.
        Assert.Null(child.Transform.Parent);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector2(0, 5), child.Transform.Position);
        Assert.Equal(0, GarbageProcessor.RegisteredCount);
    }

    [Fact]
    public void A_child_that_became_a_root_is_dropped_untouched_and_a_standing_parent_keeps_it_listed()
    {
        var standing = At("Standing", 0);
        // The child itself is far below the limit, but in this list only the parent's height
        // matters, so it stays active and registered under its standing parent.
        var kept = At("Kept", -30, standing);
        var loose = At("Loose", -30, At("Old parent", 0));
        GarbageProcessor.AddToCheckParent(kept);
        GarbageProcessor.AddToCheckParent(loose);
        // Without a parent there is nothing left to check, so this entry is dropped without
        // switching the object off. That leaves one registration.
        loose.Transform.SetParent(null);

        new GarbageProcessor().Process();

        Assert.True(loose.ActiveSelf);
        Assert.True(kept.ActiveSelf);
        Assert.Same(standing.Transform, kept.Transform.Parent);
        Assert.Equal(1, GarbageProcessor.RegisteredCount);
    }

    [Fact]
    public void Objects_destroyed_elsewhere_are_skipped()
    {
        var gone = At("Gone", -20);
        var fallen = At("Fallen", -20);
        GarbageProcessor.AddToDisable(gone);
        GarbageProcessor.AddToDisable(fallen);
        // The destroyed object was registered first, so the pass has to get past it to reach the
        // fallen one. Both entries are gone afterwards.
        Scene.Destroy(gone);

        new GarbageProcessor().Process();

        Assert.False(fallen.ActiveSelf);
        Assert.Equal(0, GarbageProcessor.RegisteredCount);
    }
}

public sealed class EffectsTweenTests : EffectsFixture
{
    [Fact]
    public void A_tween_on_a_destroyed_object_stops_quietly_and_its_callback_never_runs()
    {
        var obj = Scene.CreateObject("Moving");
        var done = false;
        Tweens.Move(obj.Transform, new Vector2(5, 0), 0.5f).OnComplete(() => done = true);

        // The object goes in the middle of the half-second move. The full second after that runs
        // well past the time at which the callback would have been due.
        Game.Frames(5);
        Scene.Destroy(obj);
        Seconds(1f);

        Assert.False(done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    public void A_paused_game_freezes_tweens_unless_they_run_unscaled(bool unscaled, float expectedX)
    {
        var obj = Scene.CreateObject("Moving");
        // With time stopped, a second of frames adds nothing to game time, so an ordinary tween
        // stays at its start while an unscaled one finishes its half second.
        Game.Runtime.Clock.TimeScale = 0f;
        Tweens.MoveLocal(obj.Transform, new Vector2(2, 0), 0.5f).SetUnscaled(unscaled);

        Seconds(1f);

        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Completing_jumps_to_the_end_and_runs_the_callback_only_when_asked()
    {
        var a = Scene.CreateObject("A").AddComponent<ShapeRenderer>();
        var b = Scene.CreateObject("B").AddComponent<ShapeRenderer>();
        var calls = new List<string>();
        Tweens.Fade(a, 0f, 1f).OnComplete(() => calls.Add("a"));
        Tweens.Color(b, Color.Red, 1f).OnComplete(() => calls.Add("b"));
        Game.Frames(3);

        // Complete returns how many tweens it ended. Both targets get their final value, but only
        // the second call, which leaves callbacks on, adds to the list.
        Assert.Equal(1, Tweens.Complete(a, withCallbacks: false));
        Assert.Equal(1, Tweens.Complete(b));

        Assert.Equal(0f, a.Color.A);
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void Timing_follows_the_game_clock_with_its_easing()
    {
        var obj = Scene.CreateObject("Scaled");
        var handle = Tweens.Scale(obj.Transform, 3f, 1f).SetEase(Ease.Linear).Handle;
        // Set after the tween was created, so the speed must be read while it runs. One second at
        // half speed is half of the way from 1 to 3, which gives 2; the next 1.05 s takes it past
        // the end.
        Game.Runtime.Clock.TimeScale = 0.5f;

        Seconds(1f);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 2);
        Assert.True(handle.IsActive);
        Seconds(1.05f);
        Assert.Equal(3f, obj.Transform.LocalScale.X, 4);
        Assert.False(handle.IsActive);
        // A stale handle leaves the recycled tween alone.
        var other = Tweens.Rotate(obj.Transform, 90f, 1f);
        handle.Kill();
        Assert.True(other.IsActive);
    }

    [Fact]
    public void A_punch_kicks_the_scale_and_springs_back_to_where_it_was()
    {
        var obj = Scene.CreateObject("Punched");
        obj.Transform.LocalScale = new Vector2(2, 2);
        Tweens.PunchScale(obj.Transform, new Vector2(0.5f, 0.5f), 0.5f, vibrato: 8, elasticity: 0.5f);

        var seen = new List<float>();
        // Forty frames are about 0.67 s, longer than the punch of 0.5 s, so the last sample is the
        // settled scale. It must be exactly 2 after swinging above 2.3 and below 2.
        for (var i = 0; i < 40; i++)
        {
            Game.Frames(1);
            seen.Add(obj.Transform.LocalScale.X);
        }

        Assert.True(seen.Max() > 2.3f);
        Assert.True(seen.Min() < 2f);
        Assert.Equal(2f, seen[^1]);
    }

    [Fact]
    public void Kill_all_stops_everything_where_it_is()
    {
        var a = Scene.CreateObject("A");
        var b = Scene.CreateObject("B");
        Tweens.MoveLocal(a.Transform, new Vector2(1, 0), 1f);
        Tweens.ShakePosition(b.Transform, 1f, new Vector2(1, 1));
        Game.Frames(10);
        var at = a.Transform.LocalPosition;

        // Returns the number of tweens stopped, the move and the shake. Unlike completing, killing
        // neither jumps to the end nor goes back, so the moved object stays at the position noted
        // just before.
        Assert.Equal(2, Tweens.KillAll());
        Game.Frames(10);

        Assert.Equal(at, a.Transform.LocalPosition);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
