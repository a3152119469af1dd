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

    /// <summary>The hazards sandbox with a fight among its machines: three bots walk at the player from both sides.</summary>
    public static void BuildHazardsForBench(Scene scene)
    {
        BuildHazards(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        AddBot(scene, new Vector2(3f, y), facingLeft: true, Code.Misc.FightMode.Spear, WeaponTemplates.Spear, FighterLook.Blue);
        AddBot(scene, new Vector2(-3.2f, y), facingLeft: false, Code.Misc.FightMode.Bat, WeaponTemplates.Bat, FighterLook.Green);
        AddBot(scene, new Vector2(5f, y), facingLeft: true, Code.Misc.FightMode.None, null);
    }
}
