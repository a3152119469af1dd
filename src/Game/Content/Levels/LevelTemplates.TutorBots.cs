/*
 * Registers the tutorial's scripted bots, the trigger zone that ends a climbing script and the
 * tutorial throwing star. Each scripted bot is a plain bot made by Bot, with the same fields, plus
 * one script component added to its root afterwards. The scripts work on the fighter's own
 * Stickman and its two grabbing hands, which therefore have to exist before the script is
 * configured. RegisterTutorBots copies the field list of the registered "bot" template, so
 * LevelTemplates.Build must register that one first.
 */
using Code;
using Code.Tutor;

namespace Flailwork.Content.Levels;

// The level-file templates of the tutorial bots' scripts and the tutorial throwing star.
public static partial class LevelTemplates
{
    /// <summary>
    /// These ids are what level files write, so renaming one breaks the files that use it. A new
    /// scripted bot needs its id in BotIds too.
    /// </summary>
    public const string BotGrabId = "botGrab", BotGrabOnStartId = "botGrabOnStart", BotClimbingId = "botClimbing";
    /// <summary>Every template that makes a bot: the plain one and the scripted tutorial bots.</summary>
    public static readonly string[] BotIds = [BotId, BotGrabId, BotGrabOnStartId, BotClimbingId];

    /// <summary>
    /// Seconds used when the file leaves a script's field out; the descriptions below repeat them
    /// as text.
    /// </summary>
    public const float DefaultDropTime = 3f;
    public const float DefaultGrabTime = 0.3f, DefaultPullTime = 0.6f, DefaultUngrabTime = 0.3f;
    /// <summary>
    /// Upper bound of the scripts' time fields. "dropTime" may go down to 0, while the climbing
    /// times stop at MinScriptSeconds.
    /// </summary>
    public const float MaxScriptSeconds = 60f;
    /// <summary>Shortest wait of a script: one physics step (a zero wait would retry in every frame).</summary>
    public const float MinScriptSeconds = 0.02f;

    static readonly Color starSteel = new(0.45f, 0.5f, 0.56f);
    static readonly Color starInk = new(0.08f, 0.08f, 0.1f);
    /// <summary>
    /// The hub radius is that of the drawn centre and also half the width of each blade's base.
    /// StarRadius is the collider's radius, and the blades are drawn 1.6 times as long.
    /// </summary>
    const float StarHubRadius = 0.07f, StarRadius = 0.12f, StarDensity = 8f, StarDamage = 3f, StarOutline = 0.018f;
    const int StarOrder = 5;

    /// <summary>
    /// The lookup's result is not checked, because Build has registered "bot" by the time it calls
    /// this. Moving the call ahead of that registration would leave no field list to copy below.
    /// </summary>
    static void RegisterTutorBots(LevelRegistry r)
    {
        r.TryGet(BotId, out var bot);
        // Spreading the plain bot's fields lets a level file arm, dress and tune this bot just
        // like "bot", and a field added there appears here by itself.
        r.Register(new LevelTemplate
        {
            Id = BotGrabId,
            Description = "A bot (as \"bot\", with its fields) that takes hold of whatever lies under its hands before the fight and locks its grip; once play starts it wakes (0.5 s later when it holds nothing), walks and swings its arms forward every 0.1 s.",
            Fields = [.. bot.Fields],
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => WithScript<BotGrab>(Bot(c, o), static (s, f) =>
            {
                // The script gets the fighter and both hands directly. It has no fields of its own
                // in the file, so this lambda captures nothing and can be static.
                s.Bot = f;
                s.Grab1 = f.Grabbing1;
                s.Grab2 = f.Grabbing2;
            }),
        });
        r.Register(new LevelTemplate
        {
            Id = BotGrabOnStartId,
            Description = "A bot (as \"bot\") awake from the scene's start that grabs with both hands (every 0.5 s while a hand is free), stops walking and lets go \"dropTime\" seconds (3) after both hands are full.",
            Fields = [.. bot.Fields, TemplateField.Number("dropTime", 0, MaxScriptSeconds)],
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) =>
            {
                var root = Bot(c, o);
                // The script's one setting here is a number, so it is set straight on the new
                // component without WithScript.
                root.AddComponent<BotGrabOnStart>().DropTime = o.Number("dropTime", DefaultDropTime);
                return root;
            },
        });
        r.Register(new LevelTemplate
        {
            Id = BotClimbingId,
            Description = "A bot (as \"bot\") awake from the scene's start that climbs: it grabs; when a hand took hold it jumps, holds \"pullTime\" s (0.6), lets go and waits \"ungrabTime\" s (0.3), else it waits \"grabTime\" s (0.3) and grabs again; a fighting bot pauses 1 s before each grab. A destroyBotClimbing zone ends the script.",
            Fields =
            [
                .. bot.Fields,
                TemplateField.Number("grabTime", MinScriptSeconds, MaxScriptSeconds),
                TemplateField.Number("pullTime", MinScriptSeconds, MaxScriptSeconds),
                TemplateField.Number("ungrabTime", MinScriptSeconds, MaxScriptSeconds),
            ],
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => WithScript<BotClimbing>(Bot(c, o), (s, f) =>
            {
                // This lambda reads the file's values and so captures the level object. Each time
                // falls back separately: a file that sets only "pullTime" to 1 gets 0.3, 1 and 0.3
                // for grab, pull and ungrab.
                s.Bot = f;
                s.Grab1 = f.Grabbing1;
                s.Grab2 = f.Grabbing2;
                s.GrabTime = o.Number("grabTime", DefaultGrabTime);
                s.PullTime = o.Number("pullTime", DefaultPullTime);
                s.UngrabTime = o.Number("ungrabTime", DefaultUngrabTime);
            }),
        });
        r.Register(new LevelTemplate
        {
            Id = "destroyBotClimbing",
            Description = "A trigger box (not drawn) of \"width\" by \"height\" (1 by 1) centred on x, y (y left out: standing on the floor): the first touch of a bot ends its climbing script and frees its hands.",
            Fields = [TemplateField.Number("width", 0.05, 200), TemplateField.Number("height", 0.05, 200)],
            Build = static (c, o) =>
            {
                // Read once because the height also decides the resting place: a box 2 high with
                // no y is centred 1 above the floor's top, so its lower edge lies on the floor.
                var size = new Vector2(o.Number("width", 1f), o.Number("height", 1f));
                return Place(c, o, ClimbingStop(size), new Vector2(o.X, o.Y ?? c.FloorTop + size.Y / 2));
            },
        });
        // Loose places it 0.15 above the floor's top when y is left out, and "onRack" turns its
        // physics off until it is taken.
        r.Register(new LevelTemplate
        {
            Id = "tutorShuriken",
            Description = "The tutorial's throwing star lying loose: every weapon passes through it and the distance grab never offers it (a hand still takes it by touch).",
            Fields = [TemplateField.Bool("onRack")],
            Build = static (c, o) => Loose(c, o, TutorShurikenWeapon),
        });
    }

        /// <summary>
        /// Adds script T to a finished bot and lets the caller fill it in. The component is already
        /// attached when configure runs, so whatever T does while being added cannot rely on these
        /// fields. The root must carry a Stickman, as the one from Bot does.
        /// </summary>
        static SceneObject WithScript<T>(SceneObject root, Action<T, Stickman> configure) where T : Component, new()
    {
        configure(root.AddComponent<T>(), root.GetComponent<Stickman>()!);
        return root;
    }

    /// <summary>The trigger that ends a climbing script: a static sensor box, not drawn.</summary>
    static Template ClimbingStop(Vector2 size) => new("DestroyBotClimbing", root =>
    {
        // A static body keeps the zone in place, and the trigger flag below makes its box report
        // touches without blocking fighters.
        root.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var box = root.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        root.AddComponent<DestroyBotClimbing>();
    });

    /// <summary>A four-pointed throwing star with one round collider at its hub (the collider the other weapons ignore).</summary>
    public static readonly Template TutorShurikenWeapon = new("Tutor shuriken", root =>
    {
        // The template is shared, but this code builds a fresh body, collider and shape list for
        // each star.
        root.Layer = Layers.Default;
        var weapon = root.AddComponent<Code.Weapon.Weapon>();
        weapon.Name = "Shuriken";
        weapon.Damage = StarDamage;
        weapon.IsBlade = true;
        weapon.Rigidbody = root.AddComponent<Rigidbody2D>();
        weapon.Rigidbody.LinearDamping = 0.2f;
        weapon.Rigidbody.AngularDamping = 0.3f;
        // The collider is a circle of 0.12 while the blades reach 0.12 * 1.6 = 0.192, so the outer
        // 0.072 of each blade is only drawn and touches nothing.
        var hub = root.AddComponent<CircleCollider2D>();
        hub.Radius = StarRadius;
        hub.Density = StarDensity;
        var shapes = new List<ShapeRenderer>();
        for (var i = 0; i < 4; i++)
        {
            // Each blade is a triangle turned a quarter circle from the last. For i = 1 the angle
            // is 90 degrees: the tip is at (0, 0.192) and side is (-0.07, 0), so the base runs
            // through the centre from -0.07 to 0.07.
            var a = i * MathF.PI / 2;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (StarRadius * 1.6f);
            var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * StarHubRadius;
            shapes.Add(PropTemplates.Shape(root, ShapeKind.Polygon, Vector2.Zero, Vector2.Zero, 0, starSteel, starInk, order: StarOrder, outline: StarOutline, points: [side, tip, -side]));
        }
        // A disc as wide as the blades' bases rounds off the middle where the four triangles meet.
        shapes.Add(PropTemplates.Shape(root, ShapeKind.Circle, Vector2.Zero, Vector2.Zero, StarHubRadius, starSteel, starInk, order: StarOrder, outline: StarOutline));
        // The weapon is told its collider and drawn shapes explicitly; a shape added to the star
        // later must also go into this list. TutorShuriken is added last, when the weapon on the
        // root is complete.
        weapon.Colliders = [hub];
        weapon.Sprites = [.. shapes];
        root.AddComponent<TutorShuriken>();
    });
}
