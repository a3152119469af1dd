using Code;
using Code.Misc;
using Code.Weapon;

namespace Flailwork.Content;

/// <summary>Colours of a fighter.</summary>
public sealed record FighterLook(string Name, Color Body, Color Outline, Color Head)
{
    public static readonly FighterLook Player = new("Player", new Color(0.96f, 0.96f, 0.98f), new Color(0.08f, 0.09f, 0.12f), new Color(0.98f, 0.93f, 0.86f));
    public static readonly FighterLook Dummy = new("Dummy", new Color(0.86f, 0.3f, 0.26f), new Color(0.12f, 0.05f, 0.05f), new Color(0.92f, 0.78f, 0.7f));
    public static readonly FighterLook Green = new("Green", new Color(0.35f, 0.7f, 0.4f), new Color(0.05f, 0.15f, 0.07f), new Color(0.85f, 0.8f, 0.7f));
    public static readonly FighterLook Blue = new("Blue", new Color(0.3f, 0.5f, 0.9f), new Color(0.05f, 0.08f, 0.2f), new Color(0.9f, 0.82f, 0.74f));
    public static readonly FighterLook Boss = new("Boss", new Color(0.22f, 0.2f, 0.26f), new Color(0.05f, 0.04f, 0.06f), new Color(0.5f, 0.45f, 0.55f));
}

/// <summary>
/// The default fighter: thirteen body parts in the fixed index order and two hands, drawn as a stick figure.
/// Every tuning value of its physical layout is here. Facing right, local +x of a limb runs away from its
/// parent joint; the root sits at the hips' centre.
/// </summary>
public static class FighterTemplates
{
    // Whole-body tuning.
    public const float LinearDamping = 2f;
    public const float AngularDamping = 0.05f;
    /// <summary>The hips resist turning ~9× their shape's inertia: rotation moves then hold the body upright.</summary>
    public const float HipsInertiaScale = 9f;
    /// <summary>The three upper torso segments resist turning ~5× their shapes' inertia: a hard push on the chest (the
    /// kick's) moves the spine as one piece instead of snapping it far past its limits, where it curled the torso down
    /// between the legs and stayed caught on the thighs.</summary>
    public const float SpineInertiaScale = 5f;
    public const float PlayerMoveForce = 0.5f;
    /// <summary>
    /// A bot walks by one continuous force (newtons) on its front thigh, so the force must beat the feet's grip on the
    /// floor (μ ≈ 0.66 × 12.5 kg × 9.81 ≈ 80 N) before it moves at all; beyond that the damping (2 per part, 25 N per
    /// unit/s for the whole body) sets the pace: 100 N walks a bare-handed bot ≈ 0.75 units/s on flat ground, an armed
    /// one ≈ 0.6, close to the player's walk.
    /// </summary>
    public const float BotMoveForce = 100f;
    public const float LimbFriction = 0.4f;
    public const float FootFriction = 0.73f;
    public const float OutlineWidth = 0.025f;
    /// <summary>Fists hit softer than weapons.</summary>
    public const float FistDamage = 0.5f;

    /// <summary>Feet bottom below the hips' centre (hip joint, splayed thigh, vertical shin, round foot end).</summary>
    public const float HipsHeight = 0.875f;

    /// <summary>Jump impulse per part by tilt: full when upright, still enough to get up from lying.</summary>
    public static ResponseCurve JumpCurve() => new((0f, 8f), (45f, 7.5f), (90f, 6.5f), (180f, 5f));

    /// <summary>The shape of a body part: capsules lie along the part's x axis, upright ones along its y axis.</summary>
    internal enum Kind { Box, Circle, Capsule, Upright }

    /// <summary>
    /// One part: where it sits (root space, facing right), its shape, mass and joint, how much more than its shape it
    /// resists turning; accent parts take the look's second colour.
    /// </summary>
    internal sealed record PartLayout(
        string Name, Kind Kind, Vector2 Center, float Rotation, float Length, float Width, float Mass,
        int Parent, Vector2 Joint, JointAngleLimits2D? Limits, float DamageFactor, float TearOffChance,
        float Friction, int SortOrder, float FountainRotation, bool Accent = false, float InertiaScale = 1f);

    // Joints: hips centre (0,0); hip joint (0,-0.06); shoulder (0,0.5). Thighs splay ±25° from straight down.
    static readonly Vector2 hip = new(0, -0.06f);
    static readonly Vector2 shoulder = new(0, 0.5f);
    const float ThighLength = 0.40f, ShinLength = 0.39f, UpperArmLength = 0.27f, ForearmLength = 0.24f;

    static Vector2 Along(Vector2 from, float degrees, float distance)
    {
        var r = degrees * MathF.PI / 180f;
        return from + new Vector2(MathF.Cos(r), MathF.Sin(r)) * distance;
    }

    // The limbs, each hung from its joint at an angle (degrees, 0 = facing direction).
    internal static PartLayout Thigh(string name, float angle, int parent, int order) =>
        new(name, Kind.Capsule, Along(hip, angle, ThighLength / 2), angle, ThighLength, 0.16f, 1.64f, parent, hip, new(-30, 30), 0.8f, 0.4f, LimbFriction, order, -90);

    /// <summary>A shin hanging straight down from the knee of the thigh at <paramref name="thighAngle"/>.</summary>
    internal static PartLayout Shin(string name, float thighAngle, int parent, int order)
    {
        var knee = Along(hip, thighAngle, ThighLength);
        return new(name, Kind.Capsule, Along(knee, -90, ShinLength / 2), -90, ShinLength, 0.12f, 1.40f, parent, knee, new(-4, 4), 0.8f, 0.5f, FootFriction, order, -90);
    }

    internal static PartLayout UpperArm(string name, Vector2 at, float angle, int parent, int order) =>
        new(name, Kind.Capsule, Along(at, angle, UpperArmLength / 2), angle, UpperArmLength, 0.09f, 0.18f, parent, at, null, 0.7f, 0.5f, LimbFriction, order, -90);

    /// <summary>A forearm in line with the upper arm that hangs from <paramref name="at"/> at <paramref name="angle"/>.</summary>
    internal static PartLayout Forearm(string name, Vector2 at, float angle, int parent, int order)
    {
        var elbow = Along(at, angle, UpperArmLength);
        return new(name, Kind.Capsule, Along(elbow, angle, ForearmLength / 2), angle, ForearmLength, 0.08f, 0.35f, parent, elbow, new(0, 140), 0.7f, 0.6f, LimbFriction, order, -90);
    }

    // Non-arm limits are symmetric about the built pose, so a mirrored fighter bends the same way as the original;
    // the elbows' one-sided range is flipped for a mirrored fighter by the fighter itself.
    /// <summary>The default fighter's thirteen parts in the fixed index order; the skins reuse its torso, legs and arms.</summary>
    internal static readonly PartLayout[] Parts =
    [
        new("Head", Kind.Circle, new(0, 0.68f), 0, 0.28f, 0.28f, 0.43f, 1, new(0, 0.54f), new(-20, 20), 2f, 0.35f, LimbFriction, 3, 90),
        new("Torso1", Kind.Box, new(0, 0.45f), 0, 0.16f, 0.24f, 0.46f, 2, new(0, 0.37f), new(-8, 8), 1f, 0f, LimbFriction, 1, 90, InertiaScale: SpineInertiaScale),
        new("Torso2", Kind.Box, new(0, 0.30f), 0, 0.14f, 0.20f, 0.46f, 3, new(0, 0.23f), new(-8, 8), 1f, 0f, LimbFriction, 1, 90, InertiaScale: SpineInertiaScale),
        new("Torso3", Kind.Box, new(0, 0.16f), 0, 0.14f, 0.20f, 0.46f, 4, new(0, 0.09f), new(-8, 8), 1f, 0f, LimbFriction, 1, 90, InertiaScale: SpineInertiaScale),
        new("Torso4", Kind.Box, new(0, 0), 0, 0.18f, 0.22f, 3.57f, -1, default, null, 1f, 0f, LimbFriction, 1, 0, InertiaScale: HipsInertiaScale),
        Thigh("LegBack1", -115, 4, -2),
        Shin("LegBack2", -115, 5, -2),
        Thigh("LegForward1", -65, 4, 2),
        Shin("LegForward2", -65, 7, 2),
        UpperArm("Shoulder1", shoulder, -90, 1, 4),
        Forearm("Arm1", shoulder, -90, 9, 4),
        UpperArm("Shoulder2", shoulder, -90, 1, -3),
        Forearm("Arm2", shoulder, -90, 11, -3),
    ];

    /// <summary>Which parts get the full push when a part is pushed (the walk's leg pushes reach the hips).</summary>
    internal static readonly int[][] Connected = [[], [0, 2], [], [], [], [4], [5, 4], [4], [7, 4], [], [], [], []];

    /// <summary>
    /// A fighter template. The player's is tagged "Player" with its parts on the player layer. The walking force is
    /// the player's or the bots' unless given.
    /// </summary>
    public static Template Stickman(FighterLook look, bool isPlayer, float? moveForce = null) =>
        new($"Fighter ({look.Name})", root => Build(root, look, isPlayer, moveForce ?? MoveForceOf(isPlayer)));

    /// <summary>
    /// The default fighter in <paramref name="look"/>, then <paramref name="dress"/> adds its extras (a headband,
    /// armour) before it wakes: a skin that is the default body in other clothes.
    /// </summary>
    public static Template Dressed(FighterLook look, bool isPlayer, Action<Code.Stickman> dress) =>
        new($"Fighter ({look.Name})", root => dress(Build(root, look, isPlayer, MoveForceOf(isPlayer))));

    /// <summary>The walking force a fighter gets unless its level sets one: the player's swing-driven push or a bot's continuous force.</summary>
    internal static float MoveForceOf(bool isPlayer) => isPlayer ? PlayerMoveForce : BotMoveForce;

    static Code.Stickman Build(SceneObject root, FighterLook look, bool isPlayer, float moveForce)
    {
        var (objects, bodies, layer) = BuildParts(root, Parts, Connected, look, isPlayer);
        // A small eye on the head shows which way the fighter faces.
        Eye(objects[0], new Vector2(0.065f, 0.025f), look.Outline, Parts[0].SortOrder + 1);
        Grabbing[] hands = [Arm(objects[9], objects[10], layer, 6, isPlayer), Arm(objects[11], objects[12], layer, -2, isPlayer)];
        AddFist(objects[6], isPlayer);
        return AddFighter<Code.Stickman>(root, bodies, hands, moveForce);
    }

    /// <summary>
    /// The bodies, colliders, hinges and shapes of <paramref name="parts"/> under <paramref name="root"/>, each on the
    /// player's or the bots' layer.
    /// </summary>
    internal static (SceneObject[] Objects, BodyPart[] Bodies, int Layer) BuildParts(SceneObject root, PartLayout[] parts, int[][] connected,
        FighterLook look, bool isPlayer)
    {
        if (isPlayer) root.Tag = Tags.Player;
        var layer = isPlayer ? Layers.Player : Layers.Bots;
        var objects = new SceneObject[parts.Length];
        var bodies = new BodyPart[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var layout = parts[i];
            var o = root.CreateChild(layout.Name);
            o.Layer = layer;
            // Weapons that may not hurt the player recognise its parts by their tag.
            if (isPlayer) o.Tag = Tags.Player;
            o.Transform.LocalPosition = layout.Center;
            o.Transform.LocalRotation = layout.Rotation;
            var rb = o.AddComponent<Rigidbody2D>();
            rb.LinearDamping = LinearDamping;
            rb.AngularDamping = AngularDamping;
            rb.InertiaScale = layout.InertiaScale;
            objects[i] = o;
        }
        for (var i = 0; i < parts.Length; i++)
        {
            var layout = parts[i];
            var o = objects[i];
            var collider = AddCollider(o, layout.Kind, layout.Length, layout.Width, layout.Mass);
            collider.Friction = layout.Friction;
            if (layout.Parent >= 0)
            {
                var hinge = o.AddComponent<HingeJoint2D>();
                hinge.ConnectedBody = objects[layout.Parent].GetComponent<Rigidbody2D>();
                hinge.Anchor = o.Transform.InverseTransformPoint(layout.Joint);
                if (layout.Limits is { } limits)
                {
                    hinge.UseLimits = true;
                    hinge.Limits = limits;
                }
            }
            var part = o.AddComponent<BodyPart>();
            part.Rigidbody = o.GetComponent<Rigidbody2D>();
            part.DamageFactor = layout.DamageFactor;
            part.TearOffChance = layout.TearOffChance;
            part.BloodFountainRotation = layout.FountainRotation;
            part.SpiteRenderers = [AddShape(o, layout, look)];
            bodies[i] = part;
        }
        for (var i = 0; i < parts.Length; i++)
            bodies[i].ConnectedParts = [.. connected[i].Select(j => bodies[j])];
        return (objects, bodies, layer);
    }

    /// <summary>
    /// Hangs a forearm under its upper arm (turning the upper arm's object carries the forearm with it) and gives it
    /// a hand, whose sprite order for held weapons is <paramref name="order"/>, and a fist.
    /// </summary>
    internal static Grabbing Arm(SceneObject upper, SceneObject forearm, int layer, int order, bool isPlayer)
    {
        forearm.Transform.SetParent(upper.Transform);
        var point = forearm.CreateChild("Hand");
        point.Transform.LocalPosition = new Vector2(ForearmLength / 2f, 0);
        var hand = forearm.AddComponent<Grabbing>();
        hand.Point = point.Transform;
        hand.JointAnchor = point.Transform.LocalPosition;
        // Hands skip their own fighter's layer, so a hand never grabs its own body.
        hand.LayerMask = ~(1 << layer);
        hand.OrderInLayer = order;
        AddFist(forearm, isPlayer);
        return hand;
    }

    internal static void Eye(SceneObject on, Vector2 at, Color color, int order)
    {
        var eye = on.CreateChild("Eye");
        eye.Transform.LocalPosition = at;
        var shape = eye.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Radius = 0.028f;
        shape.Color = color;
        shape.Order = order;
    }

    /// <summary>The fighter behaviour of type <typeparamref name="T"/> on the root, with its parts, hands and walking force.</summary>
    internal static T AddFighter<T>(SceneObject root, BodyPart[] bodies, Grabbing[] hands, float moveForce) where T : Code.Stickman, new()
    {
        var fighter = root.AddComponent<T>();
        fighter.BodyParts = bodies;
        fighter.Grabbing = hands;
        fighter.MoveForce = moveForce;
        fighter.JumpCurve = JumpCurve();
        fighter.GrabCircles = [.. hands.Select(GrabCircle)];
        return fighter;
    }

    static readonly Color grabCircleFill = new(1f, 0.79f, 0.24f, 0.18f);
    static readonly Color grabCircleEdge = new(1f, 0.79f, 0.24f, 0.9f);
    const float GrabCircleRadius = 0.17f, GrabCircleOutline = 0.02f;

    /// <summary>The grab tutorial's ring round a hand, off until the tutorial shows it while grab is held.</summary>
    static ShapeRenderer GrabCircle(Grabbing hand)
    {
        var ring = (hand.Point?.SceneObject ?? hand.SceneObject).CreateChild("Grab circle");
        var shape = ring.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Radius = GrabCircleRadius;
        shape.Color = grabCircleFill;
        shape.OutlineColor = grabCircleEdge;
        shape.OutlineWidth = GrabCircleOutline;
        shape.Order = 40;
        shape.Enabled = false;
        return shape;
    }

    /// <summary>Fists and the back foot hit like weapons; a bot's hurt the player.</summary>
    internal static void AddFist(SceneObject part, bool isPlayer)
    {
        var fist = part.AddComponent<Fist>();
        fist.CanHurtPlayer = !isPlayer;
        fist.Damage = FistDamage;
        fist.Crit = 0.02f;
    }

    /// <summary>A part's collider of <paramref name="mass"/>; length runs along the part, width across it.</summary>
    internal static Collider2D AddCollider(SceneObject o, Kind kind, float length, float width, float mass)
    {
        switch (kind)
        {
            case Kind.Circle:
                var circle = o.AddComponent<CircleCollider2D>();
                circle.Radius = width / 2f;
                circle.Density = mass / (MathF.PI * circle.Radius * circle.Radius);
                return circle;
            case Kind.Box:
                var box = o.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(width, length);
                box.Density = mass / (width * length);
                return box;
            default:
                var capsule = o.AddComponent<CapsuleCollider2D>();
                var upright = kind == Kind.Upright;
                capsule.Direction = upright ? CapsuleDirection2D.Vertical : CapsuleDirection2D.Horizontal;
                capsule.Size = upright ? new Vector2(width, length + width) : new Vector2(length + width, width);
                var r = width / 2f;
                capsule.Density = mass / (length * width + MathF.PI * r * r);
                return capsule;
        }
    }

    static ShapeRenderer AddShape(SceneObject o, PartLayout layout, FighterLook look)
    {
        var shape = o.AddComponent<ShapeRenderer>();
        shape.Color = layout.Accent || layout.Kind == Kind.Circle ? look.Head : look.Body;
        shape.OutlineColor = look.Outline;
        shape.OutlineWidth = OutlineWidth;
        shape.Order = layout.SortOrder;
        shape.Shape = ShapeKind.Capsule;
        switch (layout.Kind)
        {
            case Kind.Circle:
                shape.Shape = ShapeKind.Circle;
                shape.Radius = layout.Width / 2f;
                break;
            case Kind.Box:
                // Torso segments are drawn as upright rounded pieces that overlap a little: one smooth body.
                shape.Direction = CapsuleAxis.Vertical;
                shape.Size = new Vector2(layout.Width * 0.9f, layout.Length + layout.Width * 0.45f);
                break;
            case Kind.Upright:
                // A skin draws its real look over it (banana, mantle); this one only shows for the hit reddening.
                shape.Direction = CapsuleAxis.Vertical;
                shape.Size = new Vector2(layout.Width, layout.Length + layout.Width) * 0.8f;
                shape.OutlineWidth = 0;
                break;
            default:
                shape.Direction = CapsuleAxis.Horizontal;
                shape.Size = new Vector2(layout.Length + layout.Width, layout.Width);
                break;
        }
        return shape;
    }
}
