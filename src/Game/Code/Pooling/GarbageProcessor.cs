using Code.Extensions;
using Code.Misc;

namespace Code.Pooling;

/// <summary>
/// Clears away objects that fell out of the level. Objects are registered for the whole run in one of three lists;
/// every 2 s the scene's processor deactivates, detaches or destroys the registered ones that are below y = −10.
/// The same pass puts to rest every moving body of the scene below that depth, registered or not (see
/// <see cref="RestFallenBodies"/>), so nothing falls for ever.
/// </summary>
public class GarbageProcessor : Component
{
    public const float Period = 2f;
    public const float FallenHeight = -10f;
    /// <summary>A body this far from the origin sideways or upwards was flung out of any level (a physics blow-up).</summary>
    public const float FlungDistance = 1000f;
    /// <summary>Room made at start in the pass's working list, so the first objects to check allocate nothing.</summary>
    const int SnapshotCapacity = 64;

    static readonly List<SceneObject> objectsToDestroy = [];
    static readonly List<SceneObject> objectsToDisable = [];
    static readonly List<SceneObject> objectsToCheckParent = [];

    readonly List<SceneObject> snapshot = new(SnapshotCapacity);
    IDisposable? repeat;

    /// <summary>Destroyed once it has fallen.</summary>
    public static void AddToDestroy(SceneObject obj) => objectsToDestroy.Add(obj);

    /// <summary>Deactivated once it has fallen.</summary>
    public static void AddToDisable(SceneObject obj) => objectsToDisable.Add(obj);

    /// <summary>Detached and deactivated once its parent has fallen; forgotten once it has no parent.</summary>
    public static void AddToCheckParent(SceneObject obj) => objectsToCheckParent.Add(obj);

    public static int RegisteredCount => objectsToDestroy.Count + objectsToDisable.Count + objectsToCheckParent.Count;

    /// <summary>Forgets every registration (a fresh run).</summary>
    public static void ClearAll()
    {
        objectsToDestroy.Clear();
        objectsToDisable.Clear();
        objectsToCheckParent.Clear();
    }

    protected override void Start() => repeat = Interval.Repeat(Period, ProcessAll);

    void ProcessAll()
    {
        Process();
        RestFallenBodies();
    }

    /// <summary>
    /// Every moving body below <see cref="FallenHeight"/>, flung beyond <see cref="FlungDistance"/> or at a position
    /// that is no longer a number leaves the simulation. A fighter goes as a whole, by its
    /// hips: it dies if it still lives (its own fall-out check stops with its routines, e.g. when the player dies while
    /// it walks off the floor) and its parts' bodies are put to rest where they are, so the fighter itself stays in the
    /// scene, dead. Anything else (a loose weapon, a prop, a torn-off part) is switched off. One pass over the bodies,
    /// allocating nothing; bodies already at rest are skipped.
    /// </summary>
    public void RestFallenBodies()
    {
        var bodies = Scene.Physics.Bodies;
        // From the end: a body that leaves the list during the pass cannot make the walk skip one still to come.
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            if (i >= bodies.Count) continue;
            var body = bodies[i];
            if (body.BodyType != RigidbodyType2D.Dynamic || !body.Simulated || IsInLevel(body.Position)) continue;
            if (body.GetComponent<BodyPart>() is { IsTearedOff: false } && body.SceneObject.GetComponentInParent<Stickman>() is { } fighter)
            {
                // A fighter's limbs hang from its hips: the hips decide for all of them.
                if (fighter.Torso4.Rigidbody == body) Rest(fighter);
                continue;
            }
            body.SceneObject.SetActive(false);
        }
    }

    /// <summary>False as well for a position that is not a number (every comparison with NaN fails).</summary>
    static bool IsInLevel(Vector2 p) => p.Y >= FallenHeight && p.Y <= FlungDistance && MathF.Abs(p.X) <= FlungDistance;

    static void Rest(Stickman fighter)
    {
        if (!fighter.IsDead) fighter.Die();
        foreach (var part in fighter.BodyParts)
            if (part.Rigidbody.AsNullable() is { } rb) rb.Enabled = false;
    }

    /// <summary>One clean-up pass over the three lists.</summary>
    public void Process()
    {
        // Destroyed objects can never be acted on: they are dropped rather than kept for the rest of the run.
        Prune(objectsToCheckParent);
        Prune(objectsToDisable);
        Prune(objectsToDestroy);

        snapshot.Clear();
        snapshot.AddRange(objectsToCheckParent);
        foreach (var obj in snapshot)
        {
            if (obj.Transform.Parent is { } parent)
            {
                if (!(parent.Position.Y < FallenHeight)) continue;
                objectsToCheckParent.Remove(obj);
                obj.Transform.SetParent(null);
                obj.SetActive(false);
            }
            else objectsToCheckParent.Remove(obj);
        }

        TakeFallen(objectsToDisable);
        foreach (var obj in snapshot)
        {
            objectsToDisable.Remove(obj);
            obj.SetActive(false);
        }

        TakeFallen(objectsToDestroy);
        foreach (var obj in snapshot)
        {
            objectsToDestroy.Remove(obj);
            obj.Scene.Destroy(obj);
        }
        snapshot.Clear();
    }

    void TakeFallen(List<SceneObject> list)
    {
        snapshot.Clear();
        foreach (var obj in list)
            if (obj.Transform.Position.Y < FallenHeight) snapshot.Add(obj);
    }

    static void Prune(List<SceneObject> list) => list.RemoveAll(static o => !o.IsAlive);

    protected override void OnDestroy() => repeat?.Dispose();
}
