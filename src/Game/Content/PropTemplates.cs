using Code;
using Code.Env;

namespace Flailwork.Content;

/// <summary>
/// The launchers, spawners and props of the levels, drawn by what they are made of: iron for the cannon and its
/// balls, steel for poles and the spawner's hopper, wood for crates and the cannon's carriage, rubber for the
/// bouncy ball, leather for the punching bag. Each is built with its origin where it meets the floor or hangs
/// (the spawner's and bag's hook), facing right.
/// </summary>
public static class PropTemplates
{
    static readonly Color iron = new(0.24f, 0.25f, 0.28f);
    static readonly Color ironShine = new(0.5f, 0.52f, 0.58f);
    static readonly Color steel = new(0.7f, 0.74f, 0.8f);
    static readonly Color wood = new(0.62f, 0.42f, 0.23f);
    static readonly Color darkWood = new(0.36f, 0.23f, 0.12f);
    static readonly Color rubber = new(0.93f, 0.3f, 0.36f);
    static readonly Color rubberDark = new(0.55f, 0.12f, 0.18f);
    static readonly Color leather = new(0.62f, 0.16f, 0.14f);
    static readonly Color rope = new(0.78f, 0.68f, 0.48f);
    static readonly Color hazard = new(0.95f, 0.78f, 0.2f);
    static readonly Color ink = new(0.08f, 0.08f, 0.1f);
    const float Outline = 0.02f;

    // ---- the cannon ------------------------------------------------------------------------------

    public const float CannonBallRadius = 0.12f;
    const float CannonBallDensity = 40f;
    /// <summary>The carriage's box and where the barrel turns on it.</summary>
    static readonly Vector2 carriageSize = new(0.7f, 0.3f);
    static readonly Vector2 barrelPivot = new(0f, 0.42f);
    static readonly Vector2 barrelSize = new(0.95f, 0.28f);
    const float BarrelBack = 0.25f;
    /// <summary>
    /// A heavy barrel weighted below its trunnions: it rocks about level like a pendulum (about 2.5 s a swing), so
    /// each shot's kick, given the way it already turns, keeps it rocking by some 20 degrees instead of flinging it
    /// against a stop where it would stay.
    /// </summary>
    const float BarrelDensity = 150f;
    static readonly Vector2 barrelWeight = new(0f, -0.25f);
    const float BarrelInertiaScale = 20f;
    const float BarrelAngularDamping = 0.3f;
    static readonly JointAngleLimits2D barrelLimits = new(-30f, 30f);
    const float WheelRadius = 0.15f;

    /// <summary>An iron ball: what the cannon fires and a spawner may drop.</summary>
    public static readonly Template CannonBall = new("Cannon Ball", root =>
    {
        var rb = root.AddComponent<Rigidbody2D>();
        rb.LinearDamping = 0.1f;
        var c = root.AddComponent<CircleCollider2D>();
        c.Radius = CannonBallRadius;
        c.Density = CannonBallDensity;
        c.Bounciness = 0.2f;
        Shape(root, ShapeKind.Circle, Vector2.Zero, default, CannonBallRadius, iron, ink);
        Shape(root.CreateChild("Shine"), ShapeKind.Circle, new Vector2(-0.04f, 0.04f), default, 0.03f, ironShine, ironShine, outline: 0);
    });

    /// <summary>
    /// A wooden carriage with an iron barrel that rocks on it, firing <see cref="CannonBall"/>s along the barrel
    /// with <paramref name="force"/> every <paramref name="interval"/> seconds of play (the barrel is the cannon).
    /// </summary>
    public static Template Cannon(float force, float interval) => new("Cannon", root =>
    {
        var carriage = root.CreateChild("Carriage");
        var carriageBody = carriage.AddComponent<Rigidbody2D>();
        carriageBody.BodyType = RigidbodyType2D.Static;
        var carriageBox = carriage.AddComponent<BoxCollider2D>();
        carriageBox.Size = carriageSize;
        carriageBox.Offset = new Vector2(0, carriageSize.Y / 2);
        Shape(carriage, ShapeKind.Polygon, Vector2.Zero, default, 0, darkWood, ink,
            points: [new(-0.35f, 0.05f), new(0.35f, 0.05f), new(0.2f, 0.38f), new(-0.25f, 0.38f)]);
        for (var i = -1; i <= 1; i += 2)
        {
            var wheel = carriage.CreateChild("Wheel");
            Shape(wheel, ShapeKind.Circle, new Vector2(i * 0.2f, WheelRadius), default, WheelRadius, wood, ink, order: 2);
            Shape(wheel.CreateChild("Hub"), ShapeKind.Circle, new Vector2(i * 0.2f, WheelRadius), default, 0.04f, iron, ink, order: 3);
        }

        var barrel = root.CreateChild("Barrel");
        barrel.Transform.LocalPosition = barrelPivot;
        var barrelBody = barrel.AddComponent<Rigidbody2D>();
        barrelBody.InertiaScale = BarrelInertiaScale;
        barrelBody.AngularDamping = BarrelAngularDamping;
        var barrelBox = barrel.AddComponent<BoxCollider2D>();
        barrelBox.Size = barrelSize;
        barrelBox.Offset = new Vector2(barrelSize.X / 2 - BarrelBack, 0);
        barrelBox.Density = BarrelDensity;
        barrelBody.CenterOfMass = barrelWeight;
        var front = barrelSize.X - BarrelBack;
        Shape(barrel, ShapeKind.Polygon, Vector2.Zero, default, 0, iron, ink, order: 1,
            points: [new(-BarrelBack, -0.13f), new(front, -0.11f), new(front, 0.11f), new(-BarrelBack, 0.13f)]);
        Shape(barrel.CreateChild("Band"), ShapeKind.Box, new Vector2(front - 0.06f, 0), new Vector2(0.07f, 0.27f), 0, ironShine, ink, order: 2);
        Shape(barrel.CreateChild("Breech"), ShapeKind.Circle, new Vector2(-BarrelBack, 0), default, 0.13f, iron, ink, order: 1);
        var hinge = barrel.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = carriageBody;
        hinge.UseLimits = true;
        hinge.Limits = barrelLimits;
        var muzzle = barrel.CreateChild("Ball Point");
        muzzle.Transform.LocalPosition = new Vector2(front + 0.02f, 0);

        var cannon = barrel.AddComponent<BallCannon>();
        cannon.Force = force;
        cannon.Interval = interval;
        cannon.BallPrefab = CannonBall;
        cannon.Audio = SoundManager.Instance.AsNullable()?.Fireball;
        cannon.Rigidbody = barrelBody;
        cannon.Colliders = [carriageBox, barrelBox];
        cannon.BallPoint = muzzle;
    });

    // ---- the spawner and what it drops --------------------------------------------------------------

    public const float CrateSize = 0.36f;

    /// <summary>A wooden crate.</summary>
    public static readonly Template Crate = new("Crate", root =>
    {
        var rb = root.AddComponent<Rigidbody2D>();
        rb.LinearDamping = 0.2f;
        var c = root.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(CrateSize, CrateSize);
        c.Density = 2f;
        c.Friction = 0.7f;
        CrateLook(root, CrateSize);
    });

    /// <summary>What a spawner may drop, by the level file's name for it.</summary>
    public static Template[] Drops(string kind) => kind switch
    {
        "balls" => [CannonBall],
        "crates" => [Crate],
        "bombs" => [WeaponTemplates.Bomb],
        "weapons" => WeaponTemplates.All,
        _ => [CannonBall, Crate, WeaponTemplates.Bomb],
    };

    public static readonly string[] DropKinds = ["mixed", "balls", "crates", "bombs", "weapons"];

    /// <summary>
    /// A steel hopper, drawn only (things fall out of it freely), dropping <paramref name="objects"/> from its mouth at
    /// the origin as <see cref="Spawner"/> configured by <paramref name="configure"/>.
    /// </summary>
    public static Template Spawner(Template[] objects, Action<Spawner> configure) => new("Spawner", root =>
    {
        var spawner = root.AddComponent<Spawner>();
        spawner.Objects = objects;
        configure(spawner);
        Shape(root, ShapeKind.Polygon, Vector2.Zero, default, 0, steel, ink, sorting: -1,
            points: [new(-0.28f, 0.08f), new(0.28f, 0.08f), new(0.5f, 0.6f), new(-0.5f, 0.6f)]);
        Shape(root.CreateChild("Mouth"), ShapeKind.Box, new Vector2(0, 0.08f), new Vector2(0.56f, 0.06f), 0, ink, ink, sorting: -1, order: 1);
        Shape(root.CreateChild("Rim"), ShapeKind.Box, new Vector2(0, 0.6f), new Vector2(1.08f, 0.08f), 0, hazard, ink, sorting: -1, order: 1);
    });

    // ---- the bouncy ball ----------------------------------------------------------------------------

    const int BouncyParts = 8;
    const float BouncyPartFactor = 0.42f;
    const float BouncySpringHz = 6f;
    const float BouncySpringDamping = 0.05f;

    /// <summary>
    /// A rubber ball of a core and a ring of <see cref="BouncyParts"/> parts held by springs; the parts pass through
    /// one another (<see cref="BouncyBall"/>), so the ball squashes and springs back.
    /// </summary>
    public static Template BouncyBall(float radius) => new("Bouncy Ball", root =>
    {
        var ball = root.AddComponent<BouncyBall>();
        var part = radius * BouncyPartFactor;
        var core = Part(root, "Core", Vector2.Zero, part * 1.3f, rubberDark);
        var colliders = new Collider2D[BouncyParts + 1];
        colliders[0] = core.GetComponent<Collider2D>()!;
        var ring = new Rigidbody2D[BouncyParts];
        for (var i = 0; i < BouncyParts; i++)
        {
            var a = i * MathF.Tau / BouncyParts;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - part);
            ring[i] = Part(root, $"Part {i}", at, part, rubber);
            colliders[i + 1] = ring[i].GetComponent<Collider2D>()!;
            Spring(ring[i], core);
        }
        for (var i = 0; i < BouncyParts; i++) Spring(ring[i], ring[(i + 1) % BouncyParts]);
        ball.Colliders = colliders;

        static Rigidbody2D Part(SceneObject root, string name, Vector2 at, float r, Color color)
        {
            var o = root.CreateChild(name);
            o.Transform.LocalPosition = at;
            var rb = o.AddComponent<Rigidbody2D>();
            rb.LinearDamping = 0.05f;
            var c = o.AddComponent<CircleCollider2D>();
            c.Radius = r;
            c.Density = 1.5f;
            c.Bounciness = 0.9f;
            c.Friction = 0.9f;
            Shape(o, ShapeKind.Circle, Vector2.Zero, default, r, color, rubberDark);
            return rb;
        }

        static void Spring(Rigidbody2D from, Rigidbody2D to)
        {
            var s = from.SceneObject.AddComponent<SpringJoint2D>();
            s.ConnectedBody = to;
            s.Frequency = BouncySpringHz;
            s.DampingRatio = BouncySpringDamping;
        }
    });

    // ---- the punching bag ---------------------------------------------------------------------------

    static readonly Vector2 bagSize = new(0.36f, 0.95f);
    const float BagDensity = 20f;

    /// <summary>
    /// A leather bag hanging by a rope of <paramref name="ropeLength"/> from a hook at the origin; it swings when hit
    /// and drops when <paramref name="health"/> is worn away by weapons.
    /// </summary>
    public static Template PunchingBag(float health, float ropeLength) => new("Punching Bag", root =>
    {
        Shape(root, ShapeKind.Box, new Vector2(0, 0.04f), new Vector2(0.3f, 0.08f), 0, iron, ink, sorting: -1);
        Shape(root.CreateChild("Hook"), ShapeKind.Circle, Vector2.Zero, default, 0.045f, steel, ink, sorting: -1, order: 1);

        var bag = root.CreateChild("Bag");
        bag.Transform.LocalPosition = new Vector2(0, -ropeLength - bagSize.Y / 2);
        var rb = bag.AddComponent<Rigidbody2D>();
        rb.LinearDamping = 0.3f;
        rb.AngularDamping = 0.5f;
        var c = bag.AddComponent<CapsuleCollider2D>();
        c.Direction = CapsuleDirection2D.Vertical;
        c.Size = bagSize;
        c.Density = BagDensity;
        var top = bagSize.Y / 2;
        Shape(bag.CreateChild("Rope"), ShapeKind.Box, new Vector2(0, top + ropeLength / 2), new Vector2(0.035f, ropeLength), 0, rope, rope, sorting: -1, outline: 0);
        var look = Shape(bag, ShapeKind.Capsule, Vector2.Zero, bagSize, 0, leather, ink);
        look.Direction = CapsuleAxis.Vertical;
        for (var i = -1; i <= 1; i += 2)
            Shape(bag.CreateChild("Strap"), ShapeKind.Box, new Vector2(0, i * 0.28f), new Vector2(bagSize.X, 0.05f), 0, ink, ink, order: 1, outline: 0);
        var hinge = bag.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(0, top + ropeLength);

        var punchingBag = bag.AddComponent<Code.Env.PunchingBag>();
        punchingBag.Joint = hinge;
        punchingBag.Health = health;
    });

    // ---- the pole, the upright crate, the switch, high physics ------------------------------------

    public const float PoleWidth = 0.12f;

    /// <summary>A steel pole standing <paramref name="height"/> tall on the origin: bots bump into it, the player passes through.</summary>
    public static Template Pole(float height) => new("Pole", root =>
    {
        var rb = root.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Static;
        var c = root.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(PoleWidth, height);
        c.Offset = new Vector2(0, height / 2);
        root.AddComponent<Code.Env.Pole>();
        Shape(root, ShapeKind.Box, new Vector2(0, height / 2), new Vector2(PoleWidth, height), 0, steel, ink, sorting: -1);
        Shape(root.CreateChild("Foot"), ShapeKind.Box, new Vector2(0, 0.04f), new Vector2(0.3f, 0.08f), 0, iron, ink, sorting: -1, order: 1);
        Shape(root.CreateChild("Cap"), ShapeKind.Circle, new Vector2(0, height), default, 0.09f, hazard, ink, sorting: -1, order: 1);
    });

    /// <summary>A wooden crate of side <paramref name="size"/> that slides and is pushed about but never tips over.</summary>
    public static Template UprightCrate(float size) => new("Upright Crate", root =>
    {
        var rb = root.AddComponent<Rigidbody2D>();
        rb.LinearDamping = 0.2f;
        var c = root.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(size, size);
        c.Offset = new Vector2(0, size / 2);
        c.Density = 2f;
        c.Friction = 0.5f;
        root.AddComponent<IdentityRotation>();
        CrateLook(root, size, new Vector2(0, size / 2));
        Shape(root.CreateChild("Arrow"), ShapeKind.Polygon, new Vector2(0, size / 2), default, 0, hazard, ink, order: 2,
            points: [new(-0.08f * size, -0.25f * size), new(0.08f * size, -0.25f * size), new(0.08f * size, 0.05f * size),
                new(0.2f * size, 0.05f * size), new(0, 0.3f * size), new(-0.2f * size, 0.05f * size), new(-0.08f * size, 0.05f * size)]);
    });

    /// <summary>
    /// A lever box that holds <paramref name="held"/> disabled until play begins, then enables them
    /// (<see cref="EnableComponentsOnPlay"/>).
    /// </summary>
    public static Template Switch(Component[] held) => new("Switch", root =>
    {
        foreach (var c in held) c.Enabled = false;
        root.AddComponent<EnableComponentsOnPlay>().RotationRigidbody = held;
        Shape(root, ShapeKind.Box, new Vector2(0, 0.14f), new Vector2(0.3f, 0.28f), 0, iron, ink, sorting: -1);
        Shape(root.CreateChild("Lever"), ShapeKind.Box, new Vector2(0.06f, 0.34f), new Vector2(0.05f, 0.3f), 0, steel, ink, sorting: -1, order: 1);
        Shape(root.CreateChild("Knob"), ShapeKind.Circle, new Vector2(0.1f, 0.48f), default, 0.05f, rubber, ink, sorting: -1, order: 2);
    });

    /// <summary>
    /// The behaviours a switch holds on <paramref name="target"/> and under it: the level machinery and props
    /// (<c>Code.Env</c>) other than floors, which act through contacts, not over time.
    /// </summary>
    public static Component[] HeldBy(SceneObject target)
    {
        var all = new List<Component>();
        target.GetComponentsInChildren(all, includeInactive: true);
        all.RemoveAll(static c => c.GetType().Namespace != typeof(Floor).Namespace || c is Floor || c is EnableComponentsOnPlay || !c.Enabled);
        return [.. all];
    }

    /// <summary>The scene's physics solves positions 10 times a step while it exists (<see cref="HighPhysics"/>); nothing is drawn.</summary>
    public static readonly Template HighPhysics = new("High Physics", static root => root.AddComponent<Code.Env.HighPhysics>());

    // ---- drawing --------------------------------------------------------------------------------

    static void CrateLook(SceneObject root, float size, Vector2 centre = default)
    {
        Shape(root, ShapeKind.Box, centre, new Vector2(size, size), 0, wood, darkWood);
        var inner = size * 0.8f;
        var diagonal = root.CreateChild("Brace");
        diagonal.Transform.LocalPosition = centre;
        diagonal.Transform.LocalRotation = 45f;
        Shape(diagonal, ShapeKind.Box, Vector2.Zero, new Vector2(inner * 1.3f, size * 0.12f), 0, darkWood, darkWood, order: 1, outline: 0);
        for (var i = -1; i <= 1; i += 2)
            Shape(root.CreateChild("Slat"), ShapeKind.Box, centre + new Vector2(0, i * size * 0.42f), new Vector2(size, size * 0.12f), 0, darkWood, darkWood, order: 2, outline: 0);
    }

    /// <summary>A drawn shape on <paramref name="o"/> (the level content's builders share it).</summary>
    internal static ShapeRenderer Shape(SceneObject o, ShapeKind kind, Vector2 offset, Vector2 size, float radius, Color color, Color edge,
        int sorting = 0, int order = 0, float outline = Outline, Vector2[]? points = null)
    {
        var s = o.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Offset = offset;
        s.Size = size;
        s.Radius = radius;
        s.Color = color;
        s.OutlineColor = edge;
        s.OutlineWidth = outline;
        s.SortingLayer = sorting;
        s.Order = order;
        if (points is not null) s.Points = points;
        return s;
    }
}
