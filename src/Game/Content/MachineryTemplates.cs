using Code.Env;

namespace Flailwork.Content;

/// <summary>
/// The moving machinery, built from shapes so a player reads it at a glance: steel heads and platforms with dark
/// outlines, dark housings with a yellow hazard band, rods and spokes that show the motion. Heads, platforms, wheels
/// and rollers are kinematic bodies moved by their behaviours; a rotor's blade is a dynamic body on a hinge.
/// Everything is drawn behind the fighters and in front of the floor.
/// </summary>
public static class MachineryTemplates
{
    static readonly Color steel = new(0.74f, 0.78f, 0.84f);
    static readonly Color chrome = new(0.86f, 0.88f, 0.92f);
    static readonly Color housing = new(0.24f, 0.26f, 0.31f);
    static readonly Color hazard = new(0.96f, 0.76f, 0.18f);
    static readonly Color ink = new(0.08f, 0.09f, 0.11f);
    static readonly Color rail = new(0.96f, 0.76f, 0.18f, 0.35f);
    static readonly Color rubber = new(0.16f, 0.16f, 0.18f);
    static readonly Color cog = new(0.42f, 0.36f, 0.3f);
    const float Outline = 0.035f;
    const float MetalFriction = 0.6f;
    const float GripFriction = 1.2f;
    // Draw orders within the default sorting layer: below the fighters, housings over the rods they hide.
    const int RodOrder = -30, HousingOrder = -20, PartOrder = -10;

    // ---- pistons ------------------------------------------------------------------------------

    /// <summary>The punching piston's head: a plate this big, at rest on the object's position.</summary>
    public static readonly Vector2 PistonHead = new(0.26f, 0.9f);
    /// <summary>The reach in front of the head that sets it off.</summary>
    public static readonly Vector2 PistonTrigger = new(1.5f, 1.1f);

    /// <summary>
    /// A wall piston facing right: housing behind the object's position, the head's plate on it, and a trigger box in
    /// front of the head that punches whatever enters it out by <see cref="Piston.Reach"/>.
    /// </summary>
    public static Template Piston() => new("Piston", root =>
    {
        Solid(root, new Vector2(-0.6f, 0), new Vector2(0.9f, 0.7f), housing, HousingOrder);
        Shape(root, ShapeKind.Box, new Vector2(-0.6f, 0), new Vector2(0.14f, 0.7f), hazard, HousingOrder + 1);
        var trigger = root.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Offset = new Vector2(PistonHead.X / 2 + PistonTrigger.X / 2, 0);
        trigger.Size = PistonTrigger;
        var (head, collider) = Head(root, Vector2.Zero, PistonHead, rodAlongX: true, rodLength: 1.1f);
        var piston = root.AddComponent<Piston>();
        piston.Rigidbody = head;
        piston.Collider = collider;
    });

    /// <summary>
    /// A piston in the floor (or, <paramref name="down"/>, in a ceiling) that strokes along its up axis at random:
    /// the object's position is the head's rest, the housing under it. Mirroring turns the stroke round, so a
    /// downward one is built mirrored.
    /// </summary>
    public static Template RandomPiston(bool sharp, bool down) => new(sharp ? "Sharp random piston" : "Random piston", root =>
    {
        var d = down ? -1f : 1f;
        // Deep enough to hide the whole rod at rest: the housing sits in the floor.
        Solid(root, new Vector2(0, -1.3f * d), new Vector2(1.2f, 2.4f), housing, HousingOrder);
        Shape(root, ShapeKind.Box, new Vector2(0, -0.12f * d), new Vector2(1.2f, 0.08f), hazard, HousingOrder + 1);
        var (head, _) = Head(root, Vector2.Zero, new Vector2(sharp ? 0.5f : 0.95f, 0.2f), rodAlongX: false, rodLength: 2.2f * d);
        var piston = root.AddComponent<PistonRandom>();
        piston.Rigidbody = head;
        piston.IsSharply = sharp;
    });

    /// <summary>
    /// A ram that slides out of its housing once play begins, <paramref name="speedPerStep"/> a physics step, until
    /// it is <paramref name="maxDistance"/> out.
    /// </summary>
    public static Template SlidingPiston(float speedPerStep, float maxDistance) => new("Sliding piston", root =>
    {
        Solid(root, new Vector2(-0.55f, 0), new Vector2(0.8f, 1.2f), housing, HousingOrder);
        Shape(root, ShapeKind.Box, new Vector2(-0.55f, 0), new Vector2(0.8f, 0.12f), hazard, HousingOrder + 1);
        var (ram, _) = Head(root, Vector2.Zero, new Vector2(0.3f, 1.5f), rodAlongX: true, rodLength: maxDistance + 0.6f);
        var move = root.AddComponent<PistonMove>();
        move.Rigidbody = ram;
        move.Speed = speedPerStep;
        move.MaxDistance = maxDistance;
    });

    // ---- platforms ----------------------------------------------------------------------------

    public const float PlatformThickness = 0.22f;

    /// <summary>A platform gliding from the object's position to <paramref name="distance"/> from it and back; its path is drawn as a rail.</summary>
    public static Template Platform(Vector2 distance, float width, float speed) => new("Moving platform", root =>
    {
        Rail(root, Vector2.Zero, distance);
        var platform = PlatformBody(root, Vector2.Zero, width);
        var moving = root.AddComponent<PlatformMoving>();
        moving.Platform = platform;
        moving.Distance = distance;
        moving.Speed = speed;
    });

    /// <summary>A platform gliding between two end points (objects under this one, at <paramref name="a"/> and <paramref name="b"/> from it).</summary>
    public static Template PlatformPoints(Vector2 a, Vector2 b, float width, float speed) => new("Platform between points", root =>
    {
        Rail(root, a, b);
        var ends = new SceneObject[2];
        for (var i = 0; i < 2; i++)
        {
            ends[i] = root.CreateChild(i == 0 ? "A" : "B");
            ends[i].Transform.LocalPosition = i == 0 ? a : b;
        }
        var platform = PlatformBody(root, a, width);
        var moving = root.AddComponent<PlatformMovingPoints>();
        moving.A = ends[0];
        moving.B = ends[1];
        moving.Platform = platform;
        moving.Speed = speed;
    });

    /// <summary>
    /// <paramref name="count"/> platforms on a circle round the object's position, evenly spaced from straight above;
    /// the caller sets <see cref="RotateAround.Offset"/> to the world centre once it is placed (<see cref="Centre"/>).
    /// </summary>
    public static Template Carousel(float radius, float rotationSpeed, int count, float width) => new("Carousel", root =>
    {
        var ring = root.AddComponent<LineRenderer>();
        ring.Points = [.. Enumerable.Range(0, 48).Select(i => RotateAround.RestPosition(Vector2.Zero, radius, i, 48))];
        ring.IsLoop = true;
        ring.Width = 0.04f;
        ring.Color = rail;
        ring.Order = RodOrder;
        Shape(root, ShapeKind.Circle, Vector2.Zero, new Vector2(0.16f), housing, HousingOrder, radius: 0.16f);
        var around = root.AddComponent<RotateAround>();
        around.Radius = radius;
        around.RotationSpeed = rotationSpeed;
        around.Platforms = new Rigidbody2D[count];
        for (var i = 0; i < count; i++) around.Platforms[i] = PlatformBody(root, RotateAround.RestPosition(Vector2.Zero, radius, i, count), width);
    });

    /// <summary>Puts a placed carousel's circle centre where it stands.</summary>
    public static SceneObject Centre(SceneObject carousel)
    {
        if (carousel.GetComponent<RotateAround>() is { } around) around.Offset = carousel.Transform.Position;
        return carousel;
    }

    // ---- wheels, gears, rotors, belts ---------------------------------------------------------

    /// <summary>A kinematic wheel spinning at <paramref name="speed"/> degrees a second, its spokes turning with it: it carries what touches it.</summary>
    public static Template Wheel(float radius, float speed) => new("Wheel", root =>
    {
        var spin = root.AddComponent<RotationRigidbody>();
        spin.Rigidbody = SpokedRoller(root, radius);
        spin.Speed = speed;
    });

    /// <summary>A cog in the background turned <paramref name="degreesPerStep"/> every physics step: scenery, it touches nothing.</summary>
    public static Template Gear(float radius, float degreesPerStep) => new("Gear", root =>
    {
        const int teeth = 10;
        for (var i = 0; i < teeth; i++)
        {
            var tooth = root.CreateChild("Tooth");
            tooth.Transform.LocalRotation = i * 360f / teeth;
            Shape(tooth, ShapeKind.Box, new Vector2(radius, 0), new Vector2(radius * 0.35f, radius * 0.3f), cog, RodOrder - 2);
        }
        Shape(root, ShapeKind.Circle, Vector2.Zero, default, cog, RodOrder - 1, radius: radius);
        Shape(root, ShapeKind.Circle, Vector2.Zero, default, housing, RodOrder, radius: radius * 0.3f);
        root.AddComponent<Code.Env.Rotation>().Speed = degreesPerStep;
    });

    /// <summary>
    /// A blade of <paramref name="length"/> on a hinge at the object's position, driven by <paramref name="torque"/>;
    /// with <paramref name="holdUntilPlay"/> its hinge's limits hold it level and its drive is off until play begins.
    /// </summary>
    public static Template Rotor(float length, float torque, bool holdUntilPlay) => new("Rotor", root =>
    {
        var blade = root.CreateChild("Blade");
        var body = blade.AddComponent<Rigidbody2D>();
        body.AngularDamping = 2f;
        body.GravityScale = 0f;
        var box = blade.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(length, 0.16f);
        box.Density = 3f;
        box.Friction = MetalFriction;
        Shape(blade, ShapeKind.Box, Vector2.Zero, new Vector2(length, 0.16f), steel, PartOrder, outline: true);
        Shape(blade, ShapeKind.Box, new Vector2(length * 0.45f, 0), new Vector2(length * 0.1f, 0.16f), hazard, PartOrder + 1);
        Shape(blade, ShapeKind.Box, new Vector2(-length * 0.45f, 0), new Vector2(length * 0.1f, 0.16f), hazard, PartOrder + 1);
        var hinge = blade.AddComponent<HingeJoint2D>();
        hinge.UseLimits = holdUntilPlay;
        hinge.Limits = new JointAngleLimits2D(0, 0);
        var drive = blade.AddComponent<RotationTorque>();
        drive.Rigidbody = body;
        drive.Torque = torque;
        drive.Enabled = !holdUntilPlay;
        Shape(root, ShapeKind.Circle, Vector2.Zero, default, housing, PartOrder + 2, radius: 0.12f, outline: true);
        if (!holdUntilPlay) return;
        var unfix = root.AddComponent<UnfixRotors>();
        unfix.Joints = [hinge];
        unfix.Rotations = [drive];
    });

    /// <summary>Thickness and length of a belt's links.</summary>
    const float LinkThickness = 0.09f, LinkLength = 0.2f;

    /// <summary>
    /// A belt of hinged links round two spinning rollers <paramref name="length"/> apart, which move <paramref name="offset"/>
    /// further apart each at start to tighten it and run up to <paramref name="speed"/> degrees a second: the top of the
    /// belt carries what stands on it.
    /// </summary>
    public static Template Track(float length, float radius, float offset, float speed) => new("Track", root =>
    {
        var rollers = new RotationRigidbody[2];
        for (var i = 0; i < 2; i++)
        {
            var roller = root.CreateChild(i == 0 ? "Roller 1" : "Roller 2");
            roller.Transform.LocalPosition = new Vector2((i == 0 ? -1 : 1) * length / 2, 0);
            rollers[i] = roller.AddComponent<RotationRigidbody>();
            rollers[i].Rigidbody = SpokedRoller(roller, radius);
        }
        Belt(root, length + 2 * offset, radius + LinkThickness / 2);
        var track = root.AddComponent<Track>();
        track.Roller1 = rollers[0];
        track.Roller2 = rollers[1];
        track.Offset = offset;
        track.Speed = speed;
    });

    /// <summary>A closed chain of links laid round the rollers' final places (slack until they move apart).</summary>
    static void Belt(SceneObject root, float span, float r)
    {
        var perimeter = 2 * span + 2 * MathF.PI * r;
        var n = Math.Max(8, (int)MathF.Round(perimeter / LinkLength));
        var step = perimeter / n;
        var bodies = new Rigidbody2D[n];
        for (var i = 0; i < n; i++)
        {
            var (at, angle) = OnStadium(i * step + step / 2, span, r);
            var link = root.CreateChild($"Link {i}");
            link.Transform.LocalPosition = at;
            link.Transform.LocalRotation = angle;
            var rb = link.AddComponent<Rigidbody2D>();
            rb.LinearDamping = 0.2f;
            var c = link.AddComponent<BoxCollider2D>();
            c.Size = new Vector2(step * 0.92f, LinkThickness);
            c.Density = 4f;
            c.Friction = GripFriction;
            Shape(link, ShapeKind.Box, Vector2.Zero, new Vector2(step * 0.92f, LinkThickness), rubber, PartOrder + 3, outline: true);
            bodies[i] = rb;
        }
        for (var i = 0; i < n; i++)
        {
            var hinge = bodies[i].SceneObject.AddComponent<HingeJoint2D>();
            hinge.Anchor = new Vector2(-step / 2, 0);
            hinge.ConnectedBody = bodies[(i + n - 1) % n];
        }
    }

    /// <summary>The point <paramref name="s"/> along a stadium (clockwise from the top's left end) and its heading in degrees.</summary>
    static (Vector2 At, float Angle) OnStadium(float s, float span, float r)
    {
        var half = span / 2;
        var arc = MathF.PI * r;
        if (s < span) return (new Vector2(-half + s, r), 0f);
        s -= span;
        if (s < arc)
        {
            var a = s / r;
            return (new Vector2(half + r * MathF.Sin(a), r * MathF.Cos(a)), -a * 180f / MathF.PI);
        }
        s -= arc;
        if (s < span) return (new Vector2(half - s, -r), 180f);
        s -= span;
        var b = s / r;
        return (new Vector2(-half - r * MathF.Sin(b), -r * MathF.Cos(b)), 180f - b * 180f / MathF.PI);
    }

    // ---- parts --------------------------------------------------------------------------------

    /// <summary>A steel head (kinematic) at <paramref name="at"/> with its chrome rod running back into the housing.</summary>
    static (Rigidbody2D Body, Collider2D Collider) Head(SceneObject root, Vector2 at, Vector2 size, bool rodAlongX, float rodLength)
    {
        var head = root.CreateChild("Head");
        head.Transform.LocalPosition = at;
        var body = head.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var box = head.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Friction = MetalFriction;
        Shape(head, ShapeKind.Box, Vector2.Zero, size, steel, PartOrder, outline: true);
        Shape(head, ShapeKind.Box, Vector2.Zero, rodAlongX ? new Vector2(size.X * 0.3f, size.Y * 0.8f) : new Vector2(size.X * 0.8f, size.Y * 0.3f), chrome, PartOrder + 1);
        var rod = rodAlongX ? new Vector2(-rodLength / 2, 0) : new Vector2(0, -rodLength / 2);
        var rodSize = rodAlongX ? new Vector2(MathF.Abs(rodLength), 0.14f) : new Vector2(0.14f, MathF.Abs(rodLength));
        Shape(head, ShapeKind.Box, rod, rodSize, chrome, RodOrder, outline: true);
        return (body, box);
    }

    /// <summary>A kinematic steel platform centred at <paramref name="at"/> with rivets at its ends.</summary>
    static Rigidbody2D PlatformBody(SceneObject root, Vector2 at, float width)
    {
        var platform = root.CreateChild("Platform");
        platform.Transform.LocalPosition = at;
        var body = platform.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var size = new Vector2(width, PlatformThickness);
        var box = platform.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Friction = GripFriction;
        Shape(platform, ShapeKind.Box, Vector2.Zero, size, steel, PartOrder, outline: true);
        Shape(platform, ShapeKind.Box, new Vector2(0, -PlatformThickness * 0.25f), new Vector2(width, PlatformThickness * 0.2f), hazard, PartOrder + 1);
        for (var s = -1; s <= 1; s += 2)
            Shape(platform, ShapeKind.Circle, new Vector2(s * (width / 2 - 0.1f), PlatformThickness * 0.12f), default, housing, PartOrder + 2, radius: 0.035f);
        return body;
    }

    /// <summary>A kinematic roller on <paramref name="obj"/>: a rubber tyre, a steel disc, spokes and a hub.</summary>
    static Rigidbody2D SpokedRoller(SceneObject obj, float radius)
    {
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Friction = GripFriction;
        Shape(obj, ShapeKind.Circle, Vector2.Zero, default, rubber, PartOrder, radius: radius, outline: true);
        Shape(obj, ShapeKind.Circle, Vector2.Zero, default, steel, PartOrder + 1, radius: radius * 0.78f);
        for (var i = 0; i < 3; i++)
        {
            var spoke = obj.CreateChild("Spoke");
            spoke.Transform.LocalRotation = i * 60f;
            Shape(spoke, ShapeKind.Box, Vector2.Zero, new Vector2(radius * 1.5f, radius * 0.14f), housing, PartOrder + 2);
        }
        Shape(obj, ShapeKind.Circle, Vector2.Zero, default, hazard, PartOrder + 3, radius: radius * 0.18f);
        return body;
    }

    /// <summary>A static box of the housing: fighters stand on it and bump into it.</summary>
    static void Solid(SceneObject root, Vector2 at, Vector2 size, Color color, int order)
    {
        var part = root.CreateChild("Housing");
        part.Transform.LocalPosition = at;
        var box = part.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Friction = MetalFriction;
        Shape(part, ShapeKind.Box, Vector2.Zero, size, color, order, outline: true);
    }

    /// <summary>A faint dashed-free rail from <paramref name="a"/> to <paramref name="b"/> with a stop at each end: where a platform goes.</summary>
    static void Rail(SceneObject root, Vector2 a, Vector2 b)
    {
        var line = root.AddComponent<LineRenderer>();
        line.Points = [a, b];
        line.Width = 0.05f;
        line.Color = rail;
        line.Order = RodOrder;
        Shape(root, ShapeKind.Circle, a, default, housing, RodOrder + 1, radius: 0.07f);
        Shape(root, ShapeKind.Circle, b, default, housing, RodOrder + 1, radius: 0.07f);
    }

    static ShapeRenderer Shape(SceneObject obj, ShapeKind kind, Vector2 offset, Vector2 size, Color color, int order, float radius = 0, bool outline = false)
    {
        var s = obj.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Offset = offset;
        s.Size = size;
        s.Radius = radius;
        s.Color = color;
        s.Order = order;
        if (outline)
        {
            s.OutlineColor = ink;
            s.OutlineWidth = Outline;
        }
        return s;
    }
}
