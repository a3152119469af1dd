namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>
    /// One of each machine and prop around the player, all moving: the sandbox's controller gives the play
    /// notification at its start, so the machines that wait for play run too.
    /// </summary>
    static void BuildHazards(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, y), 0f, Vector2.One);
        scene.CreateObject("Play").AddComponent<SandboxPlay>();
        AddMachinery(scene);
        AddProps(scene);
    }
}
