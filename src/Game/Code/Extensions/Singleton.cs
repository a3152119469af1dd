namespace Code.Extensions;

/// <summary>
/// Base of single-instance service components (the effect pools, the sound manager, the settings).
/// The first instance created serves every caller through <see cref="Instance"/>; a duplicate created while
/// it is alive destroys its own scene object. Once the first is destroyed (a scene change) it reads as none,
/// and the next one created takes over.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    static T? instance;

    /// <summary>The live instance, or null.</summary>
    public static T? Instance => instance.AsNullable();

    protected sealed override void Awake()
    {
        if (instance.AsNullable() is not null)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        instance = (T)this;
        OnAwake();
    }

    /// <summary>The concrete type's creation hook (runs only for the instance that is kept).</summary>
    protected virtual void OnAwake() { }
}
