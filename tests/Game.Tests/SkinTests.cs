/*
 * Builds fighters from skin templates on the WeaponLab's arena and checks their body part mapping,
 * balance, grabbing and movement. Add makes a banana or a squid, gives it the arena's input and
 * wakes it; a test then sets keys on the arena, runs it, and compares angles and positions with
 * those before. Movement tests sample Lean throughout the run, so a fall that is recovered from
 * still counts. The dressed skins come from the shop's list instead and go through the same steps
 * by hand.
 */
using System.Numerics;
using Code;
using Code.Misc;
using Code.Skins;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>
/// The banana and the squid from their templates on a real floor: how they remap and extend the fighter's parts and
/// hands, and that both stand, walk and jump as the player.
/// </summary>
public sealed class SkinTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own lab, ended
    /// by Dispose.
    /// </summary>
    readonly WeaponLab lab = new();
    FighterArena Arena => lab.Arena;

    public void Dispose() => lab.Dispose();

    public static TheoryData<string> Skins => ["Banana", "Squid"];

    /// <summary>
    /// Any name but "Banana" gives a squid. Init comes before WakeUp, so the fighter has its input
    /// by the time it starts to move.
    /// </summary>
    Stickman Add(string skin, float rotation = 0, bool wake = true)
    {
        var template = skin == "Banana" ? SkinTemplates.Banana() : SkinTemplates.Squid();
        var root = lab.Scene.Instantiate(template, new Vector2(0, FighterArena.StandY), rotation, Vector2.One);
        var fighter = root.GetComponent<Stickman>()!;
        fighter.Init(Arena.Input, [], isPvP: false);
        if (wake) fighter.WakeUp();
        return fighter;
    }

    /// <summary>Degrees the upright part (the banana's body, everyone else's hips) leans.</summary>
    static float Lean(Stickman f)
    {
        // A banana's Torso1 is the same part as its Head, which is how it is told apart here
        // without a type check.
        var r = (f.Torso1 == f.Head ? f.Torso1 : f.Torso4).Rigidbody!.Rotation;
        // Folds any angle into -180 to 180 before taking its size, as a body may have turned more
        // than once. For 350: 350 + 540 = 890, 890 % 360 = 170, 170 - 180 = -10, so a lean of 10.
        // For -350 the sum is 190 and the lean is again 10.
        return MathF.Abs(((r % 360) + 540) % 360 - 180);
    }

    static float Rotation(BodyPart part) => part.Rigidbody!.Rotation;

    // ---- the overrides -------------------------------------------------------------------------

    [Fact]
    public void The_banana_maps_its_nine_parts_onto_the_fighters_accessors()
    {
        var f = Assert.IsType<Banana>(Add("Banana"));
        var p = f.BodyParts;

        Assert.Equal(9, p.Length);
        // Thirteen accessors share nine parts, so several name the same one: p[2] is both Torso2
        // and LegBack2, and p[4] both Torso4 and LegForward2. A change made through one accessor
        // shows in the other.
        Assert.Equal(
            [p[0], p[0], p[2], p[3], p[4], p[1], p[2], p[3], p[4], p[5], p[6], p[7], p[8]],
            [f.Head, f.Torso1, f.Torso2, f.Torso3, f.Torso4, f.LegBack1, f.LegBack2, f.LegForward1, f.LegForward2, f.Shoulder1, f.Arm1, f.Shoulder2, f.Arm2]);
        Assert.Equal([p[0], p[1], p[2], p[3], p[4]], f.AllExceptHands);
        Assert.Equal([p[5], p[6], p[7], p[8]], f.Hands);
        Assert.Equal(p[4].Position, f.PhysicsPosition);
    }

    [Fact]
    public void A_banana_lying_on_its_side_is_never_fallen_and_jumps_with_the_full_force()
    {
        var f = Add("Banana", rotation: 90);
        Arena.RunFor(1);

        // First proves that the banana is really lying down; otherwise the checks below would say
        // nothing.
        Assert.True(f.Torso1.Position.Y - f.LegForward2.Position.Y < 0.2f, "the banana should lie on its side");
        Assert.False(f.IsFallen);
        Assert.Equal(f.JumpForce, f.JumpForceByAngle());
        // The curve gives another value at 90°, so the equality above shows that the banana does
        // not apply it.
        Assert.NotEqual(f.JumpForce, f.JumpCurve.Evaluate(90));
    }

    [Fact]
    public void The_banana_balances_its_body_and_nothing_else()
    {
        var f = Add("Banana");
        Arena.RunFor(0.5);
        var legs = Rotation(f.LegForward2);
        // Tips the body alone by 30° and lets balancing work for 0.1 s. The body must come back to
        // within 3° while the leg stays within 20° of its old angle.
        f.Torso1.Rigidbody!.Rotation = 30;

        f.HardBalance();
        Arena.RunFor(0.1);

        Assert.True(Lean(f) < 3, $"body still leans {Lean(f):0.0}°");
        Assert.True(MathF.Abs(Rotation(f.LegForward2) - legs) < 20);
    }

    [Fact]
    public void The_squid_adds_a_second_pair_of_arms_with_a_hand_each()
    {
        var f = Assert.IsType<Squid>(Add("Squid"));
        var p = f.BodyParts;

        Assert.Equal(17, p.Length);
        Assert.Equal([p[13], p[14], p[15], p[16]], [f.Shoulder3, f.Arm3, f.Shoulder4, f.Arm4]);
        Assert.Equal([p[9], p[10], p[11], p[12], p[13], p[14], p[15], p[16]], f.Hands);
        // The first nine parts are body and legs; the eight after them are the four arms, two
        // parts each.
        Assert.Equal(p[..9], f.AllExceptHands);
        Assert.Equal(4, f.Grabbing.Length);
        Assert.Same(f.Grabbing[0], f.Grabbing1);
        Assert.Same(f.Grabbing[1], f.Grabbing2);
        // Each hand sits on the lower part of its arm, which is the second of each pair from p[9]
        // on.
        Assert.Equal([p[10], p[12], p[14], p[16]], f.Grabbing.Select(h => h.GetComponent<BodyPart>()));
        // Every arm part passes through the squid's own body.
        foreach (var arm in f.Hands)
            foreach (var part in f.BodyParts.Where(b => b != arm))
                Assert.True(lab.Scene.Physics.IsIgnored(arm.Collider!, part.Collider!), $"{arm.SceneObject.Name} touches {part.SceneObject.Name}");
    }

    [Fact]
    public void A_squid_with_two_hands_busy_can_still_grab_and_its_grab_uses_every_hand()
    {
        var f = (Squid)Add("Squid");
        Arena.RunFor(0.3);
        // The sword is spawned at the hand first and grabbed second; the && keeps that order
        // within the one expression.
        foreach (var hand in f.Grabbing.Take(2)) Assert.True(lab.Spawn(WeaponTemplates.Sword, hand.Position) is { } && hand.TryGrab());
        Assert.True(f.CanGrab, "two free hands left");

        // Swords for the two free hands only, so a single Grab has to fill both for the check
        // below to hold.
        foreach (var hand in f.Grabbing.Skip(2)) lab.Spawn(WeaponTemplates.Sword, hand.Position);
        f.Grab();

        Assert.All(f.Grabbing, hand => Assert.True(hand.IsGrabbed));
        Assert.False(f.CanGrab);
        f.Ungrab();
        Assert.All(f.Grabbing, hand => Assert.False(hand.IsGrabbed));
    }

    [Fact]
    public void With_D_held_all_four_upper_arms_of_the_squid_swing_together()
    {
        var f = (Squid)Add("Squid");
        Arena.RunFor(0.5);
        BodyPart[] shoulders = [f.Shoulder1, f.Shoulder2, f.Shoulder3, f.Shoulder4];
        // Turns are measured from these angles, since the upper arms need not hang alike at the
        // start.
        var start = shoulders.Select(Rotation).ToArray();
        Arena.Keys(("D", 0, 0.2));

        Arena.RunFor(0.2);

        var turned = shoulders.Select((s, i) => Rotation(s) - start[i]).ToArray();
        var text = string.Join(", ", turned.Select(x => x.ToString("0")));
        // Rightward input turns the arms clockwise, which is negative: each must pass 45° and stay
        // within 10° of the first.
        Assert.All(turned, t => Assert.True(t < -45 && MathF.Abs(t - turned[0]) < 10, $"upper arms turned {text}°"));
    }

    // ---- on their feet -------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Skins))]
    public void Left_alone_the_skin_stands_for_five_seconds(string skin)
    {
        var f = Add(skin);
        var start = f.PhysicsPosition;

        // Takes the lean all through the five seconds, so the maximum also catches a sway that has
        // died down by the end.
        var leans = Arena.Trace(5, () => Lean(f));

        Assert.True(leans.Max() < 15, $"leaned {leans.Max():0.0}°");
        Assert.True(f.Head.Position.Y - f.LegForward2.Position.Y > 0.6f, "head came down to the feet");
        Assert.True((f.PhysicsPosition - start).Length() < 0.3f, "drifted off the spot");
        Assert.False(f.IsDead);
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Holding_D_walks_the_skin_right_on_its_feet(string skin)
    {
        var f = Add(skin);
        // Half a second to settle, so that the landing is not counted as walking.
        Arena.RunFor(0.5);
        var startX = f.PhysicsPosition.X;
        Arena.Keys(("D", 0, 5));

        var leans = Arena.Trace(5, () => Lean(f));

        var walked = f.PhysicsPosition.X - startX;
        Assert.True(walked >= 1, $"walked {walked:0.00}");
        Assert.True(leans.Max() < 45, $"leaned {leans.Max():0.0}°");
    }

    /// <summary>The shop's skins that are the default body in other clothes.</summary>
    public static TheoryData<string> DressedSkins => ["ninja", "zombie", "gold", "knight", "devil"];

    [Theory]
    [MemberData(nameof(DressedSkins))]
    public void A_dressed_skin_is_a_player_that_stands_and_walks_like_the_default(string skin)
    {
        // The names are written in full because plain Skins here means this class's own list of
        // test names.
        var template = Code.Data.Skins.Default.Prefab(Code.Data.Skins.Default.IndexOf(skin));
        var root = lab.Scene.Instantiate(template, new Vector2(0, FighterArena.StandY), 0, Vector2.One);
        var f = root.GetComponent<Stickman>()!;
        f.Init(Arena.Input, [], isPvP: false);
        f.WakeUp();
        Arena.RunFor(1);
        Assert.True(f.IsPlayer);
        Assert.Equal(Tags.Player, root.Tag);
        Assert.True(Lean(f) < 10, $"leans {Lean(f):0.0}° standing");
        var startX = f.PhysicsPosition.X;
        Arena.Keys(("D", 0, 5));

        var leans = Arena.Trace(5, () => Lean(f));

        Assert.True(f.PhysicsPosition.X - startX >= 1, $"walked {f.PhysicsPosition.X - startX:0.00}");
        Assert.True(leans.Max() < 45, $"leaned {leans.Max():0.0}°");
        Assert.False(f.IsDead);
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void W_makes_the_skin_jump(string skin)
    {
        var f = Add(skin);
        Arena.RunFor(1);
        var y0 = f.PhysicsPosition.Y;
        Arena.Keys(("W", 0, null));

        var heights = Arena.Trace(1, () => f.PhysicsPosition.Y);

        // Compares the highest point of the second after the key with the standing height; the
        // lean is then read at the end of it.
        Assert.True(heights.Max() - y0 >= 0.4f, $"rose {heights.Max() - y0:0.00}");
        Assert.True(Lean(f) < 30, $"landed leaning {Lean(f):0.0}°");
    }
}
