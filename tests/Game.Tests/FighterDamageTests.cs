using System.Numerics;
using Code;
using Code.Misc;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>Health, the hit part's reaction, the weapon drop of a hit bot, and the corpse a death leaves.</summary>
public sealed class FighterDamageTests
{
    /// <summary>A hand that holds nothing but counts how often its fighter tells it to let go.</summary>
    sealed class CountingHand : Grabbing
    {
        public int Releases;
        public override void TryUngrab() => Releases++;
    }

    // ---- falling out ---------------------------------------------------------------------------

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_fighter_whose_hips_fall_below_minus_7_dies_within_0_3_s_at_full_health(bool moveRoot, bool isPlayer)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer);
        arena.RunFor(0.5);
        var deaths = 0;
        f.DeathSubject.Subscribe(_ => deaths++);

        // Clear of the floor's underside (at -7), in free fall: hips at about -9.
        var drop = new Vector2(0, -9f);
        if (moveRoot) f.Transform.Position += drop;
        else foreach (var part in f.BodyParts) part.Rigidbody!.Position += drop;
        Assert.Equal(f.InitHealth, f.Health);

        Assert.True(arena.Game.RunUntil(() => f.IsDead, 0.3 + TestGame.Frame), "still alive 0.3 s after falling out");
        Assert.True(f.PhysicsPosition.Y < Stickman.FallOutHeight);
        Assert.Equal(0f, f.Health);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void Hips_just_above_minus_7_are_not_a_fall_out()
    {
        using var arena = new FighterArena();
        // A ledge beyond the floor's end, its top at -7.7: a fighter standing on it has its hips at about -6.8.
        const float Top = -7.7f;
        var ledge = arena.Scene.CreateObject("Ledge");
        ledge.Transform.Position = new Vector2(30, Top - 0.5f);
        ledge.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        ledge.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1);
        var f = arena.Add(isPlayer: true, x: 30);
        f.Transform.Position += new Vector2(0, Top - FighterArena.FloorTop);

        arena.RunFor(2);

        Assert.InRange(f.PhysicsPosition.Y, Stickman.FallOutHeight, -6.6f);
        Assert.False(f.IsDead);
    }

    // ---- damage --------------------------------------------------------------------------------

    [Theory]
    // Part index, its damage factor in the template, the health a hit of 30 costs.
    [InlineData(0, 60f)]   // head, factor 2
    [InlineData(2, 30f)]   // torso, factor 1
    [InlineData(5, 24f)]   // thigh, factor 0.8
    [InlineData(10, 21f)]  // forearm, factor 0.7
    public void A_hit_costs_the_damage_times_the_parts_factor_and_reddens_the_part(int index, float cost)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: false);
        var part = f.BodyParts[index];
        var colour = part.SpiteRenderers[0].Color;

        part.Damage(30);
        arena.Game.Frames(30);

        Assert.Equal(f.InitHealth - cost, f.Health, 3);
        Assert.False(f.IsDead);
        // Towards red by about 1 - health ratio, spread over frames (the last frame may overshoot by one frame).
        var shift = cost / f.InitHealth;
        var now = part.SpiteRenderers[0].Color;
        Assert.InRange(now.R - colour.R, shift - 1e-4f, shift + TestGame.Frame + 1e-4f);
        Assert.InRange(colour.G - now.G, shift - 1e-4f, shift + TestGame.Frame + 1e-4f);
        Assert.Equal(colour.A, now.A);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_part_with_damage_factor_0_or_less_takes_nothing_and_keeps_its_colour(float factor)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        var part = f.Torso2;
        part.DamageFactor = factor;
        var colour = part.SpiteRenderers[0].Color;
        var reported = 0;
        part.ObserveDamage().Subscribe(_ => reported++);

        part.Damage(5000);
        arena.Game.Frames(30);

        Assert.Equal(f.InitHealth, f.Health);
        Assert.False(f.IsDead);
        Assert.Equal(0, reported);
        Assert.Equal(colour, part.SpiteRenderers[0].Color);
    }

    [Fact]
    public void A_fighter_that_cannot_be_damaged_keeps_its_health_and_colour()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: false);
        var colour = f.Head.SpiteRenderers[0].Color;

        f.CantBeDamaged();
        f.Head.Damage(5000);
        arena.Game.Frames(10);

        Assert.Equal(f.InitHealth, f.Health);
        Assert.False(f.IsDead);
        Assert.Equal(colour, f.Head.SpiteRenderers[0].Color);
    }

    [Fact]
    public void The_killing_hit_tears_off_a_part_with_tear_off_chance_1_and_nothing_afterwards()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: false);
        arena.RunFor(0.5);
        f.Head.TearOffChance = 1;
        f.Torso1.TearOffChance = 1;
        var hinge = f.Head.HingeJoint!;

        // A hit that does not kill never tears (the ratio is above 0).
        f.Head.Damage(100);
        Assert.False(f.Head.IsTearedOff);

        f.Head.Damage(500);

        Assert.True(f.IsDead);
        Assert.True(f.Head.IsTearedOff);
        Assert.Null(f.Head.HingeJoint);
        arena.Game.Frames(1);
        Assert.Null(f.Head.GetComponent<HingeJoint2D>());
        Assert.DoesNotContain(hinge, arena.Scene.Physics.Joints);

        // The head is free: a shove carries it away from the neck.
        f.Head.Rigidbody!.AddForce(new Vector2(0, 3), ForceMode2D.Impulse);
        arena.RunFor(0.2);
        Assert.True((f.Head.Position - f.Torso1.Position).Length() > 0.6f, "the torn head stayed on the neck");

        // A dead fighter ignores hits: no further tear-off.
        f.Torso1.Damage(5000);
        Assert.False(f.Torso1.IsTearedOff);
        Assert.NotNull(f.Torso1.HingeJoint);
    }

    [Fact]
    public void A_killing_hit_on_a_part_with_tear_off_chance_0_leaves_it_on()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        f.Head.TearOffChance = 0;

        f.Head.Damage(5000);

        Assert.True(f.IsDead);
        Assert.False(f.Head.IsTearedOff);
        Assert.NotNull(f.Head.HingeJoint);
    }

    [Theory]
    // A bot lets go of its weapons on about half the hits above its threshold: 25, or 100 for a boss; the player never.
    [InlineData(false, null, 25f, false)]
    [InlineData(false, null, 26f, true)]
    [InlineData(false, "Boss", 100f, false)]
    [InlineData(false, "Boss", 101f, true)]
    [InlineData(true, null, 500f, false)]
    [InlineData(true, "Boss", 500f, false)]
    public void A_hard_hit_makes_a_bot_drop_its_weapons_on_about_half_the_hits(bool isPlayer, string? bossName, float damage, bool drops)
    {
        const int Hits = 200;
        using var arena = new FighterArena();
        CountingHand? hand = null;
        var f = arena.Add(isPlayer, configure: s =>
        {
            s.BossName = bossName;
            hand = s.Arm1.SceneObject.AddComponent<CountingHand>();
            s.Grabbing = [hand, s.Arm2.SceneObject.AddComponent<CountingHand>()];
        });
        // A part that costs almost nothing, so every hit is a hit on a living fighter.
        f.Torso2.DamageFactor = 1e-4f;

        for (var i = 0; i < Hits; i++) f.Torso2.Damage(damage);

        Assert.False(f.IsDead);
        if (drops) Assert.InRange(hand!.Releases, Hits * 0.3, Hits * 0.7);
        else Assert.Equal(0, hand!.Releases);
        Assert.Equal(bossName is not null && !isPlayer ? 100f : 25f, f.UngrabDamage());
    }

    // ---- death ---------------------------------------------------------------------------------

    [Fact]
    public void Death_announces_itself_once_and_leaves_a_light_limp_corpse_that_ignores_hits_and_keys()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        arena.RunFor(1);
        var masses = f.BodyParts.Select(p => p.Rigidbody!.Mass).ToArray();
        var deaths = new List<(bool IsDead, float Health)>();
        f.DeathSubject.Subscribe(_ => deaths.Add((f.IsDead, f.Health)));

        f.Torso2.Damage(400);
        f.Torso3.Damage(700);

        Assert.True(f.IsDead);
        Assert.Equal(0f, f.Health);
        Assert.Equal([(true, 0f)], deaths);
        Assert.True(f.DeathSubject.IsDisposed);
        f.Die();
        Assert.Single(deaths);

        for (var i = 0; i < masses.Length; i++)
        {
            Assert.True(f.BodyParts[i].IsDead);
            Assert.Equal(masses[i] / 5, f.BodyParts[i].Rigidbody!.Mass, 4);
        }
        // Arms swing free; head, torso and legs keep within ±20° of their joints.
        Assert.All(f.Hands, p => Assert.False(p.HingeJoint!.UseLimits));
        Assert.All(f.AllExceptHands.Where(p => p.HingeJoint is not null), p => Assert.Equal(new JointAngleLimits2D(-20, 20), p.HingeJoint!.Limits));

        // Later hits cost nothing and redden nothing.
        var colour = f.Head.SpiteRenderers[0].Color;
        f.Head.Damage(100);
        arena.Game.Frames(10);
        Assert.Equal(0f, f.Health);
        Assert.Equal(colour, f.Head.SpiteRenderers[0].Color);

        // The keys no longer reach it: no arm swing, no kick, no jump.
        var y0 = f.PhysicsPosition.Y;
        arena.Keys(("D", 0, 1), ("S", 0.1, null), ("W", 0.2, null));
        var heights = arena.Trace(1, () => f.PhysicsPosition.Y);
        Assert.Equal(0f, f.ArmRotationAcceleration);
        Assert.True(f.CanKick);
        Assert.True(heights.Max() < y0 + 0.1f, "the corpse jumped");
    }

    [Fact]
    public void A_fighter_killed_mid_kick_keeps_its_legs_within_the_corpse_limits()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        arena.RunFor(1);
        arena.Keys(("S", 0, null));
        arena.RunFor(0.05);

        // The kick has freed the thigh of its limits; death cancels the pending recovery that would restore them.
        f.Torso2.Damage(5000);
        var thigh = f.LegForward1.HingeJoint!;
        var angles = arena.Trace(2, () => thigh.JointAngle);

        Assert.Empty(f.AllExceptHands.Where(p => p.HingeJoint is { UseLimits: false }).Select(p => p.Name));
        Assert.InRange(angles[^1], -23, 23);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shove_topples_a_corpse_but_not_a_living_fighter(bool dead)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        arena.RunFor(1);
        if (dead) f.Torso2.Damage(5000);
        arena.RunFor(1);
        var x0 = f.PhysicsPosition.X;

        f.Head.Rigidbody!.AddForce(new Vector2(1, 0), ForceMode2D.Impulse);
        arena.RunFor(3);

        Assert.Equal(dead, f.IsFallen);
        if (dead) Assert.True(f.PhysicsPosition.X - x0 > 0.5f, $"the corpse moved only {f.PhysicsPosition.X - x0:0.00}");
        else Assert.True(MathF.Abs(f.PhysicsPosition.X - x0) < 0.3f);
    }
}
