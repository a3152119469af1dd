/*
 * Pins down the default skins list: its names, order and prices, and that its prefabs build living
 * player fighters. Order matters because a skin's index is its identity elsewhere, in the save and
 * in the shop.
 */
using Code;
using Code.Data;

namespace Flailwork.Game.Tests;

/// <summary>The skins list the shop and the level controller read.</summary>
public sealed class SkinsAssetTests
{
    [Fact]
    public void The_list_starts_free_climbs_a_price_ladder_and_ends_with_the_ad_skins()
    {
        var skins = Skins.Default;

        Assert.Equal(["default", "ninja", "zombie", "gold", "banana", "knight", "squid", "devil"], skins.Data.Select(s => s.Name));
        Assert.Equal(8, skins.Count);
        Assert.Equal([0, 100, 200, 300, Skins.BananaPrice, 1000, SkinData.AdPrice, SkinData.AdPrice], Enumerable.Range(0, skins.Count).Select(skins.Price));
        Assert.Equal(500, Skins.BananaPrice);
        Assert.Equal(-1, SkinData.AdPrice);
        // As many different prefab names as skins, so no two skins share a fighter.
        Assert.Equal(skins.Count, skins.Data.Select(s => s.Prefab.Name).Distinct().Count());
        Assert.Equal(6, skins.IndexOf("squid"));
        Assert.Equal(-1, skins.IndexOf("nobody"));
    }

    [Fact]
    public void Every_prefab_builds_a_player_fighter_and_a_stale_index_falls_back_to_the_default()
    {
        using var arena = new FighterArena();
        var skins = Skins.Default;

        var fighters = new Stickman[skins.Count];
        // Spaced 2.5 apart so they do not start inside one another: the first stands at -9 and the
        // eighth at 8.5.
        for (var i = 0; i < skins.Count; i++) fighters[i] = arena.Add(skins.Prefab(i), x: 2.5f * i - 9f);
        arena.Game.RunFor(1);

        for (var i = 0; i < skins.Count; i++)
        {
            Assert.True(fighters[i].IsPlayer, skins.Data[i].Name);
            Assert.False(fighters[i].IsDead, skins.Data[i].Name);
        }
        // Just outside both ends, and the extremes of int; each must give skin 0's prefab and its
        // price of 0.
        foreach (var stale in new[] { -1, skins.Count, int.MaxValue, int.MinValue })
        {
            Assert.Same(skins.Prefab(0), skins.Prefab(stale));
            Assert.Equal(0, skins.Price(stale));
        }
        Assert.Empty(arena.Game.Errors);
    }
}
