using Code;
using Code.Misc;
using Code.Skins;
using Code.Weapon;
using Kind = Flailwork.Content.FighterTemplates.Kind;

namespace Flailwork.Content;

/// <summary>
/// The two skins with bodies of their own: the banana (one curved piece with arms and legs) and the squid (a mantle
/// over a short body, four arms with a hand each). Legs, hips height, damping, friction and layers are the default
/// fighter's, so both stand, walk and jump with the same balance model. Facing right, local +x of a limb runs away
/// from its parent joint; the root sits at the hips' centre (for the banana, the body's foot end).
/// </summary>
public static class SkinTemplates
{
    public static readonly FighterLook BananaLook = new("Banana", new Color(1f, 0.86f, 0.2f), new Color(0.3f, 0.2f, 0.06f), new Color(0.42f, 0.27f, 0.1f));
    public static readonly FighterLook SquidLook = new("Squid", new Color(0.62f, 0.3f, 0.72f), new Color(0.2f, 0.06f, 0.24f), new Color(0.96f, 0.55f, 0.72f));

    // Banana body: a capsule standing on the hip joint; the drawing curves round it, ends in brown tips.
    const float BananaBodyLength = 0.62f, BananaBodyWidth = 0.3f, BananaBodyMass = 5.4f;
    static readonly Vector2 bananaBodyCenter = new(0, 0.3f);
    static readonly Vector2 bananaShoulder = new(0.02f, 0.36f);
    /// <summary>The banana's one body resists turning as the default hips do.</summary>
    const float BananaInertiaScale = 9f;

    // Squid: the mantle is the head, tall and pointed; the second pair of arms hangs from the lower torso.
    const float MantleLength = 0.34f, MantleWidth = 0.3f;
    static readonly Vector2 lowerShoulder = new(0, 0.36f);

    const float ThighLength = 0.40f, ShinLength = 0.39f, UpperArmLength = 0.27f, ForearmLength = 0.24f;
    static readonly Vector2 hip = new(0, -0.06f);
    static readonly Vector2 shoulder = new(0, 0.5f);


    sealed record Part(
        string Name, Kind Kind, Vector2 Center, float Rotation, float Length, float Width, float Mass,
        int Parent, Vector2 Joint, JointAngleLimits2D? Limits, float DamageFactor, float TearOffChance,
        float Friction, int SortOrder, float FountainRotation, bool Accent = false);

    static Vector2 Along(Vector2 from, float degrees, float distance)
    {
        var r = degrees * MathF.PI / 180f;
        return from + new Vector2(MathF.Cos(r), MathF.Sin(r)) * distance;
    }

    static Part Thigh(string name, float angle, int parent, int order) =>
        new(name, Kind.Capsule, Along(hip, angle, ThighLength / 2), angle, ThighLength, 0.16f, 1.64f, parent, hip, new(-30, 30), 0.8f, 0.4f, FighterTemplates.LimbFriction, order, -90);

    static Part Shin(string name, float angle, int parent, int order, bool accent = false)
    {
        var knee = Along(hip, angle, ThighLength);
        return new(name, Kind.Capsule, Along(knee, -90, ShinLength / 2), -90, ShinLength, 0.12f, 1.40f, parent, knee, new(-4, 4), 0.8f, 0.5f, FighterTemplates.FootFriction, order, -90, accent);
    }

    static Part UpperArm(string name, Vector2 at, float angle, int parent, int order, bool accent = false) =>
        new(name, Kind.Capsule, Along(at, angle, UpperArmLength / 2), angle, UpperArmLength, 0.09f, 0.18f, parent, at, null, 0.7f, 0.5f, FighterTemplates.LimbFriction, order, -90, accent);

    static Part Forearm(string name, Vector2 at, float angle, int parent, int order, bool accent = false)
    {
        var elbow = Along(at, angle, UpperArmLength);
        return new(name, Kind.Capsule, Along(elbow, angle, ForearmLength / 2), angle, ForearmLength, 0.08f, 0.35f, parent, elbow, new(0, 140), 0.7f, 0.6f, FighterTemplates.LimbFriction, order, -90, accent);
    }

    static readonly Part[] bananaParts =
    [
        new("Body", Kind.Upright, bananaBodyCenter, 0, BananaBodyLength, BananaBodyWidth, BananaBodyMass, -1, default, null, 1.5f, 0f, FighterTemplates.LimbFriction, 1, 90),
        Thigh("LegBack1", -115, 0, -2),
        Shin("LegBack2", -115, 1, -2),
        Thigh("LegForward1", -65, 0, 2),
        Shin("LegForward2", -65, 3, 2),
        UpperArm("Shoulder1", bananaShoulder, -90, 0, 4),
        Forearm("Arm1", bananaShoulder, -90, 5, 4),
        UpperArm("Shoulder2", bananaShoulder, -90, 0, -3),
        Forearm("Arm2", bananaShoulder, -90, 7, -3),
    ];

    // Leg pushes reach the body (the walk), as on the default fighter they reach the hips.
    static readonly int[][] bananaConnected = [[], [0], [1, 0], [0], [3, 0], [], [], [], []];

    static readonly Part[] squidParts =
    [
        new("Head", Kind.Upright, new(0, 0.54f + MantleLength / 2 + MantleWidth / 2 - 0.04f), 0, MantleLength, MantleWidth, 0.43f, 1, new(0, 0.54f), new(-20, 20), 2f, 0.35f, FighterTemplates.LimbFriction, 3, 90),
        new("Torso1", Kind.Box, new(0, 0.45f), 0, 0.16f, 0.24f, 0.46f, 2, new(0, 0.37f), new(-8, 8), 1f, 0f, FighterTemplates.LimbFriction, 1, 90),
        new("Torso2", Kind.Box, new(0, 0.30f), 0, 0.14f, 0.20f, 0.46f, 3, new(0, 0.23f), new(-8, 8), 1f, 0f, FighterTemplates.LimbFriction, 1, 90),
        new("Torso3", Kind.Box, new(0, 0.16f), 0, 0.14f, 0.20f, 0.46f, 4, new(0, 0.09f), new(-8, 8), 1f, 0f, FighterTemplates.LimbFriction, 1, 90),
        new("Torso4", Kind.Box, new(0, 0), 0, 0.18f, 0.22f, 3.57f, -1, default, null, 1f, 0f, FighterTemplates.LimbFriction, 1, 0),
        Thigh("LegBack1", -115, 4, -2),
        Shin("LegBack2", -115, 5, -2, accent: true),
        Thigh("LegForward1", -65, 4, 2),
        Shin("LegForward2", -65, 7, 2, accent: true),
        UpperArm("Shoulder1", shoulder, -90, 1, 4),
        Forearm("Arm1", shoulder, -90, 9, 4, accent: true),
        UpperArm("Shoulder2", shoulder, -90, 1, -3),
        Forearm("Arm2", shoulder, -90, 11, -3, accent: true),
        UpperArm("Shoulder3", lowerShoulder, -60, 2, 5),
        Forearm("Arm3", lowerShoulder, -60, 13, 5, accent: true),
        UpperArm("Shoulder4", lowerShoulder, -120, 2, -4),
        Forearm("Arm4", lowerShoulder, -120, 15, -4, accent: true),
    ];

    static readonly int[][] squidConnected = [[], [0, 2], [], [], [], [4], [5, 4], [4], [7, 4], [], [], [], [], [], [], [], []];

    /// <summary>The banana fighter (yellow with brown tips unless another look is given).</summary>
    public static Template Banana(FighterLook? look = null, bool isPlayer = true) =>
        new($"Fighter (Banana{(look is null ? "" : $", {look.Name}")})", root => BuildBanana(root, look ?? BananaLook, isPlayer));

    /// <summary>The squid fighter: purple mantle and body, pink arms and legs with suckers.</summary>
    public static Template Squid(bool isPlayer = true) => new("Fighter (Squid)", root => BuildSquid(root, isPlayer));

    static void BuildBanana(SceneObject root, FighterLook look, bool isPlayer)
    {
        var (objects, bodies, layer) = BuildParts(root, bananaParts, bananaConnected, look, isPlayer, hipsIndex: 0, BananaInertiaScale);
        DrawBanana(objects[0], look);
        Eye(objects[0], new Vector2(0.1f, 0.5f), look.Outline, bananaParts[0].SortOrder + 3);
        objects[6].Transform.SetParent(objects[5].Transform);
        objects[8].Transform.SetParent(objects[7].Transform);
        var hands = new[] { Hand(objects[6], layer, 6), Hand(objects[8], layer, -2) };
        FighterTemplates.AddFist(objects[2], isPlayer);
        Finish<Banana>(root, bodies, hands);
    }

    static void BuildSquid(SceneObject root, bool isPlayer)
    {
        var look = SquidLook;
        var (objects, bodies, layer) = BuildParts(root, squidParts, squidConnected, look, isPlayer, hipsIndex: 4, FighterTemplates.HipsInertiaScale);
        DrawMantle(objects[0], look);
        foreach (var i in new[] { 6, 8, 10, 12, 14, 16 }) Suckers(objects[i], squidParts[i]);
        var hands = new Grabbing[4];
        int[] arms = [10, 12, 14, 16];
        int[] orders = [6, -2, 7, -3];
        for (var h = 0; h < 4; h++)
        {
            objects[arms[h]].Transform.SetParent(objects[arms[h] - 1].Transform);
            hands[h] = Hand(objects[arms[h]], layer, orders[h]);
        }
        FighterTemplates.AddFist(objects[6], isPlayer);
        Finish<Squid>(root, bodies, hands);
    }

    static void Finish<T>(SceneObject root, BodyPart[] bodies, Grabbing[] hands) where T : Stickman, new()
    {
        var fighter = root.AddComponent<T>();
        fighter.BodyParts = bodies;
        fighter.Grabbing = hands;
        fighter.MoveForce = FighterTemplates.PlayerMoveForce;
        fighter.JumpCurve = FighterTemplates.JumpCurve();
    }

    static (SceneObject[] Objects, BodyPart[] Bodies, int Layer) BuildParts(SceneObject root, Part[] parts, int[][] connected, FighterLook look, bool isPlayer, int hipsIndex, float hipsInertia)
    {
        if (isPlayer) root.Tag = Tags.Player;
        var layer = isPlayer ? Layers.Player : Layers.Bots;
        var objects = new SceneObject[parts.Length];
        var bodies = new BodyPart[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var o = root.CreateChild(parts[i].Name);
            o.Layer = layer;
            if (isPlayer) o.Tag = Tags.Player;
            o.Transform.LocalPosition = parts[i].Center;
            o.Transform.LocalRotation = parts[i].Rotation;
            var rb = o.AddComponent<Rigidbody2D>();
            rb.LinearDamping = FighterTemplates.LinearDamping;
            rb.AngularDamping = FighterTemplates.AngularDamping;
            if (i == hipsIndex) rb.InertiaScale = hipsInertia;
            objects[i] = o;
        }
        for (var i = 0; i < parts.Length; i++)
        {
            var layout = parts[i];
            var o = objects[i];
            var collider = FighterTemplates.AddCollider(o, layout.Kind, layout.Length, layout.Width, layout.Mass);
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

    static Grabbing Hand(SceneObject arm, int layer, int order)
    {
        var point = arm.CreateChild("Hand");
        point.Transform.LocalPosition = new Vector2(ForearmLength / 2f, 0);
        var hand = arm.AddComponent<Grabbing>();
        hand.Point = point.Transform;
        hand.JointAnchor = point.Transform.LocalPosition;
        hand.LayerMask = ~(1 << layer);
        hand.OrderInLayer = order;
        return hand;
    }

    static ShapeRenderer AddShape(SceneObject o, Part layout, FighterLook look)
    {
        var shape = o.AddComponent<ShapeRenderer>();
        shape.Color = layout.Accent ? look.Head : look.Body;
        shape.OutlineColor = look.Outline;
        shape.OutlineWidth = FighterTemplates.OutlineWidth;
        shape.Order = layout.SortOrder;
        shape.Shape = ShapeKind.Capsule;
        switch (layout.Kind)
        {
            case Kind.Circle:
                shape.Shape = ShapeKind.Circle;
                shape.Radius = layout.Width / 2f;
                break;
            case Kind.Box:
                shape.Direction = CapsuleAxis.Vertical;
                shape.Size = new Vector2(layout.Width * 0.9f, layout.Length + layout.Width * 0.45f);
                break;
            case Kind.Upright:
                // The real look is drawn over it (banana, mantle); this one only shows for the hit reddening.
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

    // ---- the looks -----------------------------------------------------------------------------

    const int BananaSegments = 10;

    /// <summary>A crescent bowed to the back: an outline strip behind, the yellow strip on top, brown at both tips.</summary>
    static void DrawBanana(SceneObject body, FighterLook look)
    {
        // Centre line: an arc round a point in front of the body; half-width tapers towards the tips.
        const float arcRadius = 0.9f, arcHalfAngle = 34f, halfWidth = 0.17f;
        var centre = new Vector2(arcRadius - 0.06f, 0.04f);
        Vector2 At(float t, float side)
        {
            var a = (180f - arcHalfAngle * t) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var w = halfWidth * (1f - 0.75f * t * t) + 0.025f;
            return centre + dir * (arcRadius + side * w);
        }
        var order = bananaParts[0].SortOrder;
        for (var i = 0; i < BananaSegments; i++)
        {
            var t0 = -1f + 2f * i / BananaSegments;
            var t1 = -1f + 2f * (i + 1) / BananaSegments;
            var tip = i == 0 || i == BananaSegments - 1;
            Quad(body, [At(t0, -1), At(t1, -1), At(t1, 1), At(t0, 1)], look.Outline, order, grow: FighterTemplates.OutlineWidth);
            Quad(body, [At(t0, -1), At(t1, -1), At(t1, 1), At(t0, 1)], tip ? look.Head : look.Body, order + 1, grow: 0);
        }
        // A lighter stripe down the inner curve.
        for (var i = 1; i < BananaSegments - 1; i++)
        {
            var t0 = -1f + 2f * i / BananaSegments;
            var t1 = -1f + 2f * (i + 1) / BananaSegments;
            var light = Color.Lerp(look.Body, new Color(1f, 1f, 1f), 0.35f);
            Quad(body, [At(t0, 0.35f), At(t1, 0.35f), At(t1, 0.75f), At(t0, 0.75f)], light, order + 2, grow: 0);
        }
    }

    static void Quad(SceneObject on, Vector2[] corners, Color color, int order, float grow)
    {
        var o = on.CreateChild("Peel");
        var shape = o.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Polygon;
        if (grow > 0)
        {
            var mid = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
            corners = [.. corners.Select(c => c + Vector2.Normalize(c - mid) * grow * 1.6f)];
        }
        shape.Points = corners;
        shape.Color = color;
        shape.OutlineWidth = 0;
        shape.Order = order;
    }

    /// <summary>A pointed mantle with two fins and a big eye.</summary>
    static void DrawMantle(SceneObject head, FighterLook look)
    {
        var order = squidParts[0].SortOrder;
        var h = (MantleLength + MantleWidth) / 2f;
        var w = MantleWidth / 2f;
        Polygon(head, [new(-w, -h * 0.7f), new(w, -h * 0.7f), new(w * 1.05f, h * 0.2f), new(0, h * 1.15f), new(-w * 1.05f, h * 0.2f)], look.Body, look.Outline, order + 1);
        Polygon(head, [new(-w * 0.9f, h * 0.35f), new(-w * 1.9f, h * 0.55f), new(-w * 0.5f, h * 0.85f)], look.Body, look.Outline, order);
        Polygon(head, [new(w * 0.9f, h * 0.35f), new(w * 1.9f, h * 0.55f), new(w * 0.5f, h * 0.85f)], look.Body, look.Outline, order);
        var white = head.CreateChild("Eye white");
        white.Transform.LocalPosition = new Vector2(0.05f, -0.06f);
        var ws = white.AddComponent<ShapeRenderer>();
        ws.Shape = ShapeKind.Circle;
        ws.Radius = 0.06f;
        ws.Color = new Color(1f, 1f, 1f);
        ws.OutlineColor = look.Outline;
        ws.OutlineWidth = FighterTemplates.OutlineWidth;
        ws.Order = order + 2;
        Eye(head, new Vector2(0.075f, -0.06f), look.Outline, order + 3);
    }

    static void Polygon(SceneObject on, Vector2[] points, Color fill, Color outline, int order)
    {
        var o = on.CreateChild("Mantle");
        var shape = o.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Polygon;
        shape.Points = points;
        shape.Color = fill;
        shape.OutlineColor = outline;
        shape.OutlineWidth = FighterTemplates.OutlineWidth;
        shape.Order = order;
    }

    static void Eye(SceneObject on, Vector2 at, Color color, int order)
    {
        var eye = on.CreateChild("Eye");
        eye.Transform.LocalPosition = at;
        var shape = eye.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Radius = 0.028f;
        shape.Color = color;
        shape.Order = order;
    }

    /// <summary>Pale suckers along a tentacle.</summary>
    static void Suckers(SceneObject limb, Part layout)
    {
        for (var k = 0; k < 3; k++)
        {
            var o = limb.CreateChild("Sucker");
            o.Transform.LocalPosition = new Vector2((k - 1) * layout.Length / 3f, -layout.Width * 0.22f);
            var shape = o.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Circle;
            shape.Radius = layout.Width * 0.2f;
            shape.Color = new Color(1f, 0.85f, 0.9f);
            shape.Order = layout.SortOrder + 1;
        }
    }
}
