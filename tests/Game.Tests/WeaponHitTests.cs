using System.Numerics;
using Code.Misc;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>
/// The hit rule, one contact at a time: which contacts count, what a hit on a body part costs, critical hits,
/// armour, the player's immunity to the player's own weapons, sounds and camera shake, bombs.
/// </summary>
public sealed class WeaponHitTests : IDisposable
{
    readonly WeaponLab lab = new();

    public void Dispose() => lab.Dispose();

    static Template TemplateNamed(string name) => WeaponTemplates.All.Single(t => t.Name == name);

    /// <summary>A weapon floating left of the targets, never critical unless a test says so.</summary>
    Weapon NewWeapon(string name = "Sword")
    {
        var w = lab.Spawn(TemplateNamed(name), new Vector2(-2, 2));
        w.Crit = 0;
        return w;
    }

    static float Speed(float sqrV) => MathF.Sqrt(sqrV);

    // ---- which contacts count ------------------------------------------------------------------

    [Theory]
    [InlineData(15f, false, true)]
    [InlineData(14.999999f, false, false)] // the float just below 15
    [InlineData(400f, true, false)]        // a weapon on a stand (kinematic) hits nothing
    public void A_contact_counts_from_a_squared_relative_speed_of_15_and_never_while_the_weapon_is_kinematic(float sqrV, bool kinematic, bool counts)
    {
        Assert.True(sqrV != 14.999999f || MathF.BitIncrement(sqrV) == 15f);
        var sword = NewWeapon();
        if (kinematic) sword.DisablePhysics();
        var part = lab.Part(new Vector2(0, 2));
        var damages = WeaponLab.Damages(part);
        var hits = FightStats.Hits;

        WeaponLab.Hit(sword, part.Collider!, sqrV);

        if (counts)
        {
            Assert.Equal(3f * Speed(sqrV), Assert.Single(damages), 4);
            Assert.Equal(hits + 1, FightStats.Hits);
            Assert.NotEmpty(lab.SoundsSinceMark());
        }
        else
        {
            Assert.Empty(damages);
            Assert.Equal(hits, FightStats.Hits);
            Assert.Empty(lab.SoundsSinceMark());
        }
    }

    [Theory]
    // A helmeted head is armour and a body part at once: up to 50 it takes an ordinary hit; above, the helmet takes
    // the hit with no damage, with the metal sound for blades, the wood sound for wooden weapons, silent otherwise.
    [InlineData("Sword", 50f, true, null)]
    [InlineData("Sword", 50.01f, false, null)]
    [InlineData("Staff", 100f, false, "Wood")]
    [InlineData("Machete", 60f, false, "MetallHit")]
    public void Armour_takes_the_hits_above_a_squared_speed_of_50_without_damage(string weapon, float sqrV, bool damaged, string? sound)
    {
        var w = NewWeapon(weapon);
        var head = lab.Part(new Vector2(0, 2), tag: Code.Tags.Armor);
        var damages = WeaponLab.Damages(head);

        WeaponLab.Hit(w, head.Collider!, sqrV);

        if (damaged)
        {
            Assert.Equal(w.Damage * Speed(sqrV), Assert.Single(damages), 4);
            return;
        }
        Assert.Empty(damages);
        var sounds = lab.SoundsSinceMark();
        if (sound is null)
        {
            Assert.Empty(sounds);
            return;
        }
        // Loudness sqrV / 200, on the band source of that loudness.
        var played = Assert.Single(sounds);
        var clip = sound == "Wood" ? SoundRecipes.Bank.Wood : SoundRecipes.Bank.MetallHit;
        Assert.Same(clip, played.Clip);
        Assert.Equal(sqrV / 200f, played.Volume, 4);
        Assert.Same(lab.Sound.BandSource(sqrV / 200f), played.Source);
    }

    [Theory]
    [InlineData(false, "Player", false)]
    [InlineData(true, "Player", true)]
    [InlineData(false, "Untagged", true)]
    public void A_weapon_that_may_not_hurt_the_player_passes_over_the_players_parts(bool canHurtPlayer, string tag, bool damaged)
    {
        var sword = NewWeapon();
        sword.CanHurtPlayer = canHurtPlayer;
        var part = lab.Part(new Vector2(0, 2), tag);
        var damages = WeaponLab.Damages(part);

        WeaponLab.Hit(sword, part.Collider!, 100f);

        Assert.Equal(damaged ? 1 : 0, damages.Count);
        Assert.Equal(damaged, lab.SoundsSinceMark().Count > 0);
    }

    // ---- damage, crits, sounds and shake -------------------------------------------------------

    [Theory]
    // Body part index and its damage factor in the fighter template.
    [InlineData(0, 2f)]    // head
    [InlineData(4, 1f)]    // hips
    [InlineData(10, 0.7f)] // forearm
    public void A_hit_costs_the_fighter_damage_times_speed_times_the_parts_factor(int index, float factor)
    {
        var dummy = lab.Fighter(isPlayer: false, x: 3);
        var part = dummy.BodyParts[index];
        var damages = WeaponLab.Damages(part);

        // Sword damage 3 at speed 8: 24 on the part, below a bot's weapon-drop threshold.
        WeaponLab.Hit(NewWeapon(), part.Collider!, 64f);

        Assert.Equal(24f, Assert.Single(damages), 4);
        Assert.Equal(dummy.InitHealth - factor * 24f, dummy.Health, 3);
    }

    [Theory]
    // squared speed, Crit, damage multiplier, light body-hit sound, camera shake
    [InlineData(200f, 0f, 1f, true, false)]
    [InlineData(200.01f, 0f, 1f, false, true)]
    [InlineData(100f, 1f, 10f, false, true)]
    public void Light_hits_only_slap_while_hard_and_critical_ones_shake_the_camera_and_a_crit_is_worth_ten(
        float sqrV, float crit, float multiplier, bool slap, bool shake)
    {
        var sword = NewWeapon();
        sword.Crit = crit;
        var part = lab.Part(new Vector2(0, 2));
        var damages = WeaponLab.Damages(part);
        var crits = FightStats.Crits;
        var markers = lab.Effects.Crits.HandedOut;
        lab.CameraShook();
        // Clear of the thrown-weapon chance (below 0.1), so only Crit decides.
        lab.NextDrawBetween(0.5f, 0.6f);

        WeaponLab.Hit(sword, part.Collider!, sqrV);

        Assert.Equal(3f * Speed(sqrV) * multiplier, Assert.Single(damages), 3);
        var sounds = lab.SoundsSinceMark();
        if (slap)
        {
            // Only the slap, on its own source at 0.3.
            var played = Assert.Single(sounds);
            Assert.Same(lab.Sound.Source020, played.Source);
            Assert.Same(SoundRecipes.Bank.MarketHit, played.Clip);
            Assert.Equal(1, played.Count);
            Assert.Equal(0.3f, played.Volume, 4);
        }
        else Assert.DoesNotContain(sounds, s => s.Clip == SoundRecipes.Bank.MarketHit);
        Assert.Equal(shake, lab.CameraShook());
        var critical = multiplier > 1;
        Assert.Equal(crits + (critical ? 1 : 0), FightStats.Crits);
        Assert.Equal(markers + (critical ? 1 : 0), lab.Effects.Crits.HandedOut);
    }

    [Theory]
    // weapon, held, squared speed, the game's next draw from, critical (Crit is 0: only the thrown-weapon chance is left)
    [InlineData("Sword", false, 101f, 0.05f, true)]
    [InlineData("Sword", false, 100f, 0.05f, false)]
    [InlineData("Sword", false, 400f, 0.1f, false)]
    [InlineData("Sword", true, 400f, 0.05f, false)]
    [InlineData("Fist", false, 400f, 0.05f, false)]
    public void A_thrown_weapon_hitting_above_100_is_critical_one_time_in_ten_but_never_a_held_one_or_a_fist(
        string weapon, bool held, float sqrV, float draw, bool critical)
    {
        Weapon w = weapon == "Fist" ? lab.Fighter(isPlayer: false, x: 3).Arm1.GetComponent<Fist>()! : NewWeapon(weapon);
        w.Crit = 0;
        // A holder that is no hand: the weapon counts as held.
        if (held) w.Grab(armId: 1, canHurtPlayer: true);
        var part = lab.Part(new Vector2(0, 2));
        var damages = WeaponLab.Damages(part);
        lab.NextDrawBetween(draw, draw + 0.04f);

        WeaponLab.Hit(w, part.Collider!, sqrV);

        Assert.Equal(w.Damage * Speed(sqrV) * (critical ? 10 : 1), Assert.Single(damages), 3);
    }

    // ---- bombs ---------------------------------------------------------------------------------

    [Theory]
    // weapon damage, squared speed (speed 4 for 16) → damage × speed; a bomb blows up above 7
    [InlineData(1.75f, 16f, false)]
    [InlineData(1.76f, 16f, true)]
    [InlineData(3f, 14.999999f, false)] // 11.6, but below the speed threshold
    public void A_bomb_blows_up_when_damage_times_speed_exceeds_7(float damage, float sqrV, bool explodes)
    {
        var bomb = lab.Scene.Instantiate(WeaponTemplates.Bomb, new Vector2(0, 2));
        WeaponLab.Float(bomb);
        var sword = NewWeapon();
        sword.Damage = damage;

        WeaponLab.Hit(sword, bomb.GetComponent<Collider2D>()!, sqrV);

        Assert.Equal(!explodes, bomb.ActiveSelf);
        Assert.Equal(explodes ? 1 : 0, FightStats.Explosions);
        Assert.Equal(0, FightStats.Hits);
    }

    [Fact]
    public void A_bomb_blows_up_once_when_several_shapes_of_the_weapon_hit_it_in_the_same_step()
    {
        var bomb = lab.Scene.Instantiate(WeaponTemplates.Bomb, new Vector2(0, 2));
        WeaponLab.Float(bomb);
        var mace = NewWeapon("Mace");
        var touched = bomb.GetComponent<Collider2D>()!;

        // The head and a spike reach the bomb together: two contacts reported after one step.
        foreach (var own in mace.Colliders.Take(2))
            mace.ProcessCollision(WeaponLab.Contact(touched, own, WeaponLab.RelativeVelocity(100f)), mace.Rigidbody!, mace.IsBlade);

        Assert.False(bomb.ActiveSelf);
        Assert.Equal(1, FightStats.Explosions);
    }
}
