/*
 * Loads gear from a level's JSON text and plays the gear sandboxes with random keys, checking the
 * scene that results. The level test puts its own text into the static LevelFiles.TextSource,
 * loads scene 5, lets a few frames pass and compares the components found with the JSON settings;
 * it clears the source again even when an assert fails. The sandbox test hands each sandbox and
 * seed to FighterSandboxTests.RunWithRandomKeys, which passes the scene back to be checked.
 */
using Code.Env;
using Code.Misc;
using Code.Weapon;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The gear as a level file names it.</summary>
public sealed class GearLevelFileTests
{
    /// <summary>
    /// The axe stand names no count and the test expects three weapons on it, while the spear stand
    /// asks for two.
    /// </summary>
    const string Level = """
        {"objects": [
          {"template": "player", "x": -3},
          {"template": "bot", "x": 3, "facing": "left", "fieldOfView": 0},
          {"template": "stand", "x": -1, "type": "spear", "count": 2},
          {"template": "stand", "x": 0, "type": "axe"},
          {"template": "level-blade", "x": 1, "length": 1.2, "damage": 7, "spin": 90},
          {"template": "level-weapon", "x": 2, "y": 3, "length": 1, "swing": 0},
          {"template": "jetpack", "x": 4, "force": 20},
          {"template": "grappling-gun", "x": -4, "maxDistance": 6},
          {"template": "bokken", "x": 5}
        ]}
        """;

    [Fact]
    public void A_level_file_places_stands_level_weapons_and_gadgets_with_their_settings()
    {
        using var game = new TestGame();
        // Loading scene 5 asks for level-005.json; for another name the source answers null.
        LevelFiles.TextSource = name => name == "level-005.json" ? Level : null;
        try
        {
            game.Runtime.LoadSceneNow(5);
            game.Frames(3);
            var scene = game.Runtime.Scenes.Active!;

            // Sorting by enum value makes the indexes below independent of the order in which the
            // scene finds the stands: spear first, then axe.
            var stands = scene.FindObjectsOfType<Stand>().OrderBy(s => s.Type).ToList();
            Assert.Equal([StandWeapons.Spear, StandWeapons.Axe], stands.Select(s => s.Type));
            Assert.Equal(2, stands[0].KinematicWeapons.Count);
            Assert.Equal(3, stands[1].KinematicWeapons.Count);
            Assert.All(stands[1].GetWeapons()!, w => Assert.Equal("Axe", w.Name));

            var levelWeapons = scene.FindObjectsOfType<EnvWeapon>();
            Assert.Equal(2, levelWeapons.Count);
            // Both level templates yield an EnvWeapon, so the blade is picked by name; it alone
            // also carries an EnvBlade.
            var blade = levelWeapons.Single(w => w.SceneObject.Name == "Level blade");
            Assert.Equal(7f, blade.Damage);
            Assert.Equal(90f, blade.Rigidbody!.AngularVelocity, 1);
            Assert.Single(scene.FindObjectsOfType<EnvBlade>());

            Assert.Equal(20f, scene.FindObjectOfType<Jetpack>()!.Force);
            Assert.Equal(6f, scene.FindObjectOfType<GrapplingGun>()!.MaxDistance);
            // Weapons on stands are kinematic, so the filter leaves the loose bokken; Single also
            // fails on a second one.
            Assert.Equal(16, scene.FindObjectsOfType<Weapon>().Single(w => w.Name == "Bokken" && !w.IsKinematic).ID);
            Assert.Empty(game.Errors);
        }
        finally { LevelFiles.TextSource = null; }
    }
}

/// <summary>The gadgets and stands sandboxes under two minutes of random keys (and, for the gadgets, clicks at the gun's beam and beyond).</summary>
public sealed class GearSandboxTests
{
    public GearSandboxTests() => Log.WriteToStderr = false;

    public static TheoryData<string, int> Runs()
    {
        // Two sandboxes with ten seeds each give 20 cases.
        var data = new TheoryData<string, int>();
        foreach (var sandbox in new[] { "gadgets", "stands" })
            for (var seed = 1; seed <= 10; seed++) data.Add(sandbox, seed);
        return data;
    }

    // Window pixels of the default 1280×720 view with the camera at its start: the beam over the gun, and open sky.
    static readonly string[] gadgetKeys = [.. FighterSandboxTests.FighterKeys, "MOUSE_LEFT@520/144", "MOUSE_LEFT@1100/100"];

    [Theory]
    [MemberData(nameof(Runs))]
    public void Two_minutes_of_random_keys_leave_every_body_finite_and_within_a_thousand_units(string sandbox, int seed)
    {
        var keys = sandbox == "gadgets" ? gadgetKeys : FighterSandboxTests.FighterKeys;
        // One seed drives both the keys and the game, so sandbox and seed identify a failing run.
        FighterSandboxTests.RunWithRandomKeys(sandbox, seed, gameSeed: seed, 120, keys, scene =>
        {
            // Without this lower bound of 26 bodies, a scene that had lost its fighters would pass
            // the finite check unnoticed.
            Assert.True(scene.Physics.BodyCount >= 2 * 13);
            FighterSandboxTests.AssertBodiesFinite(scene, 1000);
        });
    }
}
