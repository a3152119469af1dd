using Code.Extensions;

namespace Code.Pooling;

/// <summary>
/// Clears away objects that fell out of the level. Objects are registered for the whole run in one of three lists;
/// every 2 s the scene's processor deactivates, detaches or destroys the registered ones that are below y = −10.
/// </summary>
public class GarbageProcessor : Component
{
    public const float Period = 2f;
    public const float FallenHeight = -10f;

    static readonly List<SceneObject> objectsToDestroy = [];
    static readonly List<SceneObject> objectsToDisable = [];
    static readonly List<SceneObject> objectsToCheckParent = [];

    readonly List<SceneObject> snapshot = [];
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

    protected override void Start() => repeat = Interval.Repeat(Period, Process);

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
