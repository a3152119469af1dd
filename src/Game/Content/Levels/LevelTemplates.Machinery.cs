/*
 * Registers level-file templates for moving machinery, each pairing the fields a file may set with
 * a Build function. LevelScene calls Build for every object that names the template; it reads the
 * fields with their defaults, asks MachineryTemplates for the machine and hands it to Place with a
 * position. Defaults are written in the Build functions and repeated in the description texts, so
 * both have to change together. Speeds are not all passed on in one unit: the sliding piston and
 * the gear take a distance or angle per fixed step, and the others receive the file's number
 * unchanged.
 */
namespace Flailwork.Content.Levels;

// The level-file templates of the moving machinery: pistons, platforms, wheels, rollers and rotors.
public static partial class LevelTemplates
{
    /// <summary>Where a wall piston's head sits above the floor when the file gives no y: at a fighter's chest.</summary>
    public const float PistonHeight = 0.8f;
    /// <summary>
    /// Bounds the speed of wheels, gears and tracks in degrees a second, and also the rotor's
    /// torque, in both directions.
    /// </summary>
    public const float MaxMachineSpeed = 2000f;

    static void RegisterMachinery(LevelRegistry r)
    {
        // Has no fields of its own, so a file shapes it through the common keys alone, including
        // the scale that IsScalable marks it for. With the floor's top at 0 and no "y", the head
        // sits at 0.8.
        r.Register(new LevelTemplate
        {
            Id = "piston",
            Description = "A wall piston facing right (\"facing\": \"left\" turns it round; \"rotation\" aims it): x, y is its head at rest (y left out: 0.8 above the floor); whatever comes within 1.5 in front of the head is punched 1.7 × scale away, once a second.",
            IsScalable = true,
            Build = static (c, o) => Place(c, o, MachineryTemplates.Piston(), new Vector2(o.X, o.Y ?? c.FloorTop + PistonHeight)),
        });
        r.Register(new LevelTemplate
        {
            Id = "randomPiston",
            Description = "A piston in the floor that strokes up at random, every 1.3 to 4 s: x, y is the middle of its head's top (y left out: flush with the floor); \"facing\": \"left\" hangs it from a ceiling, stroking down. \"sharp\": 1.5 in 0.25 s, else 2 in 0.5 s.",
            Fields = [TemplateField.Bool("sharp")],
            Build = static (c, o) =>
            {
                // Facing has a special meaning here: left stands for a piston that hangs and
                // strokes down, not for one turned to the left.
                var down = o.Facing == Facing.Left;
                // The brackets make the 0.1 shift apply to a given "y" as well as to the floor
                // default, unlike the other machines. It goes against the stroke: a floor at 0
                // gives -0.1, and a ceiling piston at 5 gives 5.1.
                var y = (o.Y ?? c.FloorTop) + (down ? 0.1f : -0.1f);
                return Place(c, o, MachineryTemplates.RandomPiston(o.Flag("sharp"), down), new Vector2(o.X, y));
            },
        });
        // The file's units a second are multiplied by the fixed time step to give the distance
        // moved in one step. With a step of 0.02 s, a speed of 1 would be 0.02 a step. Leaving the
        // factor out would make the ram far too fast.
        r.Register(new LevelTemplate
        {
            Id = "slidingPiston",
            Description = "A ram that slides out of its housing (facing right) once play begins, at \"speed\" units a second, and stops \"maxDistance\" out (3): x, y is its face at the start (y left out: 0.8 above the floor).",
            Fields = [TemplateField.Number("speed", 0.05, 20), TemplateField.Number("maxDistance", 0.1, 50)],
            Build = static (c, o) => Place(c, o,
                MachineryTemplates.SlidingPiston(o.Number("speed", 1f) * GameClock.FixedDeltaTime, o.Number("maxDistance", 3f)),
                new Vector2(o.X, o.Y ?? c.FloorTop + PistonHeight)),
        });
        // The speed counts trips, not units: 0.5 is half the way in a second, so a longer
        // "distance" makes the platform move faster rather than take longer. It is passed on
        // without the time step.
        r.Register(new LevelTemplate
        {
            Id = "platform",
            Description = "A platform gliding from x, y to x, y + \"distance\" ([3, 0]) and back, resting a moment at each end; \"speed\" 0.5 takes 2 s each way; \"width\" (1.6).",
            Fields = [TemplateField.Point("distance", -50, 50), TemplateField.Number("speed", 0.02, 5), TemplateField.Number("width", 0.3, 20)],
            Build = static (c, o) => Place(c, o,
                MachineryTemplates.Platform(o.PointOf("distance", new Vector2(3, 0)), o.Number("width", 1.6f), o.Number("speed", 0.5f)),
                new Vector2(o.X, o.Y ?? c.FloorTop + 1.5f)),
        });
        // Both points are offsets from the object's position, not places in the level. With the
        // defaults the path is the same as the default one of "platform", from the position to 3
        // units right of it.
        r.Register(new LevelTemplate
        {
            Id = "platformPoints",
            Description = "A platform gliding between two end points, \"a\" ([0, 0]) and \"b\" ([3, 0]) from x, y (objects given as children of this one move them); \"speed\" as for platform (0.5); \"width\" (1.6).",
            Fields = [TemplateField.Point("a", -50, 50), TemplateField.Point("b", -50, 50), TemplateField.Number("speed", 0.02, 5), TemplateField.Number("width", 0.3, 20)],
            Build = static (c, o) => Place(c, o,
                MachineryTemplates.PlatformPoints(o.PointOf("a", Vector2.Zero), o.PointOf("b", new Vector2(3, 0)), o.Number("width", 1.6f), o.Number("speed", 0.5f)),
                new Vector2(o.X, o.Y ?? c.FloorTop + 1.5f)),
        });
        // Place has to run first, because Centre works on the placed object and its result is what
        // Build returns. The default height does not follow the radius: with radius 2 the circle's
        // lowest point is 1 above the floor.
        r.Register(new LevelTemplate
        {
            Id = "carousel",
            Description = "\"platforms\" (3) platforms of \"width\" (1.2) on a circle of \"radius\" (2) round x, y, the first straight above; it runs up to \"rotationSpeed\" radians a second (0.8; positive turns clockwise) over its first 5 s.",
            Fields = [TemplateField.Number("radius", 0.5, 20), TemplateField.Number("rotationSpeed", -10, 10), TemplateField.Integer("platforms", 1, 12), TemplateField.Number("width", 0.3, 10)],
            Build = static (c, o) => MachineryTemplates.Centre(Place(c, o,
                MachineryTemplates.Carousel(o.Number("radius", 2f), o.Number("rotationSpeed", 0.8f), o.Integer("platforms", 3), o.Number("width", 1.2f)),
                new Vector2(o.X, o.Y ?? c.FloorTop + 3f))),
        });
        r.Register(new LevelTemplate
        {
            Id = "wheel",
            Description = "A spinning wheel of \"radius\" (0.6) centred on x, y (y left out: standing on the floor) that carries what touches it: \"speed\" degrees a second (-180: positive turns counter-clockwise).",
            Fields = [TemplateField.Number("radius", 0.1, 10), TemplateField.Number("speed", -MaxMachineSpeed, MaxMachineSpeed)],
            Build = static (c, o) =>
            {
                // Kept in a variable because the default height needs the same number as the wheel
                // itself. A centre one radius above the floor puts the rim on it: 0.6 up for the
                // default wheel.
                var radius = o.Number("radius", 0.6f);
                // The speed stays in degrees a second here, while the gear's is converted to
                // degrees a step.
                return Place(c, o, MachineryTemplates.Wheel(radius, o.Number("speed", -180f)), new Vector2(o.X, o.Y ?? c.FloorTop + radius));
            },
        });
        // Degrees a second become degrees a step through the time step: with a step of 0.02 s, the
        // default 100 would turn the cog 2 degrees each step.
        r.Register(new LevelTemplate
        {
            Id = "gear",
            Description = "A cog of \"radius\" (0.5) in the background turning \"speed\" degrees a second (100; positive turns counter-clockwise); scenery that touches nothing. y left out: 2 above the floor.",
            Fields = [TemplateField.Number("radius", 0.1, 10), TemplateField.Number("speed", -MaxMachineSpeed, MaxMachineSpeed)],
            Build = static (c, o) => Place(c, o,
                MachineryTemplates.Gear(o.Number("radius", 0.5f), o.Number("speed", 100f) * GameClock.FixedDeltaTime),
                new Vector2(o.X, o.Y ?? c.FloorTop + 2f)),
        });
        // A missing "holdUntilPlay" counts as true, so the blade swings before play only when the
        // file says false. The sign of the torque chooses the direction, and 0 is within the
        // allowed range.
        r.Register(new LevelTemplate
        {
            Id = "rotor",
            Description = "A blade of \"length\" (2.4) on a hinge at x, y (y left out: 1.2 above the floor), driven by \"torque\" (40; positive turns counter-clockwise); held level until play begins unless \"holdUntilPlay\" is false.",
            Fields = [TemplateField.Number("length", 0.4, 20), TemplateField.Number("torque", -MaxMachineSpeed, MaxMachineSpeed), TemplateField.Bool("holdUntilPlay")],
            Build = static (c, o) => Place(c, o,
                MachineryTemplates.Rotor(o.Number("length", 2.4f), o.Number("torque", 40f), o.Flag("holdUntilPlay", true)),
                new Vector2(o.X, o.Y ?? c.FloorTop + 1.2f)),
        });
        r.Register(new LevelTemplate
        {
            Id = "track",
            Description = "A belt round two rollers of \"radius\" (0.3) \"length\" (3) apart, centred on x, y (y left out: on the floor); at start the rollers move \"offset\" (0.1) apart each, tightening it, and run up to \"speed\" degrees a second (-240: the top carries to the right) in 1 s.",
            Fields = [TemplateField.Number("length", 0.5, 30), TemplateField.Number("radius", 0.1, 2), TemplateField.Number("offset", 0, 2), TemplateField.Number("speed", -MaxMachineSpeed, MaxMachineSpeed)],
            Build = static (c, o) =>
            {
                // Needed twice, for the rollers and for the default height, so the two cannot
                // drift apart when the default changes.
                var radius = o.Number("radius", 0.3f);
                // The default centre is the radius plus a fixed 0.1 above the floor, 0.4 for the
                // default track, which leaves 0.1 free under the rollers. That 0.1 is separate
                // from the "offset" field, which happens to have the same default but moves the
                // rollers apart.
                return Place(c, o,
                    MachineryTemplates.Track(o.Number("length", 3f), radius, o.Number("offset", 0.1f), o.Number("speed", -240f)),
                    new Vector2(o.X, o.Y ?? c.FloorTop + radius + 0.1f));
            },
        });
    }
}
