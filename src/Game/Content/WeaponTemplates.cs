/*
 * Builds the game's weapons and the bomb as templates, each a named recipe that fills a scene
 * object with bodies, colliders and drawn shapes. For a weapon, Make adds the weapon component,
 * passes a WeaponBuilder to the recipe and then calls Finish, which fills the weapon's collider
 * and sprite lists. Shapes on the root register themselves, while those on hinged pieces are found
 * by Finish's search, so a recipe must add everything before it returns. Bomb uses only the static
 * Shape helper. Static fields initialise in text order, so All has to stay below the templates it
 * lists.
 */
using Code.Extensions;
using Code.Weapon;

namespace Flailwork.Content;

/// <summary>
/// The weapons. Each is built facing right with its grip at the origin and its working end along +x, drawn from
/// shapes with its own proportions and mass. IDs are what the save data stores; prices are in skulls.
/// </summary>
public static class WeaponTemplates
{
    static readonly Color steel = new(0.78f, 0.82f, 0.88f);
    static readonly Color darkSteel = new(0.45f, 0.5f, 0.56f);
    static readonly Color gold = new(0.9f, 0.72f, 0.25f);
    static readonly Color wood = new(0.6f, 0.4f, 0.22f);
    static readonly Color darkWood = new(0.4f, 0.25f, 0.14f);
    static readonly Color leather = new(0.3f, 0.18f, 0.12f);
    /// <summary>
    /// Also the outline colour that Shape sets, so changing it alters outlines as well as the parts
    /// filled with it.
    /// </summary>
    static readonly Color ink = new(0.08f, 0.08f, 0.1f);
    static readonly Color red = new(0.75f, 0.15f, 0.15f);
    const float Outline = 0.018f;
    /// <summary>
    /// Set on the weapon root and on the objects Piece makes, so hinged parts share the layer of
    /// the weapon they belong to.
    /// </summary>
    const int WeaponLayer = 0;

    /// <summary>
    /// The blade spans x 0.11 to 0.89 (0.5 with half of 0.78 either side), the guard 0.08 to 0.12
    /// and the grip -0.12 to 0.08. The three meet without a gap and the origin falls inside the
    /// grip, so a changed size needs its centre moved to match.
    /// </summary>
    public static readonly Template Sword = Make("Sword", 1, 0, 3f, b =>
    {
        b.Box(new(0.5f, 0), new(0.78f, 0.08f), steel, main: true, density: 8f);
        b.Box(new(0.1f, 0), new(0.04f, 0.22f), gold, density: 4f);
        b.Box(new(-0.02f, 0), new(0.2f, 0.06f), leather, density: 2f);
    });

    /// <summary>
    /// One tapered outline, 0.06 thick at the grip end and 0.14 at the tip. The points are weapon
    /// coordinates, since Polygon adds no offset to them.
    /// </summary>
    public static readonly Template Bat = Make("Bat", 2, 50, 2.5f, b =>
    {
        b.Polygon([new(-0.1f, -0.03f), new(0.8f, -0.07f), new(0.8f, 0.07f), new(-0.1f, 0.03f)], wood, main: true, density: 6f);
        b.Weapon.BonkSound = true;
        b.Weapon.WoodenSound = true;
    });

    /// <summary>
    /// Reaches from x -0.3 to 1.2, so the grip at the origin lies a fifth of the way along and not
    /// at the middle.
    /// </summary>
    public static readonly Template Staff = Make("Staff", 3, 80, 2.2f, b =>
    {
        b.Capsule(new(0.45f, 0), new(1.5f, 0.06f), darkWood, main: true, density: 4f);
        b.Weapon.WoodenSound = true;
    });

    public static readonly Template Machete = Make("Machete", 4, 120, 3.2f, b =>
    {
        b.Polygon([new(0.1f, -0.04f), new(0.62f, -0.06f), new(0.72f, 0.02f), new(0.62f, 0.07f), new(0.1f, 0.04f)], steel, main: true, density: 8f);
        b.Box(new(-0.02f, 0), new(0.22f, 0.07f), ink, density: 2f);
        b.Weapon.IsBlade = true;
    });

    /// <summary>
    /// The shaft ends at x 1.2 (0.5 + 0.7), just where the head begins. The shaft is main, so it
    /// comes first in Colliders ahead of the steel head, while IsBlade is set on the weapon as a
    /// whole.
    /// </summary>
    public static readonly Template Spear = Make("Spear", 5, 150, 3.4f, b =>
    {
        b.Box(new(0.5f, 0), new(1.4f, 0.05f), wood, main: true, density: 4f);
        b.Polygon([new(1.2f, -0.06f), new(1.42f, 0), new(1.2f, 0.06f)], steel, density: 8f);
        b.Weapon.IsBlade = true;
    });

    public static readonly Template Kunai = Make("Kunai", 6, 200, 3f, b =>
    {
        b.Polygon([new(0.08f, -0.04f), new(0.36f, 0), new(0.08f, 0.04f)], darkSteel, main: true, density: 8f);
        b.Box(new(0, 0), new(0.16f, 0.035f), ink, density: 3f);
        b.Circle(new(-0.1f, 0), 0.03f, darkSteel, density: 3f);
        b.Weapon.IsBlade = true;
        b.Weapon.IsDual = true;
    });

    /// <summary>
    /// The shaft ends at x 0.56, inside the head, which starts at 0.51 (0.62 - 0.11). The spikes'
    /// bases lie 0.1 from the head's centre against its radius of 0.11, so they join it without a
    /// gap.
    /// </summary>
    public static readonly Template Mace = Make("Mace", 7, 250, 3.6f, b =>
    {
        b.Circle(new(0.62f, 0), 0.11f, darkSteel, main: true, density: 9f);
        b.Polygon([new(0.55f, 0.1f), new(0.62f, 0.2f), new(0.69f, 0.1f)], steel, density: 6f);
        b.Polygon([new(0.55f, -0.1f), new(0.62f, -0.2f), new(0.69f, -0.1f)], steel, density: 6f);
        b.Polygon([new(0.72f, -0.06f), new(0.82f, 0), new(0.72f, 0.06f)], steel, density: 6f);
        b.Box(new(0.22f, 0), new(0.68f, 0.05f), darkWood, density: 4f);
        b.Weapon.BonkSound = true;
    });

    public static readonly Template Daggers = Make("Daggers", 8, 300, 2.8f, b =>
    {
        b.Polygon([new(0.08f, -0.035f), new(0.42f, -0.01f), new(0.46f, 0), new(0.42f, 0.01f), new(0.08f, 0.035f)], steel, main: true, density: 8f);
        b.Box(new(0.06f, 0), new(0.03f, 0.14f), gold, density: 4f);
        b.Box(new(-0.04f, 0), new(0.16f, 0.045f), leather, density: 2f);
        b.Weapon.IsBlade = true;
        b.Weapon.IsDual = true;
    });

    /// <summary>
    /// Tall and thin: 0.76 along y but only 0.15 along x, standing 0.05 ahead of the origin, so no
    /// shape covers the grip point itself.
    /// </summary>
    public static readonly Template Shield = Make("Shield", 9, 500, 1.5f, b =>
    {
        b.Polygon([new(0.05f, -0.32f), new(0.12f, -0.38f), new(0.2f, -0.32f), new(0.2f, 0.32f), new(0.12f, 0.38f), new(0.05f, 0.32f)], darkSteel, main: true, density: 5f);
        b.Circle(new(0.14f, 0), 0.06f, gold, density: 2f);
        b.Weapon.IsShield = true;
        b.Weapon.WoodenSound = true;
    });

    /// <summary>
    /// The handle is added first but the head is main, so Finish moves the head to the front of
    /// Colliders. The last argument has Make add a Mjolnir component in place of a plain Weapon.
    /// </summary>
    public static readonly Template Hammer = Make("Mjolnir", 10, 1000, 3.5f, b =>
    {
        b.Box(new(0.25f, 0), new(0.5f, 0.06f), leather, density: 3f);
        b.Box(new(0.58f, 0), new(0.22f, 0.34f), darkSteel, main: true, density: 10f);
        // Box gives this band a collider too, lying over the head's. Its low density keeps the
        // extra small: 0.06 × 0.34 × 1 is about 0.02, against 0.22 × 0.34 × 10, about 0.75, for
        // the head.
        b.Box(new(0.58f, 0), new(0.06f, 0.34f), steel, density: 1f);
    }, root => root.AddComponent<Mjolnir>());

    /// <summary>
    /// The recipe casts b.Weapon to ForceWeapon to set HitForce, which works only because the last
    /// argument has Make add that component. Without the argument Make adds a plain Weapon and the
    /// cast throws InvalidCastException while the weapon is being built.
    /// </summary>
    public static readonly Template Sledge = Make("Sledgehammer", 11, 800, 3.8f, b =>
    {
        b.Box(new(0.45f, 0), new(1.05f, 0.06f), wood, density: 4f);
        b.Box(new(0.95f, 0), new(0.26f, 0.46f), ink, main: true, density: 12f);
        ((ForceWeapon)b.Weapon).HitForce = 3f;
        b.Weapon.BonkSound = true;
    }, root => root.AddComponent<ForceWeapon>());

    public static readonly Template Katana = Make("Katana", 12, 400, 3.4f, b =>
    {
        b.Polygon([new(0.12f, -0.025f), new(1.0f, -0.02f), new(1.06f, 0.02f), new(0.12f, 0.03f)], steel, main: true, density: 8f);
        b.Circle(new(0.1f, 0), 0.05f, gold, density: 4f);
        b.Box(new(-0.05f, 0), new(0.26f, 0.05f), ink, density: 2f);
        // Holds because the last argument of this Make call adds a Katana; the scabbard settings
        // below need that type.
        var katana = (Katana)b.Weapon;
        katana.IsBlade = true;
        katana.ScabbardPullOutX = 1.2f;
        // The curve's last point lies at the same 1.2 as ScabbardPullOutX, and its output rises
        // from 0 to 0.08 on the way.
        katana.ScabbardMoveCurve = new ResponseCurve((0f, 0f), (0.6f, 0.02f), (1.2f, 0.08f));
        // The child sits at x 0.02 and its box is centred 0.57 further on, so the box covers 0.12
        // to 1.06 in weapon space, the same stretch as the blade polygon. A longer or shorter
        // blade needs the same change here.
        var scabbard = b.Root.CreateChild("Scabbard");
        scabbard.Transform.LocalPosition = new Vector2(0.02f, 0);
        var box = scabbard.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.94f, 0.08f);
        box.Offset = new Vector2(0.57f, 0);
        // The box starts switched off; ScabbardCollider, set below, is the katana's reference to
        // it.
        box.Enabled = false;
        // Filled in by hand because Shape fixes Order at 5 and the fill's outline settings with
        // it, while the scabbard has Order 3. The drawing is 0.02 longer than the box, 0.01 at
        // either end.
        var shape = scabbard.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Capsule;
        shape.Size = new Vector2(0.96f, 0.085f);
        shape.Offset = new Vector2(0.57f, 0);
        shape.Color = red;
        shape.OutlineColor = ink;
        shape.OutlineWidth = Outline;
        shape.Order = 3;
        katana.ScabbardCollider = box;
        // The scabbard is not part of the sword: it must not pass through floors with it, nor draw in its orders.
        b.Exclude(box);
        b.Exclude(shape);
    }, root => root.AddComponent<Katana>());

    /// <summary>
    /// The blade and both handles are pieces hinged straight to the root, which itself carries only
    /// the small main box. Solid and Shape, called directly, do not register what they make, so
    /// these parts reach the weapon's lists through Finish.
    /// </summary>
    public static readonly Template ButterflyKnife = Make("Butterfly knife", 13, 600, 2.8f, b =>
    {
        b.Weapon.IsBlade = true;
        b.Box(new(0.02f, 0), new(0.14f, 0.05f), ink, main: true, density: 3f);
        // Added beside the plain Weapon that Make created, not in its place, since no kind is
        // passed.
        var knife = b.Root.AddComponent<Batterfly>();
        var blade = b.Piece("Blade", new(0.1f, 0), 0);
        WeaponBuilder.Solid(blade, ShapeKind.Polygon, Vector2.Zero, default, 0, [new(0, -0.03f), new(0.3f, -0.01f), new(0.33f, 0.02f), new(0, 0.03f)], steel, 8f);
        var h1 = b.Piece("Handle 1", new(-0.05f, 0.02f), 150);
        WeaponBuilder.Shape(h1, ShapeKind.Box, new(0.1f, 0), new(0.22f, 0.03f), 0, [], darkSteel);
        h1.AddComponent<BoxCollider2D>().Size = new Vector2(0.22f, 0.03f);
        var h2 = b.Piece("Handle 2", new(-0.05f, -0.02f), -150);
        WeaponBuilder.Shape(h2, ShapeKind.Box, new(0.1f, 0), new(0.22f, 0.03f), 0, [], darkSteel);
        h2.AddComponent<BoxCollider2D>().Size = new Vector2(0.22f, 0.03f);
        // Piece put a hinge and a body on all three objects, so these lookups find them. The knife
        // gets its six references only from here, so a renamed or added piece must be wired up as
        // well.
        knife.BladeJoint = blade.GetComponent<HingeJoint2D>();
        knife.Handle1Joint = h1.GetComponent<HingeJoint2D>();
        knife.Handle2Joint = h2.GetComponent<HingeJoint2D>();
        knife.BladeRigidbody = blade.GetComponent<Rigidbody2D>();
        knife.Handle1Rigidbody = h1.GetComponent<Rigidbody2D>();
        knife.Handle2Rigidbody = h2.GetComponent<Rigidbody2D>();
    });

    /// <summary>Two sticks on a short chain: each stick a piece with its own body.</summary>
    public static readonly Template Nunchaku = Make("Nunchaku", 14, 450, 2.6f, b =>
    {
        b.Weapon.IsComposit = true;
        b.Weapon.BonkSound = true;
        b.Weapon.WoodenSound = true;
        b.Capsule(new(0.16f, 0), new(0.38f, 0.06f), darkWood, main: true, density: 5f);
        // The first stick ends at x 0.35, the links hang at 0.38 and 0.43, and x comes back as
        // 0.48 for the second stick. That stick's capsule is centred half its length along, so it
        // runs from the piece's origin to 0.86 in weapon space.
        var (last, x) = b.Chain(2, 0.38f, new ChainLink(ShapeKind.Circle, Vector2.Zero, default, 0.02f, 0.05f));
        var stick = b.Piece("Stick", new(x, 0), 0, last);
        WeaponBuilder.Solid(stick, ShapeKind.Capsule, new(0.19f, 0), new(0.38f, 0.06f), 0, [], darkWood, 5f);
        // Chain does this for its own links only; a piece hung from the end has to be made a part
        // separately, or nothing on it would point back to the weapon.
        b.Part<WeaponPart>(stick);
    });

    /// <summary>A handle on a chain with a blade at its end: the blade piece cuts and sticks on its own.</summary>
    public static readonly Template ChainBlade = Make("Chain blade", 15, 700, 3.2f, b =>
    {
        b.Weapon.IsComposit = true;
        b.Box(new(0.1f, 0), new(0.3f, 0.05f), leather, main: true, density: 4f);
        // The links hang at 0.27, 0.36, 0.45 and 0.54, and x comes back as 0.63. A link runs from
        // -0.01 to 0.09 around its own origin, so with a spacing of 0.09 it overlaps the next by
        // 0.01.
        var (last, x) = b.Chain(4, 0.27f, new ChainLink(ShapeKind.Capsule, new(0.04f, 0), new(0.1f, 0.03f), 0, 0.09f));
        var blade = b.Piece("Blade", new(x, 0), 0, last);
        WeaponBuilder.Solid(blade, ShapeKind.Polygon, Vector2.Zero, default, 0, [new(0, -0.04f), new(0.3f, -0.02f), new(0.36f, 0.05f), new(0, 0.04f)], steel, 8f);
        b.Part<Blade>(blade);
    });

    /// <summary>A wooden practice sword, kept on stands.</summary>
    public static readonly Template Bokken = Make("Bokken", 16, 100, 2.4f, b =>
    {
        b.Capsule(new(0.52f, 0), new(0.8f, 0.06f), wood, main: true, density: 5f);
        b.Box(new(0.1f, 0), new(0.04f, 0.13f), darkWood, density: 4f);
        b.Box(new(-0.02f, 0), new(0.2f, 0.055f), darkWood, density: 4f);
        b.Weapon.BonkSound = true;
        b.Weapon.WoodenSound = true;
    });

    /// <summary>A short wooden haft with a broad steel head: a heavy blade, kept on stands.</summary>
    public static readonly Template Axe = Make("Axe", 17, 350, 3.4f, b =>
    {
        // The head is lopsided, reaching 0.2 to one side of the haft and 0.12 to the other. The
        // haft ends at x 0.67, within the head's 0.5 to 0.72, so the two overlap and do not merely
        // touch.
        b.Polygon([new(0.5f, -0.02f), new(0.62f, -0.12f), new(0.72f, -0.12f), new(0.72f, 0.2f), new(0.62f, 0.2f), new(0.5f, 0.02f)], steel, main: true, density: 9f);
        b.Box(new(0.3f, 0), new(0.74f, 0.055f), wood, density: 4f);
        b.Weapon.IsBlade = true;
    });

    /// <summary>Every shop weapon, in price order.</summary>
    public static readonly Template[] All =
        [Sword, Bat, Staff, Bokken, Machete, Spear, Kunai, Mace, Daggers, Axe, Katana, Nunchaku, Shield, ButterflyKnife, ChainBlade, Sledge, Hammer];

    /// <summary>A bomb: explodes when a weapon hits it hard enough.</summary>
    public static readonly Template Bomb = new("Bomb", root =>
    {
        // Made without Make, so nothing here gives it a Weapon component, an ID or a price, and it
        // is not listed in All.
        root.Tag = Code.Tags.Bomb;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.LinearDamping = 0.3f;
        var c = root.AddComponent<CircleCollider2D>();
        c.Radius = 0.16f;
        c.Density = 12f;
        // Shape only draws. The collider above is added separately with the same 0.16, so change
        // both radii together. The fuse and the spark below are drawn without any collider.
        WeaponBuilder.Shape(root, ShapeKind.Circle, Vector2.Zero, default, 0.16f, [], ink);
        var fuse = root.CreateChild("Fuse");
        WeaponBuilder.Shape(fuse, ShapeKind.Box, new(0.04f, 0.19f), new(0.03f, 0.08f), 0, [], wood);
        var spark = root.CreateChild("Spark");
        WeaponBuilder.Shape(spark, ShapeKind.Circle, new(0.04f, 0.25f), default, 0.03f, [], gold);
    });

    /// <summary>
    /// The returned template runs these steps on the root it is given, and their order matters. The
    /// weapon component must exist before the builder, whose constructor writes to it, and Finish
    /// must follow the recipe so that it sees the finished pieces. When kind is null, or returns
    /// null, a plain Weapon is added. Saved data stores the ID, so a new weapon needs an unused
    /// one; 1 to 17 are taken.
    /// </summary>
    static Template Make(string name, int id, int price, float damage, Action<WeaponBuilder> build, Func<SceneObject, Code.Weapon.Weapon>? kind = null) =>
        new(name, root =>
        {
            var weapon = kind?.Invoke(root) ?? root.AddComponent<Code.Weapon.Weapon>();
            weapon.ID = id;
            weapon.Price = price;
            weapon.Name = name;
            var b = new WeaponBuilder(root, weapon, damage);
            build(b);
            b.Finish();
        });

    /// <summary>One link of a weapon's chain: its outline, and how far along x the next link hangs.</summary>
    readonly record struct ChainLink(ShapeKind Shape, Vector2 Center, Vector2 Size, float Radius, float Spacing)
    {
        /// <summary>
        /// Shared by all chain links, whatever their shape, since Chain passes it to Solid.
        /// </summary>
        public const float Density = 6f;
    }

    /// <summary>Adds shapes and colliders to a weapon and fills its lists.</summary>
    sealed class WeaponBuilder
    {
        /// <summary>
        /// Shapes drawn on the root, in the order the recipe added them; Finish appends those it
        /// finds elsewhere.
        /// </summary>
        readonly List<ShapeRenderer> sprites = [];
        readonly List<Collider2D> colliders = [];
        /// <summary>
        /// Checked only against what Finish finds by searching. A collider or shape already taken
        /// in by Register stays in the lists even if it is added here.
        /// </summary>
        readonly HashSet<Component> excluded = [];
        /// <summary>
        /// The collider Finish puts at index 0 of the weapon's Colliders. If several are registered
        /// as main the last one wins, and if none is, the order stays as added.
        /// </summary>
        Collider2D? main;

        /// <summary>
        /// The root's body is added here, before the recipe runs, because Piece looks it up to
        /// hinge other pieces to it.
        /// </summary>
        public WeaponBuilder(SceneObject root, Code.Weapon.Weapon weapon, float damage)
        {
            Root = root;
            Weapon = weapon;
            root.Layer = WeaponLayer;
            weapon.Damage = damage;
            weapon.Rigidbody = root.AddComponent<Rigidbody2D>();
            weapon.Rigidbody.LinearDamping = 0.2f;
            weapon.Rigidbody.AngularDamping = 0.3f;
        }

        public SceneObject Root { get; }
        public Code.Weapon.Weapon Weapon { get; }

        /// <summary>
        /// Draws on the root, adds the matching collider and registers both at once. Shapes made
        /// this way therefore come before those Finish finds on pieces, apart from the main
        /// collider, which goes first.
        /// </summary>
        public void Box(Vector2 center, Vector2 size, Color color, bool main = false, float density = 4f) =>
            Register(Solid(Root, ShapeKind.Box, center, size, 0, [], color, density), main);

        public void Capsule(Vector2 center, Vector2 size, Color color, bool main = false, float density = 4f) =>
            Register(Solid(Root, ShapeKind.Capsule, center, size, 0, [], color, density), main);

        public void Circle(Vector2 center, float radius, Color color, bool main = false, float density = 4f) =>
            Register(Solid(Root, ShapeKind.Circle, center, default, radius, [], color, density), main);

        /// <summary>
        /// The offset is zero, so the points are taken as they stand, measured from the weapon's
        /// origin.
        /// </summary>
        public void Polygon(Vector2[] points, Color color, bool main = false, float density = 4f) =>
            Register(Solid(Root, ShapeKind.Polygon, Vector2.Zero, default, 0, points, color, density), main);

        /// <summary>A piece with a body of its own, hinged to <paramref name="parent"/> (the weapon root by default).</summary>
        public SceneObject Piece(string name, Vector2 at, float rotation, SceneObject? parent = null)
        {
            // A piece is a child of the root even when it is hinged to another piece, so its
            // position is measured from the root. Only the hinge records which piece it hangs
            // from.
            var piece = Root.CreateChild(name);
            piece.Layer = WeaponLayer;
            piece.Transform.LocalPosition = at;
            piece.Transform.LocalRotation = rotation;
            var rb = piece.AddComponent<Rigidbody2D>();
            rb.LinearDamping = 0.2f;
            rb.AngularDamping = 0.3f;
            var hinge = piece.AddComponent<HingeJoint2D>();
            // The parent must already have a body. The root gets one in the constructor and an
            // earlier piece gets one from this method, so a chain has to be built outwards from
            // the root.
            hinge.ConnectedBody = (parent ?? Root).GetComponent<Rigidbody2D>();
            return piece;
        }

        /// <summary>
        /// A chain of <paramref name="links"/> links along +x from <paramref name="x"/>, each a piece of the weapon hinged
        /// to the one before (the first to the root). Returns the last link and the x where the piece hung from it goes.
        /// </summary>
        public (SceneObject Last, float X) Chain(int links, float x, ChainLink link)
        {
            // With zero links the loop is skipped and the result is the root and x unchanged, so
            // the next piece would hang straight from the root.
            var previous = Root;
            for (var i = 0; i < links; i++)
            {
                var piece = Piece($"Link {i}", new(x, 0), 0, previous);
                // The returned pair is dropped and not registered; Finish picks up the link's
                // collider and shape later.
                Solid(piece, link.Shape, link.Center, link.Size, link.Radius, [], darkSteel, ChainLink.Density);
                Part<WeaponPart>(piece);
                previous = piece;
                // Moved on after the last link too, so the returned x lies one spacing beyond that
                // link and not at it.
                x += link.Spacing;
            }
            return (previous, x);
        }

        /// <summary>Makes <paramref name="piece"/> a part of the weapon with a body of its own.</summary>
        public T Part<T>(SceneObject piece) where T : WeaponPart, new()
        {
            // Adds no body itself, yet sets HasRigidbody, so the object must come from Piece,
            // which does add one.
            var part = piece.AddComponent<T>();
            part.Weapon = Weapon;
            part.HasRigidbody = true;
            return part;
        }

        void Register((Collider2D Collider, ShapeRenderer Shape) solid, bool isMain)
        {
            // Only remembered here; the collider still joins the list in its normal place, and
            // Finish moves it.
            if (isMain) main = solid.Collider;
            colliders.Add(solid.Collider);
            sprites.Add(solid.Shape);
        }

        /// <summary>Leaves a collider or shape out of the weapon's lists.</summary>
        public void Exclude(Component c) => excluded.Add(c);

        /// <summary>
        /// Searches the root's children for colliders and shapes the recipe did not register, such
        /// as those on pieces and links. For the chain blade only the handle is registered, and the
        /// search adds four links and the blade, which makes six colliders with the handle first.
        /// Make calls this once, after the recipe.
        /// </summary>
        public void Finish()
        {
            var all = new List<Collider2D>();
            // Inactive objects are included, so a part that starts inactive is still listed.
            Root.GetComponentsInChildren(all, includeInactive: true);
            foreach (var c in all)
                if (!colliders.Contains(c) && !excluded.Contains(c)) colliders.Add(c);
            if (main is not null)
            {
                // Taken out before it is put at the front, so that it is not listed twice.
                colliders.Remove(main);
                colliders.Insert(0, main);
            }
            // Same search for the drawn shapes, which have no main one to move: registered shapes
            // first, then the found ones.
            var shapes = new List<ShapeRenderer>();
            Root.GetComponentsInChildren(shapes, includeInactive: true);
            foreach (var s in shapes)
                if (!sprites.Contains(s) && !excluded.Contains(s)) sprites.Add(s);
            Weapon.Colliders = [.. colliders];
            Weapon.Sprites = [.. sprites];
        }

        /// <summary>A drawn shape on <paramref name="o"/> and the collider of the same outline (a capsule lies along x).</summary>
        public static (Collider2D Collider, ShapeRenderer Shape) Solid(SceneObject o, ShapeKind kind, Vector2 center, Vector2 size, float radius,
            Vector2[] points, Color color, float density)
        {
            // The drawing and the collider get the same centre and measures, so what is seen is
            // what collides.
            var shape = Shape(o, kind, center, size, radius, points, color);
            Collider2D collider;
            // Values a kind has no use for are ignored: size for circles and polygons, radius for
            // boxes and capsules, and points for all but polygons.
            switch (kind)
            {
                case ShapeKind.Box:
                    var box = o.AddComponent<BoxCollider2D>();
                    box.Size = size;
                    collider = box;
                    break;
                case ShapeKind.Capsule:
                    var capsule = o.AddComponent<CapsuleCollider2D>();
                    capsule.Direction = CapsuleDirection2D.Horizontal;
                    capsule.Size = size;
                    collider = capsule;
                    break;
                case ShapeKind.Circle:
                    var circle = o.AddComponent<CircleCollider2D>();
                    circle.Radius = radius;
                    collider = circle;
                    break;
                default: // ShapeKind.Polygon
                    // Any kind without a case of its own also ends up here and gets its collider
                    // from points, so a new kind needs its own case.
                    var polygon = o.AddComponent<PolygonCollider2D>();
                    polygon.Points = points;
                    collider = polygon;
                    break;
            }
            // Applies to polygons as well, so their callers pass a zero centre: the points already
            // hold the position.
            collider.Offset = center;
            collider.Density = density;
            return (collider, shape);
        }

        /// <summary>
        /// Adds a renderer and no collider, and leaves registering to the caller or to Finish. Used
        /// alone, it suits parts that are only drawn or whose collider is added separately.
        /// </summary>
        public static ShapeRenderer Shape(SceneObject o, ShapeKind kind, Vector2 center, Vector2 size, float radius, Vector2[] points, Color color)
        {
            var s = o.AddComponent<ShapeRenderer>();
            s.Shape = kind;
            s.Offset = center;
            s.Size = size;
            s.Radius = radius;
            s.Points = points;
            // Must agree with the horizontal direction Solid gives its capsule collider, or
            // drawing and collider would lie across each other.
            s.Direction = CapsuleAxis.Horizontal;
            s.Color = color;
            s.OutlineColor = ink;
            s.OutlineWidth = Outline;
            s.Order = 5;
            return s;
        }
    }
}
