namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>
    /// The hazards sandbox's moving machinery, one of each round the player (at x = 0): a wall piston facing it on
    /// the right, a random piston in the floor and a rotor on the left, a platform and a wheel further right, a
    /// carousel, a sliding piston and a belt further left, a gear turning in the background.
    /// </summary>
    static void AddMachinery(Scene scene)
    {
        scene.Instantiate(MachineryTemplates.Gear(0.55f, 1.5f), new Vector2(0.6f, 2.9f));
        scene.Instantiate(MachineryTemplates.Piston(), new Vector2(2.3f, FloorTop + Levels.LevelTemplates.PistonHeight), 0f, new Vector2(-1, 1));
        scene.Instantiate(MachineryTemplates.RandomPiston(sharp: false, down: false), new Vector2(-1.8f, FloorTop - 0.1f));
        scene.Instantiate(MachineryTemplates.Rotor(2.2f, 40f, holdUntilPlay: true), new Vector2(-4.2f, FloorTop + 1.25f));
        scene.Instantiate(MachineryTemplates.Platform(new Vector2(2.5f, 0), 1.4f, 0.5f), new Vector2(3.2f, FloorTop + 2.2f));
        scene.Instantiate(MachineryTemplates.Wheel(0.55f, -150f), new Vector2(6.4f, FloorTop + 0.55f));
        MachineryTemplates.Centre(scene.Instantiate(MachineryTemplates.Carousel(1.6f, 0.6f, 3, 1.1f), new Vector2(-7.5f, FloorTop + 2.9f)));
        scene.Instantiate(MachineryTemplates.SlidingPiston(0.8f * Engine.GameClock.FixedDeltaTime, 2.5f), new Vector2(-13f, FloorTop + Levels.LevelTemplates.PistonHeight));
        scene.Instantiate(MachineryTemplates.Track(3f, 0.3f, 0.1f, -240f), new Vector2(10f, FloorTop + 0.4f));
        scene.Instantiate(MachineryTemplates.PlatformPoints(new Vector2(0, 0), new Vector2(0, 2f), 1.2f, 0.4f), new Vector2(13.5f, FloorTop + 0.4f));
    }
}
