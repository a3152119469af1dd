using Code;
using Code.Misc;

namespace Flailwork.Content;

/// <summary>
/// Helmets and armour pieces, built around the origin in the wearer's space (facing right) and drawn in metal grey
/// with a dark outline. Everything is tagged "Armor", so weapons spark off it.
/// </summary>
public static class ArmorTemplates
{
    static readonly Color metal = new(0.62f, 0.65f, 0.7f);
    static readonly Color darkMetal = new(0.4f, 0.43f, 0.48f);
    static readonly Color outline = new(0.1f, 0.11f, 0.14f);
    const float Outline = 0.02f;

    /// <summary>Mass of the helmet; light enough not to topple its wearer.</summary>
    public const float HelmetMass = 0.3f;
    /// <summary>A hit that tugs the helmet harder than this (newtons) knocks it off its joint.</summary>
    public const float HelmetBreakForce = 60f;
    /// <summary>Draw order above the head (3) and its eye (4).</summary>
    const int HelmetOrder = 5;

    /// <summary>The dome over the top of a head of radius 0.14 centred on the origin: the outline of both colliders and the shell.</summary>
    static readonly Vector2[] dome = Arc(0.175f, -12f, 192f, 7);

    static Vector2[] Arc(float radius, float from, float to, int count)
    {
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var a = (from + (to - from) * i / (count - 1)) * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    /// <summary>A round steel helmet with a brim and a ridge. Its origin goes on the head's centre.</summary>
    public static readonly Template Helmet = new("Helmet", root =>
    {
        root.Tag = Tags.Armor;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.LinearDamping = 0.5f;
        rb.AngularDamping = 0.5f;
        var area = PolygonArea(dome);

        // The loose helmet's collider is on the body's object; the worn hat's on a child, so it may change layer.
        var armor = root.AddComponent<PolygonCollider2D>();
        armor.Points = dome;
        armor.Density = HelmetMass / area;
        armor.Friction = 0.5f;
        var hatObject = root.CreateChild("Hat");
        hatObject.Tag = Tags.Armor;
        var hat = hatObject.AddComponent<PolygonCollider2D>();
        hat.Points = dome;
        hat.Density = HelmetMass / area;

        var shell = root.AddComponent<ShapeRenderer>();
        shell.Shape = ShapeKind.Polygon;
        shell.Points = dome;
        shell.Color = metal;
        shell.OutlineColor = outline;
        shell.OutlineWidth = Outline;
        shell.Order = HelmetOrder;

        var brim = root.CreateChild("Brim").AddComponent<ShapeRenderer>();
        brim.Shape = ShapeKind.Capsule;
        brim.Direction = CapsuleAxis.Horizontal;
        brim.Size = new Vector2(0.4f, 0.05f);
        brim.Offset = new Vector2(0, -0.03f);
        brim.Color = darkMetal;
        brim.OutlineColor = outline;
        brim.OutlineWidth = Outline;
        brim.Order = HelmetOrder + 1;

        var ridge = root.CreateChild("Ridge").AddComponent<ShapeRenderer>();
        ridge.Shape = ShapeKind.Capsule;
        ridge.Direction = CapsuleAxis.Vertical;
        ridge.Size = new Vector2(0.035f, 0.16f);
        ridge.Offset = new Vector2(0, 0.1f);
        ridge.Color = darkMetal;
        ridge.OutlineColor = outline;
        ridge.OutlineWidth = Outline * 0.6f;
        ridge.Order = HelmetOrder + 1;

        var helmet = root.AddComponent<Helmet>();
        helmet.Rigidbody = rb;
        helmet.ArmorCollider = armor;
        helmet.HatCollider = hat;
    });

    /// <summary>A breastplate for the upper torso: a rounded plate with a centre line. Drawing only; the part it sits on takes the hits.</summary>
    public static readonly Template ChestPlate = new("Chest Plate", root =>
    {
        root.Tag = Tags.Armor;
        var plate = root.AddComponent<ShapeRenderer>();
        plate.Shape = ShapeKind.Capsule;
        plate.Direction = CapsuleAxis.Vertical;
        plate.Size = new Vector2(0.28f, 0.3f);
        plate.Color = metal;
        plate.OutlineColor = outline;
        plate.OutlineWidth = Outline;
        plate.Order = 2;
        var line = root.CreateChild("Line").AddComponent<ShapeRenderer>();
        line.Shape = ShapeKind.Box;
        line.Size = new Vector2(0.025f, 0.22f);
        line.Color = darkMetal;
        line.Order = 3;
    });

    static float PolygonArea(Vector2[] points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) / 2f;
    }

    /// <summary>
    /// Puts a helmet on a fighter that is not set up yet: made on the head, held there by a breakable joint, and set
    /// as the fighter's helmet, so set-up puts it on.
    /// </summary>
    public static Helmet PutOn(Stickman fighter)
    {
        var head = fighter.Head;
        var headBody = head.Rigidbody!;
        var mirror = fighter.Transform.LossyScale.X < 0 ? -1f : 1f;
        var o = fighter.Scene.Instantiate(Helmet, headBody.Position, headBody.Rotation, new Vector2(mirror, 1), fighter.SceneObject.Transform.Parent?.SceneObject);
        var joint = o.AddComponent<FixedJoint2D>();
        joint.ConnectedBody = headBody;
        joint.BreakForce = HelmetBreakForce;
        var helmet = o.GetComponent<Helmet>()!;
        fighter.Helmet = helmet;
        return helmet;
    }

    /// <summary>Armours one body part with a piece (a breastplate on the upper torso by default).</summary>
    public static Armorable Armor(BodyPart part, Template? piece = null, float scale = 1f, float position = 0f)
    {
        var armorable = part.AddComponent<Armorable>();
        armorable.Armor = piece ?? ChestPlate;
        armorable.ArmorScale = scale;
        armorable.ArmorPosition = position;
        armorable.EquipArmor();
        return armorable;
    }
}
