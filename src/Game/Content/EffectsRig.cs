using Code.Misc;
using Code.Pooling;

namespace Flailwork.Content;

/// <summary>
/// Everything a fighting scene needs for its effects, in one call: every effect pool with its templates, the camera
/// shake and the boss camera on the scene's camera, a shock trembler and the clean-up service.
/// <code>var effects = EffectsRig.AddTo(scene);</code>
/// </summary>
public sealed class EffectsRig
{
    // Copies per pool: enough for a busy fight; a play beyond them takes over the oldest.
    public const int BloodCopies = 8;
    public const int SprayCopies = 6;
    public const int FountainCopies = 4;
    public const int DecalCopies = 40;
    public const int HitCopies = 4;
    public const int CritCopies = 6;
    public const int SparksCopies = 6;
    public const int HitBlockCopies = 4;
    public const int ExplosionCopies = 4;

    /// <summary>Blood, sparks and blasts draw over the fighters; crosses and crit markers over everything.</summary>
    public const int EffectsLayer = 1;
    public const int MarkersLayer = 2;
    /// <summary>Decals lie on surfaces, under the fighters.</summary>
    public const int DecalOrder = -20;

    EffectsRig() { }

    public BloodPool Blood { get; private set; } = null!;
    public BloodSprayPool Spray { get; private set; } = null!;
    public BloodFountainPool Fountains { get; private set; } = null!;
    public BloodDecalsPool Decals { get; private set; } = null!;
    public HitPool Hits { get; private set; } = null!;
    public CritPool Crits { get; private set; } = null!;
    public SparksPool Sparks { get; private set; } = null!;
    public HitBlockParticlesPool HitBlocks { get; private set; } = null!;
    public ExplosionPool Explosions { get; private set; } = null!;
    public Camera2D Camera { get; private set; } = null!;
    public CameraShake Shake { get; private set; } = null!;
    /// <summary>Off until a boss fight switches it on (<see cref="CameraBossFight.SetPlayer"/>, <see cref="CameraBossFight.SetBoss"/>, Enabled).</summary>
    public CameraBossFight BossCamera { get; private set; } = null!;
    public Shock Shock { get; private set; } = null!;
    public GarbageProcessor Garbage { get; private set; } = null!;

    /// <summary>
    /// Adds the effects to <paramref name="scene"/>. The camera is <paramref name="camera"/>, else the scene's first one,
    /// else a new one at the origin; it is put under a "Camera Rig" object that the boss camera moves, and carries the
    /// shake itself, so the two never fight over one position. Pools the scene already has are kept (a second pool of
    /// a kind removes itself).
    /// </summary>
    public static EffectsRig AddTo(Scene scene, Camera2D? camera = null)
    {
        var rig = new EffectsRig();
        var root = scene.CreateObject("Effects");
        rig.Blood = AddPool<BloodPool>(scene, root, "Blood Pool", static p => { p.InitLength = BloodCopies; p.Prefab = BloodBurst; });
        rig.Spray = AddPool<BloodSprayPool>(scene, root, "Blood Spray Pool", static p => { p.InitLength = SprayCopies; p.Prefab = BloodSpray; });
        rig.Fountains = AddPool<BloodFountainPool>(scene, root, "Blood Fountain Pool", static p => { p.InitLength = FountainCopies; p.Prefab = BloodFountain; });
        rig.Decals = AddPool<BloodDecalsPool>(scene, root, "Blood Decals Pool", static p => { p.InitLength = DecalCopies; p.Prefab = BloodDecal; });
        rig.Hits = AddPool<HitPool>(scene, root, "Hit Pool", static p => { p.InitLength = HitCopies; p.Prefab = HitCross; });
        rig.Crits = AddPool<CritPool>(scene, root, "Crit Pool", static p => { p.InitLength = CritCopies; p.Prefab = CritMarker; });
        rig.Sparks = AddPool<SparksPool>(scene, root, "Sparks Pool", static p => { p.InitLength = SparksCopies; p.Prefab = SparksBurst; });
        rig.HitBlocks = AddPool<HitBlockParticlesPool>(scene, root, "Hit Block Particles Pool", static p => { p.InitLength = HitBlockCopies; p.Prefab = HitBlockDust; });
        rig.Explosions = AddPool<ExplosionPool>(scene, root, "Explosion Pool", static p => { p.InitLength = ExplosionCopies; p.Prefab = Blast; });

        camera ??= scene.FindObjectOfType<Camera2D>();
        if (camera is null)
        {
            var made = scene.CreateObject("Main Camera");
            camera = made.AddComponent<Camera2D>();
        }
        rig.Camera = camera;
        var cameraObject = camera.SceneObject;
        var holder = scene.CreateObject("Camera Rig");
        holder.Transform.SetParent(cameraObject.Transform.Parent);
        holder.Transform.Position = cameraObject.Transform.Position;
        cameraObject.Transform.SetParent(holder.Transform);
        cameraObject.Transform.LocalPosition = Vector2.Zero;
        var boss = holder.AddComponent<CameraBossFight>();
        boss.Camera = camera;
        boss.Enabled = false;
        rig.BossCamera = boss;
        rig.Shake = cameraObject.GetComponent<CameraShake>() ?? cameraObject.AddComponent<CameraShake>();

        rig.Shock = scene.CreateObject("Shock", root).AddComponent<Shock>();
        rig.Garbage = scene.CreateObject("Garbage Processor", root).AddComponent<GarbageProcessor>();
        return rig;
    }

    static TPool AddPool<TPool>(Scene scene, SceneObject parent, string name, Action<TPool> configure) where TPool : Code.Extensions.Singleton<TPool>, new()
    {
        // Built from a template, so the pool's fields are set before it wakes and fills itself.
        scene.Instantiate(new Template(name, o => configure(o.AddComponent<TPool>())), Vector2.Zero, 0f, parent);
        return Code.Extensions.Singleton<TPool>.Instance!;
    }

    // ---- effect templates ---------------------------------------------------------------------

    static readonly Color bloodStand = BloodColors.Default;

    /// <summary>A burst of droplets and flecks every way, with a dark splash at its heart.</summary>
    public static readonly Template BloodBurst = new("Blood Burst", root =>
    {
        var drops = root.AddComponent<ParticleSystem>();
        BloodLook(drops, capacity: 40, burst: 22);
        drops.Speed = new(0.8f, 3.4f);
        drops.Lifetime = new(0.35f, 0.75f);
        drops.Size = new(0.025f, 0.06f);
        drops.EndSize = 0.55f;
        drops.Drag = 1.5f;

        var flecks = root.CreateChild("Flecks").AddComponent<ParticleSystem>();
        BloodLook(flecks, capacity: 16, burst: 10);
        flecks.Shape = ParticleShape.Streak;
        flecks.Speed = new(2f, 4.5f);
        flecks.Lifetime = new(0.15f, 0.35f);
        flecks.Size = new(0.015f, 0.028f);
        flecks.Drag = 3f;

        var splash = root.CreateChild("Splash").AddComponent<ParticleSystem>();
        BloodLook(splash, capacity: 4, burst: 3);
        splash.Speed = new(0.1f, 0.5f);
        splash.Lifetime = new(0.16f, 0.26f);
        splash.Size = new(0.06f, 0.1f);
        splash.EndSize = 1.7f;
        splash.GravityScale = 0f;
        splash.FadeStart = 0f;
        splash.Order = -1;

        drops.Linked = [flecks, splash];
    });

    /// <summary>Droplets and streaks thrown along the emitter's x axis in a narrow cone, falling as they go.</summary>
    public static readonly Template BloodSpray = new("Blood Spray", root =>
    {
        var drops = root.AddComponent<ParticleSystem>();
        BloodLook(drops, capacity: 40, burst: 26);
        drops.Spread = 28f;
        drops.Speed = new(2.5f, 6f);
        drops.Lifetime = new(0.35f, 0.7f);
        drops.Size = new(0.022f, 0.05f);
        drops.EndSize = 0.6f;
        drops.Drag = 1f;

        var streaks = root.CreateChild("Streaks").AddComponent<ParticleSystem>();
        BloodLook(streaks, capacity: 20, burst: 14);
        streaks.Shape = ParticleShape.Streak;
        streaks.Spread = 18f;
        streaks.Speed = new(4f, 8f);
        streaks.Lifetime = new(0.15f, 0.3f);
        streaks.Size = new(0.015f, 0.03f);
        streaks.Drag = 1.5f;

        drops.Linked = [streaks];
    });

    /// <summary>A jet from a torn joint along the emitter's x axis, spurting until stopped.</summary>
    public static readonly Template BloodFountain = new("Blood Fountain", root =>
    {
        var jet = root.AddComponent<ParticleSystem>();
        BloodLook(jet, capacity: 96, burst: 8);
        jet.Rate = 100f;
        jet.Spread = 12f;
        jet.Speed = new(2.6f, 4.4f);
        jet.Lifetime = new(0.45f, 0.85f);
        jet.Size = new(0.025f, 0.05f);
        jet.EndSize = 0.6f;
        jet.Drag = 0.5f;
    });

    /// <summary>A splat with a few droplets round it; each copy's droplets lie differently.</summary>
    public static readonly Template BloodDecal = new("Blood Decal", root =>
    {
        var random = EffectRandom.Create(root.Scene.Runtime, root.Scene.Objects.Count);
        var splat = root.AddComponent<ShapeRenderer>();
        Decal(splat, 0.22f);
        for (var i = 0; i < 2; i++)
        {
            var lobe = root.CreateChild("Lobe");
            var a = random.Range(0f, MathF.Tau);
            lobe.Transform.LocalPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * random.Range(0.1f, 0.16f);
            Decal(lobe.AddComponent<ShapeRenderer>(), random.Range(0.11f, 0.16f));
        }
        var drops = random.Range(3, 6);
        for (var i = 0; i < drops; i++)
        {
            var drop = root.CreateChild("Drop");
            var a = random.Range(0f, MathF.Tau);
            drop.Transform.LocalPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * random.Range(0.3f, 0.46f);
            Decal(drop.AddComponent<ShapeRenderer>(), random.Range(0.025f, 0.06f));
        }
    });

    /// <summary>A white cross with a dark rim, as one flat mark.</summary>
    public static readonly Template HitCross = new("Hit Cross", root =>
    {
        for (var pass = 0; pass < 2; pass++)
        {
            for (var arm = 0; arm < 2; arm++)
            {
                var bar = root.CreateChild(pass == 0 ? "Rim" : "Bar");
                bar.Transform.LocalRotation = arm == 0 ? 45f : -45f;
                var shape = bar.AddComponent<ShapeRenderer>();
                shape.Shape = ShapeKind.Box;
                shape.Size = pass == 0 ? new Vector2(0.42f, 0.13f) : new Vector2(0.36f, 0.07f);
                shape.Color = pass == 0 ? new Color(0.12f, 0.03f, 0.03f) : new Color(1f, 0.98f, 0.94f);
                shape.SortingLayer = MarkersLayer;
                shape.Order = pass;
            }
        }
    });

    public static readonly Template CritMarker = new("Crit Marker", root =>
    {
        var sprite = root.AddComponent<CritSprite>();
        sprite.SortingLayer = MarkersLayer;
        root.AddComponent<Crit>().Sprite = sprite;
    });

    /// <summary>Hot streaks flying every way from a small white flash.</summary>
    public static readonly Template SparksBurst = new("Sparks", root =>
    {
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.SortingLayer = EffectsLayer;
        sparks.Capacity = 24;
        sparks.BurstCount = 18;
        sparks.Shape = ParticleShape.Streak;
        sparks.Speed = new(2.5f, 7f);
        sparks.Lifetime = new(0.12f, 0.35f);
        sparks.Size = new(0.012f, 0.024f);
        sparks.GravityScale = 0.6f;
        sparks.Drag = 2.5f;
        sparks.StartColor = new Color(1f, 0.97f, 0.75f);
        sparks.EndTint = new Color(1f, 0.5f, 0.15f, 0f);
        sparks.FadeStart = 0.35f;
        sparks.StreakTime = 0.04f;

        var flash = root.CreateChild("Flash").AddComponent<ParticleSystem>();
        flash.SortingLayer = EffectsLayer;
        flash.Capacity = 1;
        flash.BurstCount = 1;
        flash.Speed = 0f;
        flash.Lifetime = 0.08f;
        flash.Size = 0.09f;
        flash.EndSize = 0.3f;
        flash.GravityScale = 0f;
        flash.StartColor = new Color(1f, 1f, 0.9f);

        sparks.Linked = [flash];
    });

    /// <summary>Dust puffing up and chips flying where something hit the floor.</summary>
    public static readonly Template HitBlockDust = new("Hit Block Particles", root =>
    {
        var dust = root.AddComponent<ParticleSystem>();
        dust.SortingLayer = EffectsLayer;
        dust.Capacity = 12;
        dust.BurstCount = 9;
        dust.Angle = 90f;
        dust.Spread = 150f;
        dust.Speed = new(0.4f, 1.4f);
        dust.Lifetime = new(0.35f, 0.6f);
        dust.Size = new(0.05f, 0.09f);
        dust.EndSize = 1.8f;
        dust.GravityScale = 0.05f;
        dust.Drag = 3f;
        dust.StartColor = new Color(0.72f, 0.66f, 0.58f, 0.8f);
        dust.ShadeVariation = 0.2f;

        var chips = root.CreateChild("Chips").AddComponent<ParticleSystem>();
        chips.SortingLayer = EffectsLayer;
        chips.Capacity = 10;
        chips.BurstCount = 7;
        chips.Angle = 90f;
        chips.Spread = 120f;
        chips.Speed = new(1.5f, 3.5f);
        chips.Lifetime = new(0.3f, 0.5f);
        chips.Size = new(0.015f, 0.03f);
        chips.StartColor = new Color(0.4f, 0.34f, 0.28f);
        chips.ShadeVariation = 0.3f;
        chips.FadeStart = 0.7f;
        chips.LandingMask = Physics2D.AllLayers;

        dust.Linked = [chips];
    });

    /// <summary>The blast: its push and damage (<see cref="Explosion"/>), flash and shock ring, fire, smoke and embers.</summary>
    public static readonly Template Blast = new("Explosion", root =>
    {
        var ring = root.AddComponent<ExplosionRing>();
        ring.SortingLayer = EffectsLayer;
        ring.Order = 2;

        var fire = root.CreateChild("Fire").AddComponent<ParticleSystem>();
        fire.SortingLayer = EffectsLayer;
        fire.Order = 1;
        fire.Capacity = 30;
        fire.BurstCount = 26;
        fire.Speed = new(0.8f, 5f);
        fire.Lifetime = new(0.3f, 0.6f);
        fire.Size = new(0.08f, 0.2f);
        fire.EndSize = 1.5f;
        fire.EmitRadius = 0.2f;
        fire.GravityScale = -0.15f;
        fire.Drag = 4f;
        fire.StartColor = new Color(1f, 0.84f, 0.4f);
        fire.EndTint = new Color(0.75f, 0.3f, 0.12f, 0f);
        fire.FadeStart = 0.3f;
        fire.ShadeVariation = 0.12f;

        var smoke = root.CreateChild("Smoke").AddComponent<ParticleSystem>();
        smoke.SortingLayer = EffectsLayer;
        smoke.Capacity = 16;
        smoke.BurstCount = 14;
        smoke.Speed = new(0.3f, 1.6f);
        smoke.Lifetime = new(0.7f, 1.2f);
        smoke.Size = new(0.18f, 0.32f);
        smoke.EndSize = 2.2f;
        smoke.EmitRadius = 0.35f;
        smoke.GravityScale = -0.12f;
        smoke.Drag = 1.5f;
        smoke.StartColor = new Color(0.24f, 0.22f, 0.21f, 0.75f);
        smoke.EndTint = new Color(1.4f, 1.4f, 1.4f, 0f);
        smoke.FadeStart = 0.2f;
        smoke.ShadeVariation = 0.3f;

        var embers = root.CreateChild("Embers").AddComponent<ParticleSystem>();
        embers.SortingLayer = EffectsLayer;
        embers.Order = 2;
        embers.Capacity = 24;
        embers.BurstCount = 22;
        embers.Shape = ParticleShape.Streak;
        embers.Speed = new(4f, 10f);
        embers.Lifetime = new(0.3f, 0.7f);
        embers.Size = new(0.015f, 0.03f);
        embers.GravityScale = 0.6f;
        embers.Drag = 1.5f;
        embers.StartColor = new Color(1f, 0.9f, 0.5f);
        embers.EndTint = new Color(1f, 0.4f, 0.1f, 0f);

        fire.Linked = [smoke, embers];

        var explosion = root.AddComponent<Explosion>();
        explosion.Particle = fire;
        explosion.Ring = ring;
        explosion.Enabled = false;
    });

    static void BloodLook(ParticleSystem system, int capacity, int burst)
    {
        system.SortingLayer = EffectsLayer;
        system.Capacity = capacity;
        system.BurstCount = burst;
        system.StartColor = bloodStand;
        system.ShadeVariation = 0.45f;
        system.EndTint = new Color(0.7f, 0.7f, 0.7f, 0f);
        system.FadeStart = 0.55f;
        // Drops land on floors, walls and bodies instead of falling through them.
        system.LandingMask = Physics2D.AllLayers;
    }

    static void Decal(ShapeRenderer shape, float radius)
    {
        shape.Shape = ShapeKind.Circle;
        shape.Radius = radius;
        shape.Color = bloodStand;
        shape.Order = DecalOrder;
    }
}
