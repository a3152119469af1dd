/*
 * Checks how blades stick into a fighter's body, tear loose and stick again, and when a blade cuts
 * the hinge of an armoured link. Most tests spawn a weapon in the shared lab and hand it a made-up
 * contact with a chosen squared speed, so the thresholds can be probed exactly; one test throws a
 * kunai for real. The lab's clock must then be run forward before effects such as a joint tearing
 * or a link falling can be read. The small helpers set up the target and compare collision pairs
 * or draw orders before and after a hit.
 */
using System.Numerics;
using Code;
using Code.Misc;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>Blades that stick into bodies and come loose again, and blades that cut armoured chain links.</summary>
public sealed class WeaponStickingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row starts in
    /// its own lab and Dispose ends it.
    /// </summary>
    readonly WeaponLab lab = new();

    public void Dispose() => lab.Dispose();

    Stickman Dummy()
    {
        // The dummy runs for 0.3 s before it is handed out, because the tests place blades at the
        // positions its body parts have at that moment.
        var dummy = lab.Fighter(isPlayer: false, x: 3, mirrored: true);
        lab.Arena.RunFor(0.3);
        return dummy;
    }

    void AssertIgnores(Stickman fighter, Weapon weapon, bool ignored)
    {
        // Goes through every pair of body part and weapon collider, so a single pair left in the
        // wrong state fails the test with both names.
        var physics = lab.Scene.Physics;
        foreach (var part in fighter.BodyParts)
            foreach (var c in weapon.Colliders)
                Assert.True(physics.IsIgnored(part.Collider!, c) == ignored, $"{part.Name} and {c.Name}: ignored should be {ignored}");
    }

    /// <summary>
    /// Copies the orders into an array, so a list taken before a hit still holds the old values
    /// after it.
    /// </summary>
    static int[] Orders(Weapon weapon) => [.. weapon.Sprites.Select(s => s.Order)];

    /// <summary>
    /// The expected break force is the squared speed capped at 150: 60 stays 60, while 400 becomes
    /// 150. The row at exactly 50 pins the limit as exclusive, and the held row uses 400 to show
    /// that speed does not help there.
    /// </summary>
    [Theory]
    // squared speed, held, sticks, break force of the stuck joint
    [InlineData(60f, false, true, 60f)]
    [InlineData(400f, false, true, 150f)]
    [InlineData(50f, false, false, 0f)]
    [InlineData(400f, true, false, 0f)]
    public void A_thrown_blade_sticks_above_50_with_a_joint_that_breaks_at_most_at_150_and_a_held_one_never(
        float sqrV, bool held, bool sticks, float breakForce)
    {
        var dummy = Dummy();
        var part = dummy.Torso2;
        var kunai = lab.Spawn(WeaponTemplates.Kunai, part.Position);
        kunai.Crit = 0;
        if (held) kunai.Grab(armId: 1, canHurtPlayer: true);
        var orders = Orders(kunai);

        WeaponLab.Hit(kunai, part.Collider!, sqrV);

        Assert.Equal(sticks, kunai.IsStuck);
        var joint = kunai.StuckJoint;
        if (!sticks)
        {
            Assert.Null(joint);
            // Passes both when there is no joint component and when there is one that is switched
            // off; only an active joint would hold the blade.
            Assert.False(kunai.GetComponent<FixedJoint2D>()?.IsActiveAndEnabled ?? false);
            Assert.Equal(orders, Orders(kunai));
            AssertIgnores(dummy, kunai, false);
            return;
        }
        Assert.NotNull(joint);
        Assert.Same(part.Rigidbody, joint.ConnectedBody);
        Assert.True(joint.IsActiveAndEnabled);
        Assert.Equal(breakForce, kunai.StuckJointBreakForce);
        Assert.Same(dummy, kunai.StickmanStuckTo);
        // Drawn behind the body it is in, and the body no longer pushes it out.
        Assert.Equal(orders.Select(o => o - 50), Orders(kunai));
        AssertIgnores(dummy, kunai, true);
    }

    [Theory]
    [InlineData("Kunai")]
    [InlineData("Chain blade")] // the blade piece sticks with its own body
    public void A_stuck_blade_comes_loose_when_its_joint_is_torn_and_sticks_and_holds_again_with_the_same_joint(string weapon)
    {
        var dummy = Dummy();
        var part = dummy.Torso2;
        var w = lab.Spawn(WeaponTemplates.All.Single(t => t.Name == weapon), part.Position);
        w.Crit = 0;
        // When a Blade component is found, its own body carries the joint and its own collision
        // handler must get the hit; otherwise both fall to the weapon.
        var blade = w.SceneObject.GetComponentInChildren<Blade>();
        var stuckBody = blade?.GetRigidbody() ?? w.Rigidbody!;
        // A squared speed of 100 lies above the sticking limit and under the cap of 150, which
        // gives the joint a break force of 100.
        void Stick()
        {
            if (blade is not null)
                blade.OnCollisionEnter2D(WeaponLab.Contact(part.Collider!, blade.GetComponent<Collider2D>()!, WeaponLab.RelativeVelocity(100f)));
            else WeaponLab.Hit(w, part.Collider!, 100f);
        }
        Stick();
        Assert.True(w.IsStuck);
        var joint = w.StuckJoint!;
        Assert.Same(stuckBody.SceneObject, joint.SceneObject);
        lab.Arena.RunFor(0.3);
        Assert.True(w.IsStuck, "came loose on its own");

        // A yank far above the joint's 100.
        stuckBody.AddForce(new Vector2(0, 10), ForceMode2D.Impulse);

        Assert.True(lab.Game.RunUntil(() => !w.IsStuck, 0.1), "still stuck after the yank");
        Assert.Null(w.StuckJoint);
        // The reference taken before the yank shows that tearing only switches the joint off.
        // Collisions come back too, yet the weapon still remembers which stickman it was in.
        Assert.False(joint.IsActiveAndEnabled);
        AssertIgnores(dummy, w, false);
        Assert.Same(dummy, w.StickmanStuckTo);

        // Back in the body: it sticks again with the same joint, made in the new pose, and holds.
        stuckBody.Position = part.Position;
        // With the part's velocity and no spin, the blade does not carry the speed of the yank
        // into the new joint and strain it at once.
        stuckBody.Velocity = part.Rigidbody!.Velocity;
        stuckBody.AngularVelocity = 0;
        Stick();
        Assert.True(w.IsStuck);
        Assert.Same(joint, w.StuckJoint);
        Assert.True(joint.IsActiveAndEnabled);
        // Counting the components proves that the second hit reused the joint instead of adding
        // another beside it.
        var joints = new List<FixedJoint2D>();
        stuckBody.SceneObject.GetComponents(joints);
        Assert.Single(joints);
        // Measured in the part's local space, so the dummy may sway or move without that counting
        // as the blade sliding.
        var offset = part.Transform.InverseTransformPoint(stuckBody.Position);
        lab.Arena.RunFor(1);
        Assert.True(w.IsStuck, "came loose on its own the second time");
        var drift = Vector2.Distance(offset, part.Transform.InverseTransformPoint(stuckBody.Position));
        Assert.True(drift < 0.05f, $"the blade slid {drift:0.000} in the body");
    }

    [Fact]
    public void A_kunai_thrown_at_the_dummy_sticks_in_it()
    {
        var dummy = Dummy();
        var target = dummy.Torso3.Position;
        // At 9 units per second the 0.9 gap takes about 0.1 s, well inside the 0.5 s wait, and the
        // squared speed of 81 is above the limit of 50.
        var kunai = lab.Spawn(WeaponTemplates.Kunai, target - new Vector2(0.9f, 0), floating: false);
        kunai.Rigidbody!.Velocity = new Vector2(9, 0);

        Assert.True(lab.Game.RunUntil(() => kunai.IsStuck, 0.5), "the kunai did not stick");
        var joint = kunai.StuckJoint!;
        // The flight decides which part is hit, so the test climbs from the joint's body to the
        // stickman instead of naming a part.
        Assert.Same(dummy, joint.ConnectedBody!.SceneObject.GetComponentInParent<Stickman>());
        Assert.True(dummy.Health < dummy.InitHealth);

        // It stays in while the dummy stands there, moving with the part it is in.
        var offset = joint.ConnectedBody.Transform.InverseTransformPoint(kunai.Rigidbody.Position);
        lab.Arena.RunFor(1);
        Assert.True(kunai.IsStuck);
        var drift = Vector2.Distance(offset, joint.ConnectedBody.Transform.InverseTransformPoint(kunai.Rigidbody.Position));
        Assert.True(drift < 0.05f, $"the kunai slid {drift:0.000} in the body");
    }

    // ---- chains --------------------------------------------------------------------------------

    /// <summary>An armoured link hanging by a hinge from a fixed hook, like the links of the sandbox's chain.</summary>
    SceneObject Link(float breakForce)
    {
        var hook = lab.Scene.CreateObject("Hook");
        hook.Transform.Position = new Vector2(0, 2.5f);
        var hookBody = hook.AddComponent<Rigidbody2D>();
        hookBody.BodyType = RigidbodyType2D.Static;
        var link = lab.Scene.CreateObject("Link");
        link.Tag = Tags.Armor;
        link.Transform.Position = new Vector2(0, 2.4f);
        // Turned by -90 degrees, the link's long axis hangs down: the anchor at local x -0.08 ends
        // up 0.08 above its centre, at y 2.48, just under the hook at 2.5.
        link.Transform.Rotation = -90;
        link.AddComponent<Rigidbody2D>();
        var c = link.AddComponent<CapsuleCollider2D>();
        c.Direction = CapsuleDirection2D.Horizontal;
        c.Size = new Vector2(0.18f, 0.07f);
        var hinge = link.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-0.08f, 0);
        hinge.ConnectedBody = hookBody;
        hinge.BreakForce = breakForce;
        return link;
    }

    /// <summary>
    /// The first row cuts because 61 × 50 = 3050 is above 3000. The last row would pass that sum
    /// easily, 2500 against 100, so it isolates the speed limit.
    /// </summary>
    [Theory]
    // blade, squared speed, the link's hinge break force, cut
    [InlineData(true, 61f, 3000f, true)]
    [InlineData(true, 60f, 3000f, false)]   // 60 × 50 is not below 3000
    [InlineData(false, 100f, 3000f, false)] // only blades cut
    [InlineData(true, 50f, 100f, false)]    // at 50 the link is not hit as armour, however weak its hinge
    public void A_blade_cuts_an_armoured_link_whose_hinge_breaks_below_sqrV_times_50(bool blade, float sqrV, float breakForce, bool cut)
    {
        var link = Link(breakForce);
        var weapon = lab.Spawn(blade ? WeaponTemplates.Machete : WeaponTemplates.Sword, new Vector2(-1, 2.3f));
        // The count is read before the hit, as only the difference made by this hit matters.
        var sparks = lab.Effects.Sparks.HandedOut;
        lab.Arena.RunFor(0.2);
        // Taken once the link has settled on its hinge, as the height that the fall is measured
        // from.
        var y = link.Transform.Position.Y;

        WeaponLab.Hit(weapon, link.GetComponent<Collider2D>()!, sqrV);
        lab.Game.Frames(1);

        Assert.Equal(cut, link.GetComponent<HingeJoint2D>() is null);
        if (blade && sqrV > 50)
        {
            Assert.Contains(lab.SoundsSinceMark(), s => s.Clip == SoundRecipes.Bank.MetallHit);
            // Sparks fly at every cut (and at most blade hits otherwise).
            if (cut) Assert.Equal(sparks + 1, lab.Effects.Sparks.HandedOut);
        }
        // The missing hinge must also show in the physics: a cut link drops more than 0.2 in this
        // time, and one still hinged does not.
        lab.Arena.RunFor(0.3);
        Assert.Equal(cut, link.Transform.Position.Y < y - 0.2f);
    }
}
