using Code;
using Code.Misc;

namespace Flailwork.Content.Levels;

/// <summary>
/// The templates a level file can name, with the values a file may set on each: the fighters (the campaign's
/// player, the arenas' two players, bots), every weapon and the bomb, and static blocks. The one registry of the game.
/// </summary>
public static partial class LevelTemplates
{
    public const float MaxHealth = 100000f;
    /// <summary>Bots walk by a continuous force, far larger than the player's swing-driven push.</summary>
    public const float MaxMoveForce = 1000f;
    /// <summary>Where the boss's eye glint sits on its head, and its size.</summary>
    static readonly Vector2 glintAt = new(0.065f, 0.025f);
    const float GlintRadius = 0.045f;
    static readonly Color glintColor = new(1f, 0.95f, 0.4f, 0.9f);

    static readonly string[] looks = ["red", "green", "blue", "boss", "player"];
    static readonly string[] modes = ["none", "spear", "kunai", "bat", "staff", "machete", "mace", "nunchaku", "dual"];

    /// <summary>Weapon template ids in the shop's order, and the bomb.</summary>
    static readonly (string Id, Template Template)[] weaponIds =
    [
        ("sword", WeaponTemplates.Sword), ("bat", WeaponTemplates.Bat), ("staff", WeaponTemplates.Staff),
        ("machete", WeaponTemplates.Machete), ("spear", WeaponTemplates.Spear), ("kunai", WeaponTemplates.Kunai),
        ("mace", WeaponTemplates.Mace), ("daggers", WeaponTemplates.Daggers), ("shield", WeaponTemplates.Shield),
        ("mjolnir", WeaponTemplates.Hammer), ("sledgehammer", WeaponTemplates.Sledge), ("katana", WeaponTemplates.Katana),
        ("butterfly-knife", WeaponTemplates.ButterflyKnife), ("nunchaku", WeaponTemplates.Nunchaku), ("chain-blade", WeaponTemplates.ChainBlade),
        ("bokken", WeaponTemplates.Bokken), ("axe", WeaponTemplates.Axe),
    ];

    public const string Player = "player", Player1 = "player1", Player2 = "player2", BotId = "bot";

    static LevelRegistry? registry;

    public static LevelRegistry Registry => registry ??= Build();

    /// <summary>The weapon template of a weapon id ("sword"), or null.</summary>
    public static Template? Weapon(string id)
    {
        foreach (var (name, template) in weaponIds)
            if (name == id) return template;
        return null;
    }

    static string[] WeaponNames() => [.. weaponIds.Select(static w => w.Id)];

    /// <summary>What every fighter may set: health, forces, pinned legs, a helmet and a breastplate.</summary>
    static TemplateField[] FighterFields() =>
    [
        TemplateField.Number("health", 1, MaxHealth),
        TemplateField.Number("moveForce", 0, MaxMoveForce),
        TemplateField.Number("jumpForce", 0, 50),
        TemplateField.Number("kickTorque", 0, 200),
        TemplateField.Number("armRotationSpeed", 1, 90),
        TemplateField.Bool("fixLegs"),
        TemplateField.Bool("grabOnStart"),
        TemplateField.Bool("helmet"),
        TemplateField.Bool("chestPlate"),
        TemplateField.Bool("wavingFists"),
    ];

    static LevelRegistry Build()
    {
        var r = new LevelRegistry();
        r.Register(new LevelTemplate
        {
            Id = Player,
            Description = "The player's fighter (one per campaign level).",
            Fields = FighterFields(),
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => Fighter(c, o, FighterTemplates.Stickman(FighterLook.Player, isPlayer: true)),
        });
        r.Register(new LevelTemplate
        {
            Id = Player1,
            Description = "The first (left, blue) player's fighter of an arena.",
            Fields = FighterFields(),
            AllowedIn = SceneKinds.Arena,
            Build = static (c, o) => Rival(Fighter(c, o, FighterTemplates.Stickman(FighterLook.Blue, isPlayer: true))),
        });
        r.Register(new LevelTemplate
        {
            Id = Player2,
            Description = "The second (right, red) player's fighter of an arena.",
            Fields = FighterFields(),
            AllowedIn = SceneKinds.Arena,
            Build = static (c, o) => Rival(Fighter(c, o, FighterTemplates.Stickman(FighterLook.Dummy, isPlayer: true))),
        });
        r.Register(new LevelTemplate
        {
            Id = BotId,
            Description = "A bot. Its fight mode arms it (with the mode's weapon unless \"weapon\" names another); a boss name makes the first bot the level's boss.",
            Fields =
            [
                .. FighterFields(),
                TemplateField.Choice("look", looks),
                TemplateField.Choice("fightMode", modes),
                TemplateField.Choice("weapon", WeaponNames()),
                TemplateField.Bool("walks"),
                TemplateField.Number("hopSeconds", 0.1, 60),
                TemplateField.Number("fieldOfView", 0, 20),
                TemplateField.Text("bossName", 32),
            ],
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => Bot(c, o),
        });
        foreach (var (id, template) in weaponIds)
            r.Register(new LevelTemplate
            {
                Id = id,
                Description = $"A {template.Name.ToLowerInvariant()} lying loose.",
                Fields = [TemplateField.Bool("onRack")],
                Build = (c, o) => Loose(c, o, template),
            });
        r.Register(new LevelTemplate
        {
            Id = "bomb",
            Description = "A bomb: explodes when a weapon hits it hard enough.",
            Build = static (c, o) => Loose(c, o, WeaponTemplates.Bomb),
        });
        RegisterMachinery(r);
        RegisterProps(r);
        RegisterGear(r);
        RegisterTutor(r);
        RegisterTutorBots(r);
        r.Register(new LevelTemplate
        {
            Id = "block",
            Description = "A static box (a platform, a wall, a step): centred on x, y; blood leaves decals on it.",
            Fields =
            [
                TemplateField.Number("width", 0.05, 200),
                TemplateField.Number("height", 0.05, 200),
                TemplateField.Colour("color"),
                TemplateField.Colour("edgeColor"),
                TemplateField.Number("friction", 0, 2),
            ],
            Build = static (c, o) => Block(c, o),
        });
        return r;
    }

    /// <summary>Creates <paramref name="template"/> for <paramref name="o"/>: under its parent, mirrored when it faces left, scaled, tagged and layered as the file says.</summary>
    static SceneObject Place(LevelContext c, LevelObject o, Template template, Vector2 at)
    {
        var mirror = o.Facing == Facing.Left ? -1f : 1f;
        var made = c.Scene.Instantiate(template, at, o.Rotation, new Vector2(mirror * o.Scale, o.Scale), c.ParentOf(o));
        if (c.ParentOf(o) is not null) made.Transform.LocalPosition = at;
        if (o.Tag is { } tag) made.Tag = tag == "Untagged" ? "" : tag;
        if (o.Layer is { } layer) made.Layer = layer;
        return made;
    }

    /// <summary>A fighter stands on the floor (its feet at y, or at the floor's top when the file gives no y).</summary>
    static SceneObject Fighter(LevelContext c, LevelObject o, Template template)
    {
        var feet = o.Y ?? c.FloorTop;
        var root = Place(c, o, template, new Vector2(o.X, feet + FighterTemplates.HipsHeight + 0.01f));
        var fighter = root.GetComponent<Stickman>()!;
        fighter.InitHealth = o.Number("health", fighter.InitHealth);
        fighter.MoveForce = o.Number("moveForce", fighter.MoveForce);
        fighter.JumpForce = o.Number("jumpForce", fighter.JumpForce);
        fighter.KickTorque = o.Number("kickTorque", fighter.KickTorque);
        fighter.ArmRotationSpeed = o.Number("armRotationSpeed", fighter.ArmRotationSpeed);
        fighter.FixLegsOnStart = o.Flag("fixLegs");
        fighter.GrabOnStart = o.Flag("grabOnStart");
        if (o.Flag("helmet")) ArmorTemplates.PutOn(fighter);
        if (o.Flag("chestPlate")) ArmorTemplates.Armor(fighter.Torso1);
        if (o.Flag("wavingFists")) GearTemplates.AddWavingFists(fighter);
        return root;
    }

    /// <summary>An arena's fighter: both are players, so their fists must be able to hurt a player (a campaign player's never hurt itself or its side).</summary>
    static SceneObject Rival(SceneObject root)
    {
        var fists = new List<Code.Weapon.Fist>();
        root.GetComponentsInChildren(fists);
        foreach (var fist in fists) fist.CanHurtPlayer = true;
        return root;
    }

    static SceneObject Bot(LevelContext c, LevelObject o)
    {
        var look = o.Text("look") switch
        {
            "green" => FighterLook.Green,
            "blue" => FighterLook.Blue,
            "boss" => FighterLook.Boss,
            "player" => FighterLook.Player,
            _ => FighterLook.Dummy,
        };
        var root = Fighter(c, o, FighterTemplates.Stickman(look, isPlayer: false));
        root.Tag = o.Tag ?? Tags.Bot;
        var fighter = root.GetComponent<Stickman>()!;
        fighter.Move = o.Flag("walks", true);
        fighter.MoveJumpInterval = o.Number("hopSeconds", Sandboxes.BotHopSeconds);
        fighter.FieldOfView_Bot = o.Number("fieldOfView", fighter.FieldOfView_Bot);
        if (o.Text("bossName") is { } name)
        {
            // A name of the string table is shown in the player's language (and its glyphs are in the font).
            fighter.BossName = Array.IndexOf(Enum.GetNames<StringKey>(), name) >= 0 ? Strings.Get(Enum.Parse<StringKey>(name)) : name;
            AddGlint(fighter);
        }
        var style = root.AddComponent<BotFightMode>();
        style.Mode = ModeOf(o.Text("fightMode"));
        style.Helmet = fighter.Helmet;
        Arm(c, o, style, root.Transform.Position);
        return root;
    }

    static FightMode ModeOf(string? mode) => mode switch
    {
        "spear" => FightMode.Spear,
        "kunai" => FightMode.Kunai,
        "bat" => FightMode.Bat,
        "staff" => FightMode.Staff,
        "machete" => FightMode.Machete,
        "mace" => FightMode.Mace,
        "nunchaku" => FightMode.Nunchaku,
        "dual" => FightMode.Dual,
        _ => FightMode.None,
    };

    /// <summary>The bot's weapons, made inactive beside it; its fight mode takes them up at set-up.</summary>
    static void Arm(LevelContext c, LevelObject o, BotFightMode style, Vector2 at)
    {
        var defaultId = style.Mode switch
        {
            FightMode.Spear => "spear",
            FightMode.Kunai => "kunai",
            FightMode.Bat => "bat",
            FightMode.Staff => "staff",
            FightMode.Machete => "machete",
            FightMode.Mace => "mace",
            FightMode.Nunchaku => "nunchaku",
            FightMode.Dual => "sword",
            _ => null,
        };
        if ((o.Text("weapon") ?? defaultId) is not { } id || Weapon(id) is not { } template) return;
        Code.Weapon.Weapon Make(float dx)
        {
            var w = c.Scene.Instantiate(template, at + new Vector2(dx, -0.2f), 0f).GetComponent<Code.Weapon.Weapon>()!;
            w.SceneObject.SetActive(false);
            return w;
        }
        switch (style.Mode)
        {
            case FightMode.Spear: style.Spear = Make(0); break;
            case FightMode.Bat: style.Bat = Make(0); break;
            case FightMode.Staff: style.Staff = Make(0); break;
            case FightMode.Machete: style.Machete = Make(0); break;
            case FightMode.Mace: style.Mace = Make(0); break;
            case FightMode.Nunchaku: style.Nunchaku = Make(0); break;
            case FightMode.Kunai: style.Kunai = [Make(-0.05f), Make(0.05f)]; break;
            case FightMode.Dual: style.Dual = [Make(-0.05f), Make(0.05f)]; break;
        }
    }

    static void AddGlint(Stickman boss)
    {
        var glint = boss.Head.SceneObject.CreateChild("Eye glint");
        glint.Transform.LocalPosition = glintAt;
        glint.Transform.LocalScale = Vector2.Zero;
        var g = glint.AddComponent<ShapeRenderer>();
        g.Shape = ShapeKind.Circle;
        g.Radius = GlintRadius;
        g.Color = glintColor;
        g.Order = 10;
        boss.BossEyeShine = glint;
    }

    /// <summary>A weapon or bomb at x, y (on the floor when the file gives no y); on a rack it waits kinematic until a hand takes it.</summary>
    static SceneObject Loose(LevelContext c, LevelObject o, Template template)
    {
        var made = Place(c, o, template, new Vector2(o.X, o.Y ?? c.FloorTop + 0.15f));
        if (o.Flag("onRack")) made.GetComponent<Code.Weapon.Weapon>()?.DisablePhysics();
        return made;
    }

    static SceneObject Block(LevelContext c, LevelObject o)
    {
        var size = new Vector2(o.Number("width", 1f), o.Number("height", 1f));
        var template = Slab(size, o.ColorOf("color", SlabColor), o.ColorOf("edgeColor", SlabEdge), o.Number("friction", SlabFriction));
        return Place(c, o, template, new Vector2(o.X, o.Y ?? c.FloorTop + size.Y / 2));
    }

    public static readonly Color SlabColor = new(0.3f, 0.26f, 0.22f);
    public static readonly Color SlabEdge = new(0.42f, 0.62f, 0.34f);
    public const float SlabFriction = 0.6f;
    const float SlabOutline = 0.04f;

    /// <summary>
    /// A static box that hands can hold as the floor and held weapons pass through, on the layer that takes blood
    /// decals: the floor of a level or a sandbox, and a level's blocks.
    /// </summary>
    public static Template Slab(Vector2 size, Color color, Color edge, float friction) => new("Block", root =>
    {
        root.Layer = Layers.Decals;
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        var box = root.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Friction = friction;
        var shape = root.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Box;
        shape.Size = size;
        shape.Color = color;
        shape.OutlineColor = edge;
        shape.OutlineWidth = SlabOutline;
        shape.SortingLayer = -1;
        root.AddComponent<Code.Env.Floor>().Collider = box;
    });
}
