using System.Numerics;
using Code;
using Code.Env;
using Flailwork.Content;

namespace Flailwork.Game.Tests;

/// <summary>
/// A living fighter never stays folded with its torso hanging between its legs. The kick pushes the upper torso hard;
/// a spine that gave way far past its limits could curl down between the thighs and be caught there by the thigh
/// swinging back, for seconds.
/// </summary>
public sealed class PostureTests
{
    /// <summary>The player's fighter on a floor it can grab, steered by <see cref="RandomPlayer"/>; optionally a sword on the floor.</summary>
    static (WeaponLab Lab, Stickman Fighter, RandomPlayer Player) RandomFight(bool sword, bool mirrored)
    {
        var lab = new WeaponLab();
        lab.Arena.Floor!.SceneObject.AddComponent<Floor>();
        var player = lab.Scene.CreateObject("Random player").AddComponent<RandomPlayer>();
        var root = lab.Scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, FighterArena.StandY), 0f,
            new Vector2(mirrored ? -1 : 1, 1));
        var fighter = root.GetComponent<Stickman>()!;
        fighter.Init(player, [], isPvP: false);
        fighter.WakeUp();
        player.Fighter = fighter;
        if (sword) lab.Spawn(WeaponTemplates.Sword, new Vector2(0.5f, FighterArena.FloorTop + 0.05f), floating: false);
        return (lab, fighter, player);
    }

    public static TheoryData<int, bool, bool> Seeds()
    {
        var data = new TheoryData<int, bool, bool>();
        for (var seed = 1; seed <= 8; seed++)
        {
            data.Add(seed, false, false);
            data.Add(seed, true, false);
            data.Add(seed, false, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_minute_of_random_play_never_leaves_the_fighter_folded_for_more_than_a_second(int seed, bool sword, bool mirrored)
    {
        var (lab, fighter, player) = RandomFight(sword, mirrored);
        using var _ = lab;
        lab.Arena.RunFor(0.5);
        player.Play(seed);
        var clock = lab.Game.Runtime.Clock;
        var watch = new FoldWatch(fighter, () => clock.Time,
            () => $"last kick {clock.Time - player.LastKick:0.00} s before, jump {clock.Time - player.LastJump:0.00} s, grab {clock.Time - player.LastGrab:0.00} s; " +
                  $"floor held {fighter.IsGrabFloor}; spine past its limits by {Posture.SpineExcess(fighter):0}°");

        lab.Arena.Trace(60, () =>
        {
            watch.Step();
            return 0;
        });
        watch.End(clock.Time);

        Assert.True(watch.Episodes.Count == 0, string.Join("\n", watch.Episodes.Select(e => e.What)));
    }

    [Theory]
    // Standing, walking either way, and in the air after a jump; the mirrored walk is the first walk's mirror image.
    [InlineData("", false, false)]
    [InlineData("D", false, false)]
    [InlineData("A", false, false)]
    [InlineData("A", false, true)]
    [InlineData("", true, false)]
    [InlineData("D", true, false)]
    [InlineData("A", true, false)]
    public void Within_0_3_s_of_a_kick_the_spine_is_back_within_its_limits(string rotate, bool jump, bool mirrored)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored);
        arena.RunFor(0.5);
        var kickAt = jump ? 1.12 : 1.21;
        var keys = new List<(string, double, double?)>();
        if (rotate != "") keys.Add((rotate, 0, 3));
        if (jump) keys.Add(("W", 1, null));
        keys.Add(("S", kickAt, null));
        arena.Keys([.. keys]);
        var t = 0.0;
        var worst = 0f;

        arena.Trace(kickAt + 1, () =>
        {
            t += Flailwork.Engine.GameClock.FixedDeltaTime;
            // The kick itself bends the spine for a moment; from 0.3 s on it must have straightened.
            if (t >= kickAt + 0.3) worst = MathF.Max(worst, Posture.SpineExcess(f));
            return 0;
        });

        Assert.True(worst <= 20, $"the spine was still {worst:0}° past its limits after the kick");
        Assert.False(Posture.IsFolded(f));
    }
}
