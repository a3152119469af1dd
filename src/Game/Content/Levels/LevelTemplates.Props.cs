/*
 * Registers the templates by which a level file can place launchers, spawners, balls, crates,
 * poles, switches and a physics setting. LevelTemplates.Build calls RegisterProps once while it
 * fills the registry, and the Build lambdas run later, when a level object is made. Each lambda
 * reads its values from the level object, falling back to a default, asks PropTemplates for a
 * template and hands it to Place, which applies parent, mirroring, scale, tag and layer. What a y
 * means differs by template (foot, centre, hook or mouth), so each works out its own default
 * height from the floor's top.
 */
using Code.Env;

namespace Flailwork.Content.Levels;

// The level-file templates of the launchers, spawners and props: cannons, spawners, balls, bags, poles, sparking floors, switches.
public static partial class LevelTemplates
{
    /// <summary>
    /// Used when a level file leaves the field out. The descriptions below quote the same numbers
    /// as plain text, so a change here needs the matching description changed too.
    /// </summary>
    public const float DefaultCannonForce = 15f, DefaultCannonInterval = 2f;
    public const float DefaultBagHealth = 30f, DefaultRopeLength = 1f;
    public const float DefaultPoleHeight = 2.5f;
    public const float DefaultBouncyRadius = 0.45f;
    public const float DefaultUprightCrateSize = 0.5f;

    /// <summary>
    /// Ids share one registry with the weapons, machinery, gear and hints, so a new id here must
    /// differ from theirs as well.
    /// </summary>
    static void RegisterProps(LevelRegistry r)
    {
        // Force and interval are passed into the template, so two cannons in one level can differ.
        // y is the foot, so OnFloor's point needs no half height added.
        r.Register(new LevelTemplate
        {
            Id = "cannon",
            Description = "A cannon standing on the floor (y: its foot) that fires an iron ball along its facing every \"interval\" seconds (2) while the level is played, 30 at most, with the push \"force\" (15); its barrel rocks with each shot. Scale grows it and its balls.",
            Fields =
            [
                TemplateField.Number("force", 0, 200),
                TemplateField.Number("interval", 0.2, 60),
            ],
            IsScalable = true,
            Build = static (c, o) => Place(c, o, PropTemplates.Cannon(o.Number("force", DefaultCannonForce), o.Number("interval", DefaultCannonInterval)), OnFloor(c, o)),
        });
        // The settings reach the spawner in two ways: the drop kind is an argument, "mixed" when
        // the file names none, while Configure sets the rest on the Spawner itself. "interval"
        // uses a point field to carry a pair of seconds, not a place.
        r.Register(new LevelTemplate
        {
            Id = "spawner",
            Description = "A hopper (y: its mouth, 4 above the floor) that drops \"drops\" (\"mixed\") from scene start: after \"delay\" seconds (0), \"cycles\" bursts (1) of \"count\" objects (3), one every \"interval\" [min, max] seconds ([1, 1], drawn per burst), with \"pause\" seconds (5) after each burst, each pushed along its up axis by \"force\" (0).",
            Fields =
            [
                TemplateField.Choice("drops", PropTemplates.DropKinds),
                TemplateField.Integer("count", 0, 50),
                TemplateField.Integer("cycles", 1, 100),
                TemplateField.Integer("pause", 0, 600),
                TemplateField.Integer("delay", 0, 600),
                TemplateField.Point("interval", 0, 60),
                TemplateField.Number("force", -50, 50),
            ],
            Build = static (c, o) => Place(c, o, PropTemplates.Spawner(PropTemplates.Drops(o.Text("drops") ?? "mixed"), s => Configure(s, o)), new Vector2(o.X, o.Y ?? c.FloorTop + 4f)),
        });
        // y is the ball's centre, so the default is raised by one radius to make the ball touch
        // the floor instead of sinking into it.
        r.Register(new LevelTemplate
        {
            Id = "ball",
            Description = "An iron ball, the cannon's (on the floor when y is left out).",
            Build = static (c, o) => Place(c, o, PropTemplates.CannonBall, new Vector2(o.X, o.Y ?? c.FloorTop + PropTemplates.CannonBallRadius)),
        });
        // y is the centre here, hence the half side added to the floor's top. The upright crate
        // below differs: its y is the foot.
        r.Register(new LevelTemplate
        {
            Id = "crate",
            Description = "A wooden crate (on the floor when y is left out).",
            Build = static (c, o) => Place(c, o, PropTemplates.Crate, new Vector2(o.X, o.Y ?? c.FloorTop + PropTemplates.CrateSize / 2)),
        });
        r.Register(new LevelTemplate
        {
            Id = "bouncy-ball",
            Description = "A squashy rubber ball of sprung parts, \"radius\" (0.45) round its centre at x, y (on the floor).",
            Fields = [TemplateField.Number("radius", 0.2, 2)],
            Build = static (c, o) =>
            {
                // Read once because it sets both the ball's size and its resting height: radius
                // 0.45 over a floor top of 0 puts the centre at 0.45.
                var radius = o.Number("radius", DefaultBouncyRadius);
                return Place(c, o, PropTemplates.BouncyBall(radius), new Vector2(o.X, o.Y ?? c.FloorTop + radius));
            },
        });
        // y is the hook, with the bag hanging below it, so the default lies well above the floor
        // and not on it.
        r.Register(new LevelTemplate
        {
            Id = "punching-bag",
            Description = "A leather bag hanging on a rope of \"ropeLength\" (1) from a hook at x, y (3 above the floor): it swings when hit and drops when weapons have worn its \"health\" (30) away.",
            Fields =
            [
                TemplateField.Number("health", 1, 10000),
                TemplateField.Number("ropeLength", 0.1, 5),
            ],
            Build = static (c, o) => Place(c, o, PropTemplates.PunchingBag(o.Number("health", DefaultBagHealth), o.Number("ropeLength", DefaultRopeLength)),
                new Vector2(o.X, o.Y ?? c.FloorTop + 3f)),
        });
        r.Register(new LevelTemplate
        {
            Id = "pole",
            Description = "A steel pole \"height\" (2.5) tall standing on the floor (y: its foot): bots bump into it, the player passes through.",
            Fields = [TemplateField.Number("height", 0.3, 20)],
            Build = static (c, o) => Place(c, o, PropTemplates.Pole(o.Number("height", DefaultPoleHeight)), OnFloor(c, o)),
        });
        // Placed by its foot through OnFloor, so changing "size" needs no change of y to keep it
        // standing on the floor.
        r.Register(new LevelTemplate
        {
            Id = "upright-crate",
            Description = "A wooden crate of side \"size\" (0.5), marked with an arrow, standing on the floor: it is shoved about but never tips over.",
            Fields = [TemplateField.Number("size", 0.2, 3)],
            Build = static (c, o) => Place(c, o, PropTemplates.UprightCrate(o.Number("size", DefaultUprightCrateSize)), OnFloor(c, o)),
        });
        // Held looks the target up while the switch is being built, so the switch must come after
        // its target in the level file.
        r.Register(new LevelTemplate
        {
            Id = "switch",
            Description = "A lever box on the floor that holds the machinery and props of the earlier object named by \"target\" (its id), and of what is under it, still until play begins.",
            Fields = [TemplateField.Text("target", 32)],
            Build = static (c, o) => Place(c, o, PropTemplates.Switch(Held(c, o)), OnFloor(c, o)),
        });
        // Nothing of it is seen, so a missing y becomes plain 0 and the floor is not consulted.
        r.Register(new LevelTemplate
        {
            Id = "high-physics",
            Description = "Not drawn: while it exists the scene's physics solves positions 10 times a step instead of 3 (tall stacks, long chains).",
            Build = static (c, o) => Place(c, o, PropTemplates.HighPhysics, new Vector2(o.X, o.Y ?? 0)),
        });
    }

    /// <summary>
    /// The default point of props whose origin is their foot. For an object with a parent, Place
    /// uses the point as a local position, so both a given y and the floor's top then count from
    /// the parent.
    /// </summary>
    static Vector2 OnFloor(LevelContext c, LevelObject o) => new(o.X, o.Y ?? c.FloorTop);

    /// <summary>
    /// Overlays the file's values on a spawner that already has its own. Each fallback is the value
    /// the spawner holds at that moment, so a field left out changes nothing, and the defaults
    /// quoted in the description live in the spawner or its template, not here.
    /// </summary>
    static void Configure(Spawner s, LevelObject o)
    {
        s.MaxCount = o.Integer("count", s.MaxCount);
        s.Cycles = o.Integer("cycles", s.Cycles);
        s.CycleInterval = o.Integer("pause", s.CycleInterval);
        s.Delay = o.Integer("delay", s.Delay);
        s.RandomInterval = o.PointOf("interval", s.RandomInterval);
        s.Force = o.Number("force", s.Force);
    }

    /// <summary>What a switch holds: the machinery of its target, or nothing (with a log line) when the file names no earlier object.</summary>
    static Component[] Held(LevelContext c, LevelObject o)
    {
        // No target at all is accepted quietly as a switch that holds nothing. An id that is given
        // but not found is logged below, and the level still loads with an empty switch.
        if (o.Text("target") is not { } id) return [];
        if (c.ById.TryGetValue(id, out var target)) return PropTemplates.HeldBy(target);
        Log.Error($"{c.File.FileName}: {o.Path}.target: \"{id}\" is not the id of an earlier object; the switch holds nothing.");
        return [];
    }
}
