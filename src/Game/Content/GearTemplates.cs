using Code;
using Code.Env;
using Code.Extensions;
using Code.Misc;

namespace Flailwork.Content;

/// <summary>
/// The gadgets, weapon stands and fixed level weapons: a wooden rack of upright weapons, a steel blade on a dark
/// mount, a spiked log on a chain, a jetpack with its flame and a mounted grappling gun with its rope.
/// </summary>
public static class GearTemplates
{
    static readonly Color rackWood = new(0.42f, 0.28f, 0.16f);
    static readonly Color rackEdge = new(0.16f, 0.1f, 0.06f);
    static readonly Color steel = new(0.8f, 0.84f, 0.9f);
    static readonly Color darkSteel = new(0.32f, 0.35f, 0.4f);
    static readonly Color ink = new(0.08f, 0.08f, 0.1f);
    static readonly Color logWood = new(0.45f, 0.3f, 0.17f);
    static readonly Color packRed = new(0.7f, 0.2f, 0.16f);
    static readonly Color flame = new(1f, 0.6f, 0.15f);
    static readonly Color rope = new(0.8f, 0.68f, 0.42f);
    const float Outline = 0.02f;

    /// <summary>Spacing of the weapons on a stand.</summary>
    public const float StandSpacing = 0.22f;
    /// <summary>Axe heads are broad: they stand further apart.</summary>
    public const float AxeSpacing = 0.36f;
    /// <summary>Where a stand's weapons start above its foot: the grips sit just below a fighter's hands.</summary>
    public const float StandGripHeight = 0.25f;
    public const int MaxStandWeapons = 6;

    /// <summary>The weapon template of each stand type.</summary>
    public static Template WeaponOf(StandWeapons type) => type switch
    {
        StandWeapons.Spear => WeaponTemplates.Spear,
        StandWeapons.Axe => WeaponTemplates.Axe,
        StandWeapons.Kunai => WeaponTemplates.Kunai,
        _ => WeaponTemplates.Bokken,
    };

    /// <summary>
    /// A stand of <paramref name="count"/> weapons of one type, its foot at <paramref name="foot"/>: the weapons stand
    /// upright in a wooden rack, held fixed until a hand takes one.
    /// </summary>
    public static Stand PlaceStand(Scene scene, Vector2 foot, StandWeapons type, int count)
    {
        count = Math.Clamp(count, 1, MaxStandWeapons);
        var weapons = new Code.Weapon.Weapon[count];
        var spacing = type == StandWeapons.Axe ? AxeSpacing : StandSpacing;
        var left = -(count - 1) * spacing / 2;
        for (var i = 0; i < count; i++)
        {
            var at = foot + new Vector2(left + i * spacing, StandGripHeight);
            weapons[i] = scene.Instantiate(WeaponOf(type), at, 90f).GetComponent<Code.Weapon.Weapon>()!;
        }
        var width = count * spacing + 0.1f;
        return scene.Instantiate(StandRack(type, weapons, width), foot).GetComponent<Stand>()!;
    }

    /// <summary>The rack: two posts, a foot beam and a top rail, drawn behind the weapons; it has no colliders of its own.</summary>
    static Template StandRack(StandWeapons type, Code.Weapon.Weapon[] weapons, float width) => new("Stand", root =>
    {
        var stand = root.AddComponent<Stand>();
        stand.Type = type;
        switch (type)
        {
            case StandWeapons.Spear: stand.Spears = weapons; break;
            case StandWeapons.Axe: stand.Axes = weapons; break;
            case StandWeapons.Kunai: stand.Kunais = weapons; break;
            default: stand.Bokkens = weapons; break;
        }
        var height = type == StandWeapons.Spear ? 1.2f : type == StandWeapons.Kunai ? 0.55f : 0.85f;
        Shape(root, ShapeKind.Box, new(0, 0.04f), new(width, 0.08f), rackWood, -1);
        Shape(root, ShapeKind.Box, new(-width / 2, height / 2), new(0.06f, height), rackWood, -1);
        Shape(root, ShapeKind.Box, new(width / 2, height / 2), new(0.06f, height), rackWood, -1);
        Shape(root, ShapeKind.Box, new(0, height * 0.7f), new(width, 0.05f), rackWood, -1);
    });

    /// <summary>
    /// A steel blade of <paramref name="length"/> standing up from a dark mount (turn it with the object's rotation);
    /// the blade cuts at the lightest touch. Its body is kinematic: set its angular velocity to spin it about its mount.
    /// </summary>
    public static Template LevelBlade(float length, float damage) => new("Level blade", root =>
    {
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var weapon = root.AddComponent<EnvWeapon>();
        weapon.Rigidbody = body;
        weapon.Damage = damage;
        var mount = root.AddComponent<CircleCollider2D>();
        mount.Radius = 0.12f;
        Shape(root, ShapeKind.Circle, Vector2.Zero, default, darkSteel, 6, radius: 0.12f);
        var blade = root.CreateChild("Blade");
        Vector2[] outline = [new(-0.05f, 0.08f), new(0.05f, 0.08f), new(0.015f, length), new(-0.015f, length)];
        var c = blade.AddComponent<PolygonCollider2D>();
        c.Points = outline;
        var s = Shape(blade, ShapeKind.Polygon, Vector2.Zero, default, steel, 5);
        s.Points = outline;
        blade.AddComponent<EnvBlade>().Weapon = weapon;
    });

    /// <summary>
    /// A spiked log hanging on a chain of <paramref name="length"/> from a fixed hook, let go at <paramref name="swing"/>
    /// degrees from hanging straight down: a blunt level weapon that hurts when it swings through a fighter.
    /// </summary>
    public static Template LevelWeapon(float length, float damage, float swing) => new("Level weapon", root =>
    {
        var hook = root.AddComponent<Rigidbody2D>();
        hook.BodyType = RigidbodyType2D.Static;
        Shape(root, ShapeKind.Circle, Vector2.Zero, default, darkSteel, 4, radius: 0.07f);
        var arm = root.CreateChild("Swing");
        arm.Transform.LocalRotation = swing;
        var log = arm.CreateChild("Log");
        log.Transform.LocalPosition = new Vector2(0, -length);
        Shape(log, ShapeKind.Box, new(0, length / 2), new(0.03f, length), darkSteel, 3);
        var body = log.AddComponent<Rigidbody2D>();
        body.AngularDamping = 0.5f;
        var box = log.AddComponent<CapsuleCollider2D>();
        box.Direction = CapsuleDirection2D.Horizontal;
        box.Size = new Vector2(0.9f, 0.26f);
        box.Density = 6f;
        var s = Shape(log, ShapeKind.Capsule, Vector2.Zero, new(0.9f, 0.26f), logWood, 5);
        s.Direction = CapsuleAxis.Horizontal;
        for (var i = -1; i <= 1; i++)
        {
            var spike = Shape(log, ShapeKind.Polygon, Vector2.Zero, default, steel, 6);
            spike.Points = [new(i * 0.3f - 0.05f, -0.12f), new(i * 0.3f, -0.24f), new(i * 0.3f + 0.05f, -0.12f)];
        }
        var hinge = log.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(0, length);
        hinge.ConnectedBody = hook;
        var weapon = log.AddComponent<EnvWeapon>();
        weapon.Rigidbody = body;
        weapon.Damage = damage;
    });

    /// <summary>A jetpack: a pack with two tanks and a nozzle on a body of its own; W pushes it up and shows its flame.</summary>
    public static Template Jetpack(float force) => new("Jetpack", root =>
    {
        var body = root.AddComponent<Rigidbody2D>();
        body.LinearDamping = 0.3f;
        body.AngularDamping = 1f;
        var box = root.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.3f, 0.34f);
        box.Density = 3f;
        Shape(root, ShapeKind.Box, Vector2.Zero, new(0.3f, 0.34f), packRed, 5);
        Shape(root, ShapeKind.Capsule, new(-0.075f, 0.02f), new(0.1f, 0.3f), steel, 6).Direction = CapsuleAxis.Vertical;
        Shape(root, ShapeKind.Capsule, new(0.075f, 0.02f), new(0.1f, 0.3f), steel, 6).Direction = CapsuleAxis.Vertical;
        Shape(root, ShapeKind.Box, new(0, -0.2f), new(0.12f, 0.06f), darkSteel, 6);
        var exhaust = root.CreateChild("Flame");
        exhaust.Transform.LocalPosition = new Vector2(0, -0.24f);
        var fire = exhaust.AddComponent<ParticleSystem>();
        fire.Capacity = 48;
        fire.BurstCount = 0;
        fire.Rate = 60f;
        fire.Angle = -90f;
        fire.Spread = 25f;
        fire.Speed = new FloatRange(1.5f, 3f);
        fire.Lifetime = new FloatRange(0.15f, 0.3f);
        fire.Size = new FloatRange(0.04f, 0.07f);
        fire.EndSize = 0.3f;
        fire.GravityScale = 0f;
        fire.StartColor = flame;
        fire.Order = 4;
        var pack = root.AddComponent<Jetpack>();
        pack.Rigidbody = body;
        pack.Fire = fire;
        pack.Force = force;
    });

    /// <summary>
    /// A grappling gun on a fixed mount: the barrel turns towards the mouse, and a click throws a rope from the
    /// muzzle to whatever the aim meets within <paramref name="maxDistance"/>.
    /// </summary>
    public static Template GrapplingGun(float maxDistance) => new("Grappling gun", root =>
    {
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        var mount = root.AddComponent<BoxCollider2D>();
        mount.Size = new Vector2(0.24f, 0.16f);
        mount.Offset = new Vector2(0, -0.1f);
        Shape(root, ShapeKind.Box, new(0, -0.1f), new(0.24f, 0.16f), darkSteel, 4);
        var pivot = root.CreateChild("Pivot");
        Shape(pivot, ShapeKind.Box, new(0.18f, 0), new(0.36f, 0.08f), ink, 6);
        Shape(pivot, ShapeKind.Box, new(0.04f, -0.06f), new(0.06f, 0.1f), ink, 6);
        Shape(pivot, ShapeKind.Circle, Vector2.Zero, default, steel, 7, radius: 0.05f);
        var muzzle = pivot.CreateChild("Fire point");
        muzzle.Transform.LocalPosition = new Vector2(0.38f, 0);
        var line = muzzle.AddComponent<LineRenderer>();
        line.Width = 0.025f;
        line.Color = rope;
        line.Order = 8;
        var wave = muzzle.AddComponent<WavingRope>();
        var joint = root.AddComponent<SpringJoint2D>();
        joint.Enabled = false;
        var gun = root.AddComponent<Code.Misc.GrapplingGun>();
        gun.Rope = wave;
        gun.GunPivot = pivot.Transform;
        gun.FirePoint = muzzle.Transform;
        gun.MaxDistance = maxDistance;
        gun.Joint = joint;
    });

    public const float FistsRadius = 0.32f;
    public const float FistsMaxForce = 9f;

    /// <summary>
    /// Gives <paramref name="fighter"/> waving fists: a turning object at its chest with two targets on opposite sides,
    /// and a target joint on each hand pulling it towards its target.
    /// </summary>
    public static WavingFists AddWavingFists(Stickman fighter)
    {
        var chest = fighter.Torso1.SceneObject.CreateChild("Waving fists");
        chest.Transform.LocalPosition = new Vector2(0, 0.05f);
        var t1 = chest.CreateChild("Target 1");
        t1.Transform.LocalPosition = new Vector2(FistsRadius, 0);
        var t2 = chest.CreateChild("Target 2");
        t2.Transform.LocalPosition = new Vector2(-FistsRadius, 0);
        var fists = chest.AddComponent<WavingFists>();
        fists.Joint1 = HandPull(fighter.Grabbing[0]);
        fists.Joint2 = HandPull(fighter.Grabbing[1]);
        fists.Target1 = t1.Transform;
        fists.Target2 = t2.Transform;
        fighter.WavingFists = fists;
        return fists;
    }

    static TargetJoint2D HandPull(Grabbing hand)
    {
        var joint = hand.SceneObject.AddComponent<TargetJoint2D>();
        joint.Anchor = hand.Point?.LocalPosition ?? Vector2.Zero;
        joint.MaxForce = FistsMaxForce;
        joint.Frequency = 4f;
        joint.DampingRatio = 0.7f;
        return joint;
    }

    static ShapeRenderer Shape(SceneObject o, ShapeKind kind, Vector2 offset, Vector2 size, Color color, int order, float radius = 0)
    {
        var s = o.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Offset = offset;
        s.Size = size;
        s.Radius = radius;
        s.Color = color;
        s.OutlineColor = order < 0 ? rackEdge : ink;
        s.OutlineWidth = Outline;
        if (order < 0) s.SortingLayer = -1;
        else s.Order = order;
        return s;
    }
}
