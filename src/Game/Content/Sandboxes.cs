using Code;
using Code.Adaptation;
using Code.UI;
using Code.Input;
using Code.Weapon;

namespace Flailwork.Content;

/// <summary>Development scenes, outside the numbered scene list: a place to try fighters by hand and by script.</summary>
public static partial class Sandboxes
{
    public const int FirstIndex = 1000;
    public const float FloorTop = -1f;
    public const float FloorWidth = 40f;
    public const float FloorDepth = 6f;

    static readonly string[] names = ["fighters", "weapons", "bots", "skins", "screen", "hazards", "gadgets", "stands", "hints"];
    static readonly string[] skins = ["banana", "squid"];

    /// <summary>The skins the skins sandbox can dress the player in.</summary>
    public static IReadOnlyList<string> Skins => skins;

    /// <summary>The player's skin in the skins sandbox ("banana" or "squid"; others give the default fighter).</summary>
    public static string Skin { get; set; } = DefaultSkin;

    public const string DefaultSkin = "banana";

    public static IReadOnlyList<string> Names => names;

    /// <summary>The scene index of a sandbox, or null for an unknown name.</summary>
    public static int? IndexOf(string name)
    {
        var i = Array.IndexOf(names, name.Trim().ToLowerInvariant());
        return i < 0 ? null : FirstIndex + i;
    }

    public static void Register(SceneManager scenes)
    {
        scenes.Register(new SceneDescription(FirstIndex, "Sandbox: fighters", BuildFighters));
        scenes.Register(new SceneDescription(FirstIndex + 1, "Sandbox: weapons", BuildWeapons));
        scenes.Register(new SceneDescription(FirstIndex + 2, "Sandbox: bots", BuildBots));
        scenes.Register(new SceneDescription(FirstIndex + 3, "Sandbox: skins", BuildSkins));
        scenes.Register(new SceneDescription(FirstIndex + 4, "Sandbox: level screen", BuildScreen));
        scenes.Register(new SceneDescription(FirstIndex + 5, "Sandbox: hazards", BuildHazards));
        scenes.Register(new SceneDescription(FirstIndex + 6, "Sandbox: gadgets", BuildGadgets));
        scenes.Register(new SceneDescription(FirstIndex + 7, "Sandbox: stands", BuildStands));
        scenes.Register(new SceneDescription(FirstIndex + 8, "Sandbox: tutorial hints", BuildHints));
    }

    /// <summary>A floor, the player on the left facing right, an inert dummy on the right facing left.</summary>
    static void BuildFighters(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(-1.5f, y), 0f, Vector2.One);
        AddDummy(scene, new Vector2(1.5f, y));
    }

    /// <summary>
    /// The player with a sword at its hands (hold Space from the start to take it), the dummy 2.5 units to its right,
    /// and further out every other weapon on the floor, two bombs side by side and a hanging chain of armoured links.
    /// </summary>
    static void BuildWeapons(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        const float playerX = -2f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(playerX, y), 0f, Vector2.One);
        AddDummy(scene, new Vector2(playerX + 2.5f, y));

        // The sword waits on a rack at the player's hands: kinematic until a hand takes it.
        var sword = scene.Instantiate(WeaponTemplates.Sword, new Vector2(playerX + 0.02f, y - 0.02f), 0f);
        sword.GetComponent<Code.Weapon.Weapon>()!.DisablePhysics();
        AddRack(scene, new Vector2(playerX + 0.45f, y - 0.02f));

        var x = playerX + 4f;
        for (var i = 1; i < WeaponTemplates.All.Length; i++)
        {
            scene.Instantiate(WeaponTemplates.All[i], new Vector2(x, FloorTop + 0.12f), 0f);
            x += 1.1f;
        }
        scene.Instantiate(WeaponTemplates.Bomb, new Vector2(playerX + 3.4f, FloorTop + 0.17f), 0f);
        scene.Instantiate(WeaponTemplates.Bomb, new Vector2(playerX + 3.75f, FloorTop + 0.17f), 0f);
        AddChain(scene, new Vector2(playerX + 1.4f, 2.4f), links: 6);
    }

    /// <summary>Seconds between a sandbox bot's hops: now and then, so the bots come by walking and fight on their feet.</summary>
    public const float BotHopSeconds = 5f;
    /// <summary>Where the bots sandbox's boss starts: about 25 s of walking from the player.</summary>
    public const float BossStartX = 16f;

    /// <summary>
    /// The player in the middle and bots walking at it from both sides: one with a spear, one bare-handed, one with a
    /// bat, and a boss with a mace and an eye glint that walks in from far off, after the others (starting near, its
    /// mace swept the other bots away before they reached the player).
    /// </summary>
    static void BuildBots(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, y), 0f, Vector2.One);
        AddBot(scene, new Vector2(1.6f, y), facingLeft: true, Code.Misc.FightMode.Spear, WeaponTemplates.Spear, FighterLook.Blue);
        AddBot(scene, new Vector2(-4.5f, y), facingLeft: false, Code.Misc.FightMode.None, null);
        var batter = AddBot(scene, new Vector2(-1.7f, y), facingLeft: false, Code.Misc.FightMode.Bat, WeaponTemplates.Bat, FighterLook.Green);
        var helmet = ArmorTemplates.PutOn(batter);
        batter.GetComponent<Code.Misc.BotFightMode>()!.Helmet = helmet;
        var boss = AddBot(scene, new Vector2(BossStartX, y), facingLeft: true, Code.Misc.FightMode.Mace, WeaponTemplates.Mace, FighterLook.Boss);
        boss.BossName = "Boss";
        boss.InitHealth = 3000;
        var glint = boss.Head.SceneObject.CreateChild("Eye glint");
        glint.Transform.LocalPosition = new Vector2(0.065f, 0.025f);
        glint.Transform.LocalScale = Vector2.Zero;
        var g = glint.AddComponent<ShapeRenderer>();
        g.Shape = ShapeKind.Circle;
        g.Radius = 0.045f;
        g.Color = new Color(1f, 0.95f, 0.4f, 0.9f);
        g.Order = 10;
        boss.BossEyeShine = glint;
    }

    /// <summary>The player as a special skin (see <see cref="Skin"/>), a sword at its hands, and the inert dummy.</summary>
    static void BuildSkins(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        const float playerX = -2f;
        var template = Skin switch
        {
            "squid" => SkinTemplates.Squid(isPlayer: true),
            "banana" => SkinTemplates.Banana(isPlayer: true),
            _ => FighterTemplates.Stickman(FighterLook.Player, isPlayer: true),
        };
        scene.Instantiate(template, new Vector2(playerX, y), 0f, Vector2.One);
        AddDummy(scene, new Vector2(playerX + 2.5f, y));
        scene.Instantiate(WeaponTemplates.Sword, new Vector2(playerX + 0.6f, FloorTop + 0.06f), 0f);
    }

    /// <summary>
    /// The training dummy, facing left: a bot that stands upright and takes hits, but notices nobody (so it never
    /// swings) and has no fists (so walking into it hurts nobody).
    /// </summary>
    static Stickman AddDummy(Scene scene, Vector2 at)
    {
        var dummy = scene.Instantiate(FighterTemplates.Stickman(FighterLook.Dummy, isPlayer: false), at, 0f, new Vector2(-1, 1)).GetComponent<Stickman>()!;
        dummy.FieldOfView_Bot = 0f;
        dummy.DestroyFists();
        return dummy;
    }

    /// <summary>A walking bot of the bots sandbox, with its fight mode and, for an armed mode, its weapon laid by.</summary>
    internal static Stickman AddBot(Scene scene, Vector2 at, bool facingLeft, Code.Misc.FightMode mode, Template? weapon, FighterLook? look = null)
    {
        var root = scene.Instantiate(FighterTemplates.Stickman(look ?? FighterLook.Dummy, isPlayer: false), at, 0f, new Vector2(facingLeft ? -1 : 1, 1));
        var fighter = root.GetComponent<Stickman>()!;
        // Every bot walks towards the player (a bare-handed one included, with the bots' walking force of the
        // template) and hops now and then.
        fighter.Move = true;
        fighter.MoveJumpInterval = BotHopSeconds;
        var style = root.AddComponent<Code.Misc.BotFightMode>();
        style.Mode = mode;
        if (weapon is null) return fighter;
        var w = scene.Instantiate(weapon, at + new Vector2(0, -0.2f), 0f).GetComponent<Code.Weapon.Weapon>()!;
        w.SceneObject.SetActive(false);
        switch (mode)
        {
            case Code.Misc.FightMode.Spear: style.Spear = w; break;
            case Code.Misc.FightMode.Bat: style.Bat = w; break;
            case Code.Misc.FightMode.Mace: style.Mace = w; break;
        }
        return fighter;
    }

    /// <summary>Two pegs drawn behind a weapon that waits at hand height.</summary>
    static void AddRack(Scene scene, Vector2 at)
    {
        var rack = scene.CreateObject("Rack");
        rack.Transform.Position = at;
        for (var i = -1; i <= 1; i += 2)
        {
            var peg = rack.CreateChild("Peg");
            peg.Transform.LocalPosition = new Vector2(i * 0.3f, -0.08f);
            var s = peg.AddComponent<ShapeRenderer>();
            s.Shape = ShapeKind.Box;
            s.Size = new Vector2(0.05f, 0.12f);
            s.Color = new Color(0.35f, 0.24f, 0.15f);
            s.OutlineColor = new Color(0.1f, 0.07f, 0.05f);
            s.OutlineWidth = 0.015f;
            s.SortingLayer = -1;
        }
    }

    /// <summary>A chain of links tagged "Armor" hanging from a hook; a hard blade hit cuts a link loose.</summary>
    static void AddChain(Scene scene, Vector2 hook, int links)
    {
        var anchor = scene.CreateObject("Chain hook");
        anchor.Transform.Position = hook;
        var anchorBody = anchor.AddComponent<Rigidbody2D>();
        anchorBody.BodyType = RigidbodyType2D.Static;
        var hookShape = anchor.AddComponent<ShapeRenderer>();
        hookShape.Shape = ShapeKind.Circle;
        hookShape.Radius = 0.05f;
        hookShape.Color = new Color(0.3f, 0.3f, 0.34f);
        var previous = anchorBody;
        for (var i = 0; i < links; i++)
        {
            var link = scene.CreateObject($"Link {i}");
            link.Tag = Tags.Armor;
            link.Transform.Position = hook - new Vector2(0, 0.12f + i * 0.16f);
            link.Transform.Rotation = -90;
            var rb = link.AddComponent<Rigidbody2D>();
            rb.LinearDamping = 0.5f;
            var c = link.AddComponent<CapsuleCollider2D>();
            c.Direction = CapsuleDirection2D.Horizontal;
            c.Size = new Vector2(0.18f, 0.07f);
            c.Density = 6f;
            var hinge = link.AddComponent<HingeJoint2D>();
            hinge.Anchor = new Vector2(-0.08f, 0);
            hinge.ConnectedBody = previous;
            hinge.BreakForce = 3000f;
            var s = link.AddComponent<ShapeRenderer>();
            s.Shape = ShapeKind.Capsule;
            s.Size = new Vector2(0.18f, 0.07f);
            s.Color = new Color(0.62f, 0.64f, 0.7f);
            s.OutlineColor = new Color(0.15f, 0.15f, 0.18f);
            s.OutlineWidth = 0.015f;
            previous = rb;
        }
    }

    /// <summary>Camera, floor, keyboard control source, debug view, the sandbox's own controller, effects and sound.</summary>
    public static void BuildStage(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.Position = new Vector2(0, 0.6f);
        var cam = camera.AddComponent<Camera2D>();
        cam.Size = 3f;
        cam.BackgroundColor = new Color(0.16f, 0.19f, 0.25f);

        var floor = scene.Instantiate(Levels.LevelTemplates.Slab(new Vector2(FloorWidth, FloorDepth), new Color(0.3f, 0.26f, 0.22f), new Color(0.42f, 0.62f, 0.34f), 0.6f),
            new Vector2(0, FloorTop - FloorDepth / 2));
        floor.Name = "Floor";

        if (SDK.IsMobile) InputMobile.AddTo(scene);
        else scene.CreateObject("Keyboard").AddComponent<InputDesktop>();
        scene.CreateObject("Physics view").AddComponent<PhysicsDebugView>();
        scene.CreateObject("Canvas").AddComponent<Canvas>();
        scene.CreateObject("Sandbox").AddComponent<SandboxController>();
        EffectsRig.AddTo(scene);
        SoundRecipes.AddTo(scene);
    }
}

/// <summary>Sets up every fighter of a sandbox with the keyboard source and wakes them at once, at the normal time scale; with --autoplay the autopilot steers the player.</summary>
public sealed class SandboxController : Component
{
    static readonly Color hint = new(1, 1, 1, 0.6f);

    /// <summary>Draws the keys' hint at the top left (off under a level's screen, which has its own).</summary>
    public bool ShowsHint = true;

    protected override void Start()
    {
        SDK.Init(null); // as a level does: play runs at the normal time scale, the stored campaign length is known
        var input = Scene.FindObjectOfType<InputBase>();
        var ignorables = Scene.FindObjectsOfType<WeaponIgnorable>().ToArray();
        foreach (var fighter in Scene.FindObjectsOfType<Stickman>())
        {
            fighter.Init(input, ignorables, isPvP: false);
            fighter.WakeUp();
            if (fighter.IsPlayer) Code.Misc.AutoPilot.SteerIfEnabled(fighter, input);
        }
        HealthBars.AddTo(Scene, withBossBar: true);
        if (SDK.IsMobile) MobileAdaptationContainer.Adapt();
    }

    protected override void OnDestroy() => MobileAdaptationContainer.Clear();

    Stickman? player;

    /// <summary>The view follows the player's drawn hips sideways (the camera's rig when it has one, so shakes stay on top).</summary>
    protected override void LateUpdate()
    {
        player ??= Scene.FindObjectsOfType<Stickman>().Find(f => f.IsPlayer);
        if (player.AsNullable() is not { } p || Camera2D.Main is not { } camera) return;
        var follow = camera.Transform.Parent ?? camera.Transform;
        var at = follow.Position;
        var k = 1f - MathF.Exp(-3f * Runtime.Clock.UnscaledDeltaTime);
        var target = p.Torso4.Rigidbody.AsNullable()?.DrawnPosition ?? p.PhysicsPosition;
        follow.Position = at with { X = at.X + (target.X - at.X) * k };
    }

    protected override void Draw(IRenderer r)
    {
        if (ShowsHint) r.Text(Strings.Get(SDK.IsMobile ? StringKey.SandboxHintTouch : StringKey.SandboxHintKeys), new Vector2(16, 12), 20, hint);
    }

    public override int DrawOrder => int.MaxValue - 2;
}
