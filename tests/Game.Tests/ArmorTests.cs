using System.Numerics;
using Code;
using Code.Misc;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>Helmets and armour pieces on real fighters in the arena, stepped on the driven clock.</summary>
public sealed class ArmorTests : IDisposable
{
    readonly WeaponLab lab = new();

    public void Dispose() => lab.Dispose();

    Stickman Helmeted(bool isPlayer) => lab.Fighter(isPlayer, configure: f => ArmorTemplates.PutOn(f));

    static float SqrDistance(Helmet h, Stickman f) => Vector2.DistanceSquared(h.Rigidbody!.Position, f.Head.Position);

    /// <summary>Knocks the helmet off its joint to <paramref name="distance"/> straight above the head, at rest.</summary>
    void Knock(Helmet helmet, Stickman fighter, float distance)
    {
        lab.Scene.Destroy(helmet.GetComponent<FixedJoint2D>());
        lab.Game.RunFor(0.02);
        var rb = helmet.Rigidbody!;
        rb.Position = fighter.Head.Position + new Vector2(0, distance);
        rb.Velocity = Vector2.Zero;
    }

    [Theory]
    [InlineData(true, Tags.Player)]
    [InlineData(false, SceneObject.Untagged)]
    public void A_helmet_worn_protects_the_head_and_once_lost_leaves_it_as_it_was(bool isPlayer, string headTag)
    {
        var fighter = Helmeted(isPlayer);
        var helmet = fighter.Helmet!;
        Assert.Equal(Tags.Armor, fighter.Head.Tag);
        Assert.True(helmet.IsWore);
        Assert.False(helmet.ArmorCollider!.Enabled);
        Assert.Equal(isPlayer ? Layers.Player : 0, helmet.HatCollider!.SceneObject.Layer);

        // Fighting on with the helmet on: it stays on.
        lab.Game.RunFor(1);
        Assert.True(helmet.IsWore);
        Assert.Equal(Tags.Armor, fighter.Head.Tag);

        Knock(helmet, fighter, 0.8f);
        lab.Game.RunFor(0.15);
        Assert.True(helmet.IsLost);
        Assert.False(helmet.IsWore);
        Assert.Equal(headTag, fighter.Head.Tag);
        Assert.False(helmet.HatCollider.Enabled);
        Assert.True(helmet.ArmorCollider.Enabled);

        // Lost for good: it falls to the floor on its own collider and the checks have ended.
        lab.Game.RunFor(3);
        Assert.Equal(headTag, fighter.Head.Tag);
        Assert.True(helmet.Rigidbody!.Position.Y < FighterArena.FloorTop + 0.3f, $"helmet at {helmet.Rigidbody.Position}");
        Assert.True(helmet.Rigidbody.Position.Y > FighterArena.FloorTop - 0.1f, $"helmet fell through at {helmet.Rigidbody.Position}");
    }

    [Fact]
    public void A_helmet_knocked_askew_stops_protecting_and_is_pulled_back_on()
    {
        var fighter = Helmeted(isPlayer: false);
        var helmet = fighter.Helmet!;

        Knock(helmet, fighter, 0.5f); // squared distance 0.25: askew, not lost
        lab.Game.RunFor(0.1);
        Assert.False(helmet.IsWore);
        Assert.False(helmet.IsLost);
        Assert.Equal(SceneObject.Untagged, fighter.Head.Tag);

        // Pulled back within a second, it protects again.
        for (var i = 0; i < 10 && !helmet.IsWore; i++) lab.Game.RunFor(0.1);
        Assert.False(helmet.IsLost);
        Assert.True(helmet.IsWore, $"squared distance {SqrDistance(helmet, fighter)}");
        Assert.Equal(Tags.Armor, fighter.Head.Tag);
    }

    [Theory]
    [InlineData(200f, false)]
    [InlineData(60f, false)]
    [InlineData(40f, true)] // not hard enough to count as armour: a helmeted head still feels it
    public void Hard_hits_on_a_helmeted_head_cost_no_health_until_the_helmet_is_lost(float sqrV, bool hurtsWorn)
    {
        var fighter = Helmeted(isPlayer: false);
        var sword = lab.Spawn<Code.Weapon.Weapon>(WeaponTemplates.Sword, new Vector2(-3, 2));
        sword.Crit = 0;

        WeaponLab.Hit(sword, fighter.Head.Collider!, sqrV);
        Assert.Equal(hurtsWorn, fighter.Health < fighter.InitHealth);

        var before = fighter.Health;
        Knock(fighter.Helmet!, fighter, 0.8f);
        lab.Game.RunFor(0.15);
        WeaponLab.Hit(sword, fighter.Head.Collider!, sqrV);
        Assert.True(fighter.Health < before);
    }

    [Theory]
    // A weapon that may not hurt the player spares the player's helmeted head at every speed: soft hits are ignored,
    // hard ones still spark off the helmet. A weapon that may hurt the player gets through below the armour speed.
    [InlineData(false, 40f, false)]
    [InlineData(false, 20f, false)]
    [InlineData(false, 60f, false)]
    [InlineData(true, 40f, true)]
    [InlineData(true, 60f, false)]
    public void The_players_helmeted_head_is_still_the_players(bool canHurtPlayer, float sqrV, bool hurts)
    {
        var player = Helmeted(isPlayer: true);
        Assert.Equal(Tags.Armor, player.Head.Tag);
        var machete = lab.Spawn<Code.Weapon.Weapon>(WeaponTemplates.Machete, new Vector2(-3, 2));
        machete.Crit = 0;
        machete.CanHurtPlayer = canHurtPlayer;
        lab.MarkSounds();

        WeaponLab.Hit(machete, player.Head.Collider!, sqrV);

        Assert.Equal(hurts, player.Health < player.InitHealth);
        // The armour tag keeps its meaning: a hard blade hit plays the metal sound on the helmet.
        var metal = lab.SoundsSinceMark().Any(s => s.Clip == SoundRecipes.Bank.MetallHit);
        Assert.Equal(sqrV > Code.Weapon.Weapon.ArmorSqrSpeed, metal);
    }

    [Fact]
    public void A_bots_own_parts_and_weapons_pass_through_its_helmet()
    {
        var bot = Helmeted(isPlayer: false);
        var helmet = bot.Helmet!;
        var physics = lab.Scene.Physics;
        foreach (var part in bot.BodyParts)
        {
            Assert.True(physics.IsIgnored(part.Collider!, helmet.HatCollider!), part.Name);
            Assert.True(physics.IsIgnored(part.Collider!, helmet.ArmorCollider!), part.Name);
        }

        var sword = lab.Spawn<Code.Weapon.Weapon>(WeaponTemplates.Sword, new Vector2(-3, 2));
        Assert.False(physics.IsIgnored(sword.MainCollider!, helmet.HatCollider!));
        helmet.IgnoreCollision(sword.MainCollider!);
        Assert.True(physics.IsIgnored(sword.MainCollider!, helmet.HatCollider!));
        Assert.True(physics.IsIgnored(sword.MainCollider!, helmet.ArmorCollider!));
    }

    [Fact]
    public void An_inactive_helmet_is_not_worn()
    {
        var fighter = lab.Fighter(isPlayer: false, configure: f => ArmorTemplates.PutOn(f).SceneObject.SetActive(false));
        Assert.False(fighter.Helmet!.IsWore);
        Assert.Equal(SceneObject.Untagged, fighter.Head.Tag);
    }

    [Fact]
    public void Armour_goes_on_once_and_tags_its_part()
    {
        var fighter = lab.Fighter(isPlayer: false);
        var armorable = fighter.Torso1.AddComponent<Armorable>();
        armorable.Armor = ArmorTemplates.ChestPlate;
        armorable.ArmorScale = 0.8f;
        armorable.ArmorPosition = 0.02f;

        var piece = armorable.EquipArmor();
        Assert.NotNull(piece);
        Assert.Equal(Tags.Armor, fighter.Torso1.Tag);
        Assert.Same(fighter.Torso1.Transform, piece.Transform.Parent);
        Assert.Equal(new Vector2(0.8f, 0.8f), piece.Transform.LocalScale);
        Assert.Equal(0.02f, piece.Transform.LocalPosition.X, 4);
        Assert.Null(armorable.EquipArmor());
    }
}
