/*
 * Checks the default skins list: names, prices and prefabs by index, and the fallback for an index
 * outside the list. The prefabs are also instantiated side by side in an arena and run for a
 * second to show that each yields a living player fighter.
 */
using Code;
using Code.Data;

namespace Flailwork.Game.Tests;

/// <summary>The skins list the shop and the level controller read.</summary>
public sealed class SkinsAssetTests
{
    [Fact]
    public void The_list_is_default_banana_squid_with_the_default_free_and_the_squid_for_an_ad()
    {
        var skins = Skins.Default;

        Assert.Equal(["default", "banana", "squid"], skins.Data.Select(s => s.Name));
        Assert.Equal(3, skins.Count);
        Assert.Equal([0, 500, SkinData.AdPrice], Enumerable.Range(0, skins.Count).Select(skins.Price));
        // Pins the marker itself: a negative price cannot be mistaken for a sum of coins, while 0
        // means free.
        Assert.Equal(-1, SkinData.AdPrice);
        Assert.Equal(3, skins.Data.Select(s => s.Prefab.Name).Distinct().Count());
    }

    [Fact]
    public void Every_prefab_builds_a_player_fighter_and_a_stale_index_falls_back_to_the_default()
    {
        using var arena = new FighterArena();
        var skins = Skins.Default;

        var fighters = new Stickman[skins.Count];
        // Spaces the three fighters 3 apart, at -3, 0 and 3, so they do not start inside each
        // other.
        for (var i = 0; i < skins.Count; i++) fighters[i] = arena.Add(skins.Prefab(i), x: 3f * i - 3f);
        arena.Game.RunFor(1);

        for (var i = 0; i < skins.Count; i++)
        {
            Assert.True(fighters[i].IsPlayer, skins.Data[i].Name);
            Assert.False(fighters[i].IsDead, skins.Data[i].Name);
        }
        // Covers both sides next to the valid range and both ends of int; each must give the
        // prefab and the price of index 0.
        foreach (var stale in new[] { -1, skins.Count, int.MaxValue, int.MinValue })
        {
            Assert.Same(skins.Prefab(0), skins.Prefab(stale));
            Assert.Equal(0, skins.Price(stale));
        }
        Assert.Empty(arena.Game.Errors);
    }
}
