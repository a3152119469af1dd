namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>The jetpack, the grappling gun and a fighter with waving fists.</summary>
    static void BuildGadgets(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, y), 0f, Vector2.One);
        scene.CreateObject("Play").AddComponent<SandboxPlay>();
    }

    /// <summary>A stand of each type, a level blade and a level weapon near a dummy.</summary>
    static void BuildStands(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, y), 0f, Vector2.One);
        scene.CreateObject("Play").AddComponent<SandboxPlay>();
    }
}
