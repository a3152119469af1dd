namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>
    /// The hazards sandbox's launchers, spawners and props, one of each around the player: a cannon on the left
    /// firing at it, a bouncy ball, a pole it walks through, a punching bag, a hopper dropping a mix of things from
    /// scene start, an upright crate, a switch holding a second hopper until play, and high physics for the scene.
    /// </summary>
    static void AddProps(Scene scene)
    {
        scene.Instantiate(PropTemplates.HighPhysics, Vector2.Zero);
        scene.Instantiate(PropTemplates.Cannon(force: 15f, interval: 2f), new Vector2(-4.6f, FloorTop));
        scene.Instantiate(PropTemplates.BouncyBall(0.45f), new Vector2(-2.6f, FloorTop + 1.5f));
        scene.Instantiate(PropTemplates.Pole(2.5f), new Vector2(1.4f, FloorTop));
        scene.Instantiate(PropTemplates.PunchingBag(health: 30f, ropeLength: 1f), new Vector2(2.6f, FloorTop + 3.1f));
        scene.Instantiate(PropTemplates.Spawner(PropTemplates.Drops("mixed"), static s =>
        {
            s.MaxCount = 3;
            s.Cycles = 3;
            s.CycleInterval = 4;
            s.Delay = 1;
            s.RandomInterval = new Vector2(0.5f, 1f);
        }), new Vector2(4.6f, FloorTop + 3.8f));
        scene.Instantiate(PropTemplates.UprightCrate(0.5f), new Vector2(6.2f, FloorTop));
        var held = scene.Instantiate(PropTemplates.Spawner(PropTemplates.Drops("balls"), static s =>
        {
            s.MaxCount = 4;
            s.RandomInterval = new Vector2(0.4f, 0.4f);
            s.Force = 2f;
        }), new Vector2(8.4f, FloorTop + 3.8f));
        scene.Instantiate(PropTemplates.Switch(PropTemplates.HeldBy(held)), new Vector2(7.6f, FloorTop));
    }
}
