using System.Text.Json.Nodes;
using Code;
using Flailwork.Content;

namespace Flailwork.Game.Tests;

/// <summary>What the run report says about the fighters of a scene and their deaths.</summary>
public sealed class ReportTests : IDisposable
{
    readonly FighterArena arena = new();

    public void Dispose() => arena.Dispose();

    JsonObject Report() => GameSetup.Report(arena.Game.Runtime);

    [Fact]
    public void The_report_lists_every_fighter_and_counts_bot_kills_apart_from_player_deaths()
    {
        var player = arena.Add(isPlayer: true, x: -4);
        var bot = arena.Add(isPlayer: false, x: 0);
        var banana = arena.Add(SkinTemplates.Banana(FighterLook.Green, isPlayer: false), 2);
        var squid = arena.Add(SkinTemplates.Squid(isPlayer: false), 4);
        arena.RunFor(0.2);

        var fighters = Report()["fighters"]!.AsArray();
        Assert.Equal(
            new[] { player, bot, banana, squid }.Select(f => f.SceneObject.Name).Order(),
            fighters.Select(f => (string)f!["name"]!).Order());
        var bananaRow = fighters.Single(f => (string)f!["name"]! == banana.SceneObject.Name)!;
        Assert.Equal(banana.PhysicsPosition.X, (double)bananaRow["x"]!, 3);
        Assert.False((bool)bananaRow["isPlayer"]!);

        bot.Die();
        banana.Die();
        var events = Report()["events"]!;
        Assert.Equal(2, (int)events["kills"]!);
        Assert.Equal(0, (int)events["playerDeaths"]!);

        player.Die();
        events = Report()["events"]!;
        Assert.Equal(2, (int)events["kills"]!);
        Assert.Equal(1, (int)events["playerDeaths"]!);
    }
}
