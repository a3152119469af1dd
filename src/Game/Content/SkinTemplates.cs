using Code;
using Code.Skins;
using Kind = Flailwork.Content.FighterTemplates.Kind;
using PartLayout = Flailwork.Content.FighterTemplates.PartLayout;

namespace Flailwork.Content;

/// <summary>
/// The skins' fighters: the default body in other colours and clothes (ninja, zombie, gold, knight, devil), and the
/// two skins with bodies of their own: the banana (one curved piece with arms and legs) and the squid (a mantle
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

    static readonly PartLayout[] bananaParts =
    [
        new("Body", Kind.Upright, bananaBodyCenter, 0, BananaBodyLength, BananaBodyWidth, BananaBodyMass, -1, default, null, 1.5f, 0f, FighterTemplates.LimbFriction, 1, 90, InertiaScale: BananaInertiaScale),
        FighterTemplates.Thigh("LegBack1", -115, 0, -2),
        FighterTemplates.Shin("LegBack2", -115, 1, -2),
        FighterTemplates.Thigh("LegForward1", -65, 0, 2),
        FighterTemplates.Shin("LegForward2", -65, 3, 2),
        FighterTemplates.UpperArm("Shoulder1", bananaShoulder, -90, 0, 4),
        FighterTemplates.Forearm("Arm1", bananaShoulder, -90, 5, 4),
        FighterTemplates.UpperArm("Shoulder2", bananaShoulder, -90, 0, -3),
        FighterTemplates.Forearm("Arm2", bananaShoulder, -90, 7, -3),
    ];

    // Leg pushes reach the body (the walk), as on the default fighter they reach the hips.
    static readonly int[][] bananaConnected = [[], [0], [1, 0], [0], [3, 0], [], [], [], []];

    // The default fighter's torso, legs and arms under a mantle, shins and forearms in the accent colour, then two
    // more arms from the lower torso.
    static readonly PartLayout[] squidParts =
    [
        new("Head", Kind.Upright, new(0, 0.54f + MantleLength / 2 + MantleWidth / 2 - 0.04f), 0, MantleLength, MantleWidth, 0.43f, 1, new(0, 0.54f), new(-20, 20), 2f, 0.35f, FighterTemplates.LimbFriction, 3, 90),
        .. FighterTemplates.Parts[1..5],
        FighterTemplates.Parts[5],
        FighterTemplates.Parts[6] with { Accent = true },
        FighterTemplates.Parts[7],
        FighterTemplates.Parts[8] with { Accent = true },
        FighterTemplates.Parts[9],
        FighterTemplates.Parts[10] with { Accent = true },
        FighterTemplates.Parts[11],
        FighterTemplates.Parts[12] with { Accent = true },
        FighterTemplates.UpperArm("Shoulder3", lowerShoulder, -60, 2, 5),
        FighterTemplates.Forearm("Arm3", lowerShoulder, -60, 13, 5) with { Accent = true },
        FighterTemplates.UpperArm("Shoulder4", lowerShoulder, -120, 2, -4),
        FighterTemplates.Forearm("Arm4", lowerShoulder, -120, 15, -4) with { Accent = true },
    ];

    static readonly int[][] squidConnected = [.. FighterTemplates.Connected, [], [], [], []];

    // The skins that are the default body in other colours and clothes.
    public static readonly FighterLook NinjaLook = new("Ninja", new Color(0.17f, 0.18f, 0.22f), new Color(0.03f, 0.03f, 0.05f), new Color(0.98f, 0.9f, 0.8f));
    public static readonly FighterLook ZombieLook = new("Zombie", new Color(0.46f, 0.6f, 0.42f), new Color(0.1f, 0.16f, 0.08f), new Color(0.62f, 0.76f, 0.5f));
    public static readonly FighterLook GoldLook = new("Gold", new Color(1f, 0.78f, 0.22f), new Color(0.4f, 0.25f, 0.04f), new Color(1f, 0.88f, 0.45f));
    public static readonly FighterLook KnightLook = new("Knight", new Color(0.5f, 0.55f, 0.66f), new Color(0.08f, 0.09f, 0.13f), new Color(0.98f, 0.9f, 0.8f));
    public static readonly FighterLook DevilLook = new("Devil", new Color(0.86f, 0.18f, 0.16f), new Color(0.2f, 0.02f, 0.02f), new Color(0.95f, 0.32f, 0.26f));
    static readonly Color ninjaBand = new(0.88f, 0.16f, 0.16f);
    static readonly Color plume = new(0.86f, 0.16f, 0.2f);
    static readonly Color horn = new(0.98f, 0.94f, 0.84f);
    /// <summary>Above the head (3) and its eye (4).</summary>
    const int HeadwearOrder = 5;

    /// <summary>All in black with a red headband whose ends fly behind.</summary>
    public static Template Ninja(bool isPlayer = true) => FighterTemplates.Dressed(NinjaLook, isPlayer, f =>
    {
        var head = f.Head.SceneObject;
        Headwear(head, [new(-0.15f, 0.04f), new(0.15f, 0.04f), new(0.14f, 0.1f), new(-0.14f, 0.1f)], ninjaBand, NinjaLook.Outline);
        Headwear(head, [new(-0.13f, 0.05f), new(-0.3f, 0.0f), new(-0.29f, -0.05f), new(-0.12f, 0.02f)], ninjaBand, NinjaLook.Outline);
    });

    /// <summary>Pale green, skin and clothes alike.</summary>
    public static Template Zombie(bool isPlayer = true) => FighterTemplates.Stickman(ZombieLook, isPlayer);

    /// <summary>Gold from head to foot.</summary>
    public static Template Gold(bool isPlayer = true) => FighterTemplates.Stickman(GoldLook, isPlayer);

    /// <summary>Steel-blue with a breastplate (weapons spark off it) and a red plume.</summary>
    public static Template Knight(bool isPlayer = true) => FighterTemplates.Dressed(KnightLook, isPlayer, f =>
    {
        ArmorTemplates.Armor(f.Torso1);
        Headwear(f.Head.SceneObject, [new(-0.02f, 0.13f), new(0.05f, 0.15f), new(-0.06f, 0.3f), new(-0.16f, 0.24f)], plume, KnightLook.Outline);
    });

    /// <summary>Red all over with two pale horns.</summary>
    public static Template Devil(bool isPlayer = true) => FighterTemplates.Dressed(DevilLook, isPlayer, f =>
    {
        var head = f.Head.SceneObject;
        Headwear(head, [new(0.02f, 0.11f), new(0.09f, 0.09f), new(0.1f, 0.24f)], horn, DevilLook.Outline);
        Headwear(head, [new(-0.1f, 0.09f), new(-0.03f, 0.11f), new(-0.12f, 0.24f)], horn, DevilLook.Outline);
    });

    /// <summary>A drawn piece on the head (head space, facing right); it takes no hits.</summary>
    static void Headwear(SceneObject head, Vector2[] points, Color fill, Color outline)
    {
        var shape = head.CreateChild("Headwear").AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Polygon;
        shape.Points = points;
        shape.Color = fill;
        shape.OutlineColor = outline;
        shape.OutlineWidth = FighterTemplates.OutlineWidth;
        shape.Order = HeadwearOrder;
    }

    /// <summary>The banana fighter (yellow with brown tips unless another look is given).</summary>
    public static Template Banana(FighterLook? look = null, bool isPlayer = true) =>
        new($"Fighter (Banana{(look is null ? "" : $", {look.Name}")})", root => BuildBanana(root, look ?? BananaLook, isPlayer));

    /// <summary>The squid fighter: purple mantle and body, pink arms and legs with suckers.</summary>
    public static Template Squid(bool isPlayer = true) => new("Fighter (Squid)", root => BuildSquid(root, isPlayer));

    static void BuildBanana(SceneObject root, FighterLook look, bool isPlayer)
    {
        var (objects, bodies, layer) = FighterTemplates.BuildParts(root, bananaParts, bananaConnected, look, isPlayer);
        DrawBanana(objects[0], look);
        FighterTemplates.Eye(objects[0], new Vector2(0.1f, 0.5f), look.Outline, bananaParts[0].SortOrder + 3);
        Grabbing[] hands = [FighterTemplates.Arm(objects[5], objects[6], layer, 6, isPlayer), FighterTemplates.Arm(objects[7], objects[8], layer, -2, isPlayer)];
        FighterTemplates.AddFist(objects[2], isPlayer);
        FighterTemplates.AddFighter<Banana>(root, bodies, hands, FighterTemplates.MoveForceOf(isPlayer));
    }

    static void BuildSquid(SceneObject root, bool isPlayer)
    {
        var look = SquidLook;
        var (objects, bodies, layer) = FighterTemplates.BuildParts(root, squidParts, squidConnected, look, isPlayer);
        DrawMantle(objects[0], look);
        foreach (var i in new[] { 6, 8, 10, 12, 14, 16 }) Suckers(objects[i], squidParts[i]);
        var hands = new Grabbing[4];
        int[] arms = [10, 12, 14, 16];
        int[] orders = [6, -2, 7, -3];
        for (var h = 0; h < 4; h++) hands[h] = FighterTemplates.Arm(objects[arms[h] - 1], objects[arms[h]], layer, orders[h], isPlayer);
        FighterTemplates.AddFist(objects[6], isPlayer);
        FighterTemplates.AddFighter<Squid>(root, bodies, hands, FighterTemplates.MoveForceOf(isPlayer));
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
        FighterTemplates.Eye(head, new Vector2(0.075f, -0.06f), look.Outline, order + 3);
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

    /// <summary>Pale suckers along a tentacle.</summary>
    static void Suckers(SceneObject limb, PartLayout layout)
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
