namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>
    /// The hazards sandbox's moving machinery, one of each round the player (at x = 0), most of it in the camera's
    /// view: a rotor, a carousel and a random floor piston on the left, a wall piston facing the player, a belt and a
    /// wheel on the right, a platform overhead and a gear turning in the background; a sliding piston and a platform
    /// lift wait further out on either side.
    /// </summary>
    static void AddMachinery(Scene scene)
    {
        var chest = FloorTop + Levels.LevelTemplates.PistonHeight;
        scene.Instantiate(MachineryTemplates.Gear(0.5f, 1.5f), new Vector2(-0.4f, 2.9f));
        scene.Instantiate(MachineryTemplates.Rotor(1.8f, 30f, holdUntilPlay: true), new Vector2(-4.5f, FloorTop + 1.3f));
        MachineryTemplates.Centre(scene.Instantiate(MachineryTemplates.Carousel(1f, 0.6f, 3, 0.8f), new Vector2(-2.7f, FloorTop + 3.5f)));
        scene.Instantiate(MachineryTemplates.RandomPiston(sharp: false, down: false), new Vector2(-2.3f, FloorTop - 0.1f));
        // Facing the player, its reach starting 0.4 to the player's right.
        scene.Instantiate(MachineryTemplates.Piston(), new Vector2(2f, chest), 0f, new Vector2(-1, 1));
        scene.Instantiate(MachineryTemplates.Track(1.2f, 0.25f, 0.1f, -240f), new Vector2(4.2f, FloorTop + 0.35f));
        scene.Instantiate(MachineryTemplates.Wheel(0.45f, -150f), new Vector2(3.8f, FloorTop + 2.3f));
        scene.Instantiate(MachineryTemplates.Platform(new Vector2(2.2f, 0), 1.2f, 0.5f), new Vector2(0.8f, FloorTop + 3f));
        scene.Instantiate(MachineryTemplates.SlidingPiston(0.8f * Engine.GameClock.FixedDeltaTime, 2.5f), new Vector2(-9f, chest));
        scene.Instantiate(MachineryTemplates.PlatformPoints(Vector2.Zero, new Vector2(0, 2f), 1.2f, 0.4f), new Vector2(8f, FloorTop + 0.15f));
    }
}
