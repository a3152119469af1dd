using System.Numerics;
using Code;
using Code.Misc;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The weapons that change the base behaviour: fists, the katana, force weapons, Mjolnir, the butterfly knife.</summary>
public sealed class WeaponKindTests : IDisposable
{
    readonly WeaponLab lab = new();

    public void Dispose() => lab.Dispose();

    /// <summary>The part's gain of momentum while <paramref name="hit"/> runs.</summary>
    static Vector2 Push(BodyPart part, Action hit)
    {
        var rb = part.Rigidbody!;
        var before = rb.Velocity;
        hit();
        return (rb.Velocity - before) * rb.Mass;
    }

    // ---- fists ---------------------------------------------------------------------------------

    [Theory]
    // flames, contacts, seconds between them → burns
    [InlineData(true, 10, 0.0, true)]
    [InlineData(true, 9, 0.0, false)]
    [InlineData(true, 10, 0.3, false)]  // the counter cools by one every 0.25 s
    [InlineData(false, 12, 0.0, false)] // without flames the fist never counts
    public void A_fist_with_flames_catches_fire_on_ten_quick_contacts_however_weak(bool flames, int contacts, double every, bool burns)
    {
        var fire = lab.Scene.CreateObject("Flames");
        fire.SetActive(false);
        var dummy = lab.Fighter(isPlayer: false, configure: f => f.Arm1.GetComponent<Fist>()!.FireParticle = flames ? fire : null);
        lab.Game.Frames(1);
        var fist = dummy.Arm1.GetComponent<Fist>()!;
        var damage = fist.Damage;
        Assert.False(fist.IsGrabbable);
        // A touch of the floor at no speed: below the hit rule's threshold, but a contact all the same.
        var touch = WeaponLab.Contact(lab.Arena.Floor!.GetComponent<Collider2D>()!, fist.MainCollider!, Vector2.Zero);

        for (var i = 0; i < contacts; i++)
        {
            fist.OnCollisionEnter2D(touch);
            if (every > 0) lab.Arena.RunFor(every);
        }

        Assert.Equal(burns, fist.IsFired);
        Assert.Equal(burns, fire.ActiveSelf);
        Assert.Equal(burns ? damage * Fist.FireDamageFactor : damage, fist.Damage, 5);
        if (!flames) Assert.Equal(0, fist.HitCount);
        if (!burns) return;
        // Five seconds of fire, then back to the fist's own damage.
        lab.Arena.RunFor(4.9);
        Assert.True(fist.IsFired);
        lab.Arena.RunFor(0.2);
        Assert.False(fist.IsFired);
        Assert.False(fire.ActiveSelf);
        Assert.Equal(damage, fist.Damage, 5);
    }

    [Theory]
    // weapon, held → its main collider is off for 0.2 s after a hit
    [InlineData("Sword", true, true)]
    [InlineData("Sword", false, false)]
    [InlineData("Fist", true, false)] // a forearm held by an opponent's hand
    public void A_held_weapon_switches_its_collider_off_for_a_fifth_of_a_second_after_a_hit_and_a_fist_never(string weapon, bool held, bool switchesOff)
    {
        Weapon w = weapon == "Fist"
            ? lab.Fighter(isPlayer: false, x: 3).Arm1.GetComponent<Fist>()!
            : lab.Spawn(WeaponTemplates.Sword, new Vector2(-2, 2));
        if (held) w.Grab(armId: 1, canHurtPlayer: true);
        var part = lab.Part(new Vector2(0, 2));

        WeaponLab.Hit(w, part.Collider!, 100f);

        Assert.Equal(!switchesOff, w.MainCollider!.Enabled);
        lab.Arena.RunFor(0.22);
        Assert.True(w.MainCollider.Enabled);
    }

    // ---- katana --------------------------------------------------------------------------------

    [Fact]
    public void The_katanas_scabbard_slides_off_only_while_the_sword_moves_and_falls_away_with_a_body_of_its_own()
    {
        var katana = lab.Spawn<Katana>(WeaponTemplates.Katana, new Vector2(0, 3));
        var scabbard = katana.ScabbardCollider!.SceneObject;
        var x0 = scabbard.Transform.LocalPosition.X;
        // Picked up for the first time.
        katana.EnablePhysics(5);

        // Lying still, it keeps its scabbard on.
        lab.Arena.RunFor(0.5);
        Assert.Equal(x0, scabbard.Transform.LocalPosition.X);
        Assert.False(katana.IsPulledOut);

        // Moving at 3 units/s, the scabbard slides 3 units/s along the blade, on its curve.
        var velocity = new Vector2(3, 0);
        bool Swing(Func<bool> until, double seconds) => lab.Game.RunUntil(() =>
        {
            katana.Rigidbody!.Velocity = velocity;
            return until();
        }, seconds);
        Swing(() => false, 0.2);
        var local = scabbard.Transform.LocalPosition;
        Assert.InRange(local.X, x0 + 0.5f, x0 + 0.7f);
        Assert.Equal(katana.ScabbardMoveCurve.Evaluate(local.X), local.Y, 4);
        Assert.Same(katana.Transform, scabbard.Transform.Parent);
        Assert.False(katana.ScabbardCollider.Enabled);

        Assert.True(Swing(() => katana.IsPulledOut, 0.5), "the scabbard never came off");
        // Off at the pull-out point (within one frame's slide), a loose object of its own.
        var at = katana.Transform.InverseTransformPoint(scabbard.Transform.Position).X;
        Assert.InRange(at, katana.ScabbardPullOutX, katana.ScabbardPullOutX + 3f / 60 + 1e-3f);
        Assert.Null(scabbard.Transform.Parent);
        Assert.True(katana.ScabbardCollider.Enabled);
        var body = scabbard.GetComponent<Rigidbody2D>()!;
        Assert.Same(body, katana.ScabbardCollider.AttachedRigidbody);
        Assert.Equal(katana.ScabbardMass, body.Mass, 4);
        Assert.True(Vector2.Distance(velocity, body.Velocity) < 0.3f, $"left at {body.Velocity}");

        // It falls (the sword floats), and nothing pulls it back.
        var y = scabbard.Transform.Position.Y;
        lab.Arena.RunFor(0.4);
        Assert.True(scabbard.Transform.Position.Y < y - 0.4f);
        Assert.Null(scabbard.Transform.Parent);
    }

    [Fact]
    public void A_scabbard_that_comes_off_a_held_katana_lands_on_the_floor()
    {
        var floor = lab.Arena.Floor!.SceneObject.AddComponent<Code.Env.Floor>();
        var player = lab.Fighter(isPlayer: true, ignorables: [floor]);
        lab.Arena.RunFor(0.3);
        var hand = player.Grabbing1!;
        var katana = lab.Spawn<Katana>(WeaponTemplates.Katana, hand.Position);
        Assert.True(hand.TryGrab());

        // Swung round until the scabbard slides off.
        lab.Arena.Keys(("D", 0, 8));
        Assert.True(lab.Game.RunUntil(() => katana.IsPulledOut, 8), "the scabbard stayed on");
        var scabbard = katana.ScabbardCollider!;

        // A loose object now: the held sword passes through the floor, the scabbard does not.
        lab.Arena.RunFor(1.5);
        Assert.True(katana.IsGrabbed);
        Assert.True(scabbard.Transform.Position.Y > FighterArena.FloorTop - 0.1f, $"the scabbard fell through the floor to {scabbard.Transform.Position.Y}");
        Assert.False(lab.Scene.Physics.IsIgnored(scabbard, lab.Arena.Floor.GetComponent<Collider2D>()!));
    }

    // ---- force weapons -------------------------------------------------------------------------

    [Theory]
    // relative velocity (the hammer moving along +x), the part dead → the part's own body takes half of
    // push × HitForce (3 for the sledgehammer); the push is the swing's speed, capped at 15, a fifth on a dead part
    [InlineData(-5f, false, 7.5f)]
    [InlineData(-30f, false, 22.5f)]
    [InlineData(-30f, true, 4.5f)]
    public void A_sledgehammer_knocks_the_part_along_its_swing_capped_at_15_and_a_fifth_as_hard_on_a_dead_part(float vx, bool dead, float impulse)
    {
        var sledge = lab.Spawn<ForceWeapon>(WeaponTemplates.Sledge, new Vector2(-2, 2));
        sledge.Crit = 0;
        var part = lab.Part(new Vector2(0, 2));
        if (dead) part.DeadMass();

        var push = Push(part, () => WeaponLab.Hit(sledge, part.Collider!, new Vector2(vx, 0)));

        Assert.Equal(impulse, push.X, 3);
        Assert.Equal(0f, push.Y, 3);
    }

    [Fact]
    public void A_second_knock_within_a_fifth_of_a_second_hurts_but_pushes_nothing()
    {
        var sledge = lab.Spawn<ForceWeapon>(WeaponTemplates.Sledge, new Vector2(-2, 2));
        sledge.Crit = 0;
        var part = lab.Part(new Vector2(0, 2));
        var damages = WeaponLab.Damages(part);
        Vector2 Knock() => Push(part, () => WeaponLab.Hit(sledge, part.Collider!, new Vector2(-5, 0)));

        Assert.True(Knock().X > 1);
        lab.Arena.RunFor(0.1);
        Assert.Equal(Vector2.Zero, Knock());
        Assert.Equal(2, damages.Count);
        lab.Arena.RunFor(0.14);
        Assert.True(Knock().X > 1);
    }

    [Theory]
    // who held the hammer first, grab held, both of the player's hands busy → pulled back
    [InlineData("player", true, false, true)]
    [InlineData("player", false, false, false)]
    [InlineData("player", true, true, false)]
    [InlineData("bot", true, false, false)] // a bot's grab gives the hammer no owner
    public void Mjolnir_flies_back_to_the_forearm_of_the_player_that_held_it_while_grab_is_held_with_a_free_hand(
        string firstHolder, bool grabbing, bool handsBusy, bool pulled)
    {
        var player = lab.Fighter(isPlayer: true, x: -2);
        var bot = lab.Fighter(isPlayer: false, x: 3, mirrored: true);
        lab.Arena.RunFor(0.3);
        var hand = (firstHolder == "player" ? player : bot).Grabbing1!;
        var hammer = lab.Spawn<Mjolnir>(WeaponTemplates.Hammer, hand.Position);
        Assert.True(hand.TryGrab());
        Assert.Same(firstHolder == "player" ? player : null, hammer.Owner);
        hand.TryUngrab();
        // Dropped high up between the two, at rest.
        hammer.Rigidbody!.Position = new Vector2(0.5f, 2);
        hammer.Rigidbody.Velocity = Vector2.Zero;
        hammer.Rigidbody.AngularVelocity = 0;
        if (handsBusy) player.EquipWeapon(lab.Spawn(WeaponTemplates.Sword, new Vector2(-4, 1)));
        lab.Arena.Input.IsGrabbing = grabbing;

        lab.Arena.RunFor(0.1);

        var v = hammer.Rigidbody.Velocity;
        if (!pulled)
        {
            Assert.True(v.Length() < 1e-3f, $"moving {v}");
            return;
        }
        var to = player.Arm1.Position - hammer.Rigidbody.Position;
        Assert.True(v.Length() > 1f, $"moving {v}");
        Assert.True(Vector2.Dot(Vector2.Normalize(v), Vector2.Normalize(to)) > 0.98f, $"moving {v}, the forearm lies {to} away");
    }

    // ---- blade pieces --------------------------------------------------------------------------

    [Theory]
    // the chain blade held, resting on a body part (else on the floor) → the blade's shape blinks off for 0.1 s
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_held_blade_piece_resting_on_a_body_blinks_off_so_it_cuts_instead_of_pushing(bool held, bool onBody, bool blinks)
    {
        var chain = lab.Spawn(WeaponTemplates.ChainBlade, new Vector2(-2, 2));
        if (held) chain.Grab(armId: 1, canHurtPlayer: true);
        var blade = chain.SceneObject.GetComponentInChildren<Blade>()!;
        var shape = blade.GetComponent<Collider2D>()!;
        var touched = onBody ? lab.Part(new Vector2(0, 2)).Collider! : lab.Arena.Floor!.GetComponent<Collider2D>()!;

        blade.OnCollisionStay2D(WeaponLab.Contact(touched, shape, Vector2.Zero));

        Assert.Equal(!blinks, shape.Enabled);
        lab.Arena.RunFor(0.12);
        Assert.True(shape.Enabled);
    }

    // ---- butterfly knife -----------------------------------------------------------------------

    [Fact]
    public void A_mirrored_butterfly_knife_spins_open_the_other_way()
    {
        var knife = lab.Spawn(WeaponTemplates.ButterflyKnife, new Vector2(-1, 2)).GetComponent<Batterfly>()!;
        var mirrored = lab.Spawn(WeaponTemplates.ButterflyKnife, new Vector2(1, 2), mirrored: true).GetComponent<Batterfly>()!;

        lab.Game.Frames(1);

        var spin = knife.BladeRigidbody!.AngularVelocity;
        var back = mirrored.BladeRigidbody!.AngularVelocity;
        Assert.True(spin > 1f, $"spins at {spin}");
        Assert.True(back < -1f, $"the mirrored one spins at {back}");
        Assert.Equal(spin, -back, spin * 0.05f);
    }

    [Fact]
    public void After_half_a_second_the_butterfly_knife_locks_into_one_body_with_its_pieces_where_they_are_drawn()
    {
        var weapon = lab.Spawn(WeaponTemplates.ButterflyKnife, new Vector2(0, 2));
        var knife = weapon.GetComponent<Batterfly>()!;
        var blade = knife.BladeJoint!.SceneObject;
        SceneObject[] pieces = [blade, knife.Handle1Joint!.SceneObject, knife.Handle2Joint!.SceneObject];
        lab.Arena.RunFor(0.45);
        Assert.All(pieces, p => Assert.NotNull(p.GetComponent<Rigidbody2D>()));

        // Locked at 0.5 s, settled 0.1 s later.
        lab.Arena.RunFor(0.25);

        foreach (var piece in pieces)
        {
            Assert.Null(piece.GetComponent<HingeJoint2D>());
            Assert.Null(piece.GetComponent<Rigidbody2D>());
            Assert.Same(weapon.Transform, piece.Transform.Parent);
            Assert.Same(weapon.Rigidbody, piece.GetComponent<Collider2D>()!.AttachedRigidbody);
        }
        Assert.Equal(0f, blade.Transform.LocalRotation, 2);
        Assert.Equal(-2.5f, pieces[1].Transform.LocalRotation, 2);
        Assert.Equal(-2.5f, pieces[2].Transform.LocalRotation, 2);

        // The pieces ride along as the knife tumbles, and each one's shape is where it is drawn.
        weapon.Rigidbody!.AngularVelocity = 200;
        weapon.Rigidbody.Velocity = new Vector2(1, 0);
        var pose = pieces.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToArray();
        lab.Arena.RunFor(0.3);
        Assert.Equal(pose, pieces.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)));
        var physics = lab.Scene.Physics;
        foreach (var (piece, middle) in new[] { (blade, new Vector2(0.15f, 0)), (pieces[1], new Vector2(0.1f, 0)), (pieces[2], new Vector2(0.1f, 0)) })
        {
            var p = piece.Transform.TransformPoint(middle);
            var gap = Vector2.Distance(p, physics.ClosestPoint(piece.GetComponent<Collider2D>()!, p));
            Assert.True(gap < 1e-3f, $"{piece.Name}'s shape lies {gap:0.000} away from where it is drawn");
        }
    }
}
