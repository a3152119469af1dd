using Code.Misc;

namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>Where the gadgets sandbox's gun stands, and the beam above it that its rope can reach.</summary>
    public static readonly Vector2 GadgetsGunAt = new(-2f, FloorTop + 0.18f);
    public static readonly Vector2 GadgetsBeamAt = new(-1f, 2.4f);

    /// <summary>The jetpack, the grappling gun and a fighter with waving fists.</summary>
    static void BuildGadgets(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, y), 0f, Vector2.One);
        scene.Instantiate(GearTemplates.Jetpack(Levels.LevelTemplates.DefaultJetpackForce), new Vector2(0.9f, FloorTop + 0.18f));
        scene.Instantiate(GearTemplates.GrapplingGun(Levels.LevelTemplates.DefaultGrappleDistance), GadgetsGunAt);
        scene.Instantiate(Levels.LevelTemplates.Slab(new Vector2(3f, 0.2f), Levels.LevelTemplates.SlabColor, Levels.LevelTemplates.SlabEdge, 0.6f), GadgetsBeamAt);
        GearTemplates.AddWavingFists(AddDummy(scene, new Vector2(2.5f, y)));
        scene.CreateObject("Play").AddComponent<SandboxPlay>();
    }

    /// <summary>Where the stands sandbox's stands, dummy and level weapons are.</summary>
    public static readonly float[] StandsX = [-2.4f, -1.3f, 1.2f, 2.3f];
    public const float StandsDummyX = 3.4f;
    public const float StandsBladeX = 4.4f;

    /// <summary>A stand of each type, a level blade and a level weapon near a dummy.</summary>
    static void BuildStands(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, y), 0f, Vector2.One);
        for (var i = 0; i < StandsX.Length; i++) GearTemplates.PlaceStand(scene, new Vector2(StandsX[i], FloorTop), (StandWeapons)i, 3);
        AddDummy(scene, new Vector2(StandsDummyX, y));
        scene.Instantiate(GearTemplates.LevelBlade(0.8f, Levels.LevelTemplates.DefaultLevelWeaponDamage), new Vector2(StandsBladeX, FloorTop));
        scene.Instantiate(GearTemplates.LevelWeapon(1.6f, Levels.LevelTemplates.DefaultLevelWeaponDamage, 70f), new Vector2(StandsDummyX - 0.2f, FloorTop + 2.6f));
        scene.CreateObject("Play").AddComponent<SandboxPlay>();
    }
}
