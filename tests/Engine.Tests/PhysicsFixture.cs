using System.Numerics;

namespace Flailwork.Engine.Tests;

/// <summary>
/// Small physics scenes: a static floor, shelves, boxes and balls built from templates (so sizes and layers are set
/// before the colliders wake), stepped one fixed step per frame.
/// </summary>
static class PhysicsScene
{
    public const float Step = GameClock.FixedDeltaTime;
    public const float G = 9.81f;

    /// <summary>Runs exactly <paramref name="steps"/> fixed steps, one per frame.</summary>
    public static void Steps(this GameRuntime runtime, int steps)
    {
        var target = runtime.Clock.FixedStepCount + steps;
        while (runtime.Clock.FixedStepCount < target) runtime.RunFrame(Step);
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns the steps taken, or -1 after <paramref name="limit"/>.</summary>
    public static int StepsUntil(this GameRuntime runtime, Func<bool> done, int limit)
    {
        for (var i = 1; i <= limit; i++)
        {
            runtime.Steps(1);
            if (done()) return i;
        }
        return -1;
    }

    /// <summary>An object with one collider of type <typeparamref name="T"/> (and a dynamic body when asked).</summary>
    public static T Shape<T>(this Scene scene, string name, Vector2 position, bool dynamic, Action<T>? configure = null,
        float rotation = 0, int layer = 0, SceneObject? parent = null) where T : Collider2D, new()
    {
        var template = new Template(name, root =>
        {
            root.Layer = layer;
            if (dynamic) root.AddComponent<Rigidbody2D>();
            var collider = root.AddComponent<T>();
            configure?.Invoke(collider);
        });
        return scene.Instantiate(template, position, rotation, parent).GetComponent<T>()!;
    }

    public static BoxCollider2D Box(this Scene scene, string name, Vector2 position, Vector2 size, bool dynamic = true,
        float rotation = 0, int layer = 0, Action<BoxCollider2D>? configure = null) =>
        scene.Shape<BoxCollider2D>(name, position, dynamic, b =>
        {
            b.Size = size;
            configure?.Invoke(b);
        }, rotation, layer);

    public static CircleCollider2D Ball(this Scene scene, string name, Vector2 position, float radius, bool dynamic = true,
        int layer = 0, Action<CircleCollider2D>? configure = null) =>
        scene.Shape<CircleCollider2D>(name, position, dynamic, c =>
        {
            c.Radius = radius;
            configure?.Invoke(c);
        }, layer: layer);

    /// <summary>A wide static floor without a body; its top is at y = <paramref name="top"/>.</summary>
    public static BoxCollider2D Floor(this Scene scene, float top = 0, int layer = 0) =>
        scene.Box("Floor", new Vector2(0, top - 0.5f), new Vector2(40, 1), dynamic: false, layer: layer);

    public static Rigidbody2D Body(this Collider2D collider) =>
        collider.AttachedRigidbody ?? throw new InvalidOperationException($"'{collider.Name}' has no body.");

    public static void Near(float expected, float actual, float tolerance, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what ?? "Value"}: expected {expected} ± {tolerance}, got {actual}.");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance, string? what = null) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what ?? "Vector"}: expected {expected} ± {tolerance}, got {actual}.");

    /// <summary>Angles compared modulo a full turn.</summary>
    public static void NearAngle(float expected, float actual, float tolerance, string? what = null)
    {
        var d = (actual - expected) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        Assert.True(MathF.Abs(d) <= tolerance, $"{what ?? "Angle"}: expected {expected}° ± {tolerance}, got {actual}°.");
    }
}

/// <summary>Runs an action in every FixedUpdate, that is before the physics of the same step.</summary>
sealed class StepDriver : Component
{
    public Action<StepDriver>? Fixed;

    protected override void FixedUpdate() => Fixed?.Invoke(this);
}

/// <summary>Copies what the contact hooks on its object receive (the collision object itself is reused).</summary>
sealed class ContactLog : Component
{
    public readonly record struct Hit(Collider2D Collider, Collider2D OtherCollider, Rigidbody2D? Rigidbody, Rigidbody2D? OtherRigidbody,
        Vector2 RelativeVelocity, Vector2 Normal, int ContactCount, Vector2 Point, long Step);

    public readonly List<Hit> Enters = [];
    public readonly List<Hit> Stays = [];
    public readonly List<(Collider2D Other, long Step)> TriggerEnters = [];
    public readonly List<(Collider2D Other, long Step)> TriggerStays = [];
    public Action<Collision2D>? Entering;

    long StepNow => Scene.Physics.StepCount;

    Hit Copy(Collision2D c) => new(c.Collider, c.OtherCollider, c.Rigidbody, c.OtherRigidbody, c.RelativeVelocity, c.Normal, c.ContactCount,
        c.ContactCount > 0 ? c.GetContact(0) : c.Point, StepNow);

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Enters.Add(Copy(collision));
        Entering?.Invoke(collision);
    }

    protected internal override void OnCollisionStay2D(Collision2D collision) => Stays.Add(Copy(collision));
    protected internal override void OnTriggerEnter2D(Collider2D other) => TriggerEnters.Add((other, StepNow));
    protected internal override void OnTriggerStay2D(Collider2D other) => TriggerStays.Add((other, StepNow));
}
