using Code;
using Code.Weapon;
using Flailwork.Content;

namespace Flailwork.Game.Tests;

/// <summary>The banana's and the squid's fists: on every forearm and the back shin, as on the default fighter.</summary>
public sealed class SkinFistTests : IDisposable
{
    readonly WeaponLab lab = new();

    public void Dispose() => lab.Dispose();

    public static TheoryData<string, bool> Skins => new() { { "Banana", true }, { "Squid", true }, { "Banana", false }, { "Squid", false } };

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_forearm_of_a_skin_punches_and_its_fists_go_at_death(string skin, bool isPlayer)
    {
        var f = lab.Arena.Add(skin == "Banana" ? SkinTemplates.Banana(isPlayer: isPlayer) : SkinTemplates.Squid(isPlayer));
        var target = lab.Fighter(isPlayer: !isPlayer, x: 3);
        var forearms = f.Grabbing.Select(h => h.GetComponent<Code.Misc.BodyPart>()!).ToList();
        Assert.Equal(skin == "Squid" ? 4 : 2, forearms.Count);

        foreach (var part in forearms.Append(f.LegBack2))
        {
            var fist = part.GetComponent<Fist>();
            Assert.NotNull(fist);
            // The part's own collider carries the punch; a player's fists spare the player, a bot's hurt it.
            Assert.Same(part.Collider, fist.MainCollider);
            Assert.Equal(!isPlayer, fist.CanHurtPlayer);
            fist.Crit = 0;
            var before = target.Health;
            WeaponLab.Hit(fist, target.Torso2.Collider!, 100f);
            Assert.True(target.Health < before, $"{part.Name} did not hurt");
        }

        f.Die();
        Assert.All(forearms.Append(f.LegBack2), part => Assert.Null(part.GetComponent<Fist>()));
    }
}
