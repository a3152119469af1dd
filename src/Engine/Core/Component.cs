using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Flailwork.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override only the hooks you need: only components that
/// override Update, FixedUpdate, LateUpdate or Draw are ticked for them.
///
/// Hook order:
///  1. Awake      once, when the object is created: at the end of Instantiate for template-built
///                objects (after the template set every field), at AddComponent for live objects.
///                Runs even if the object starts inactive.
///  2. OnEnable   after Awake while the component is enabled and its object active in the hierarchy;
///                again every time it becomes so.
///  3. Start      once, before its first fixed step or frame update (so in the frame after creation
///                at the latest); postponed while disabled.
///  4. FixedUpdate  every fixed step (0.02 s of scaled time), before physics; zero or more per frame.
///  5. Update     every frame, after the frame's fixed steps. Routines resume after all Updates, then
///                timers on game time and frame-counted actions fire.
///  6. LateUpdate every frame, after routines and timers.
///  7. Draw       every rendered frame (not headless), in draw order.
///     Contacts   after each physics step: OnCollisionEnter2D/Stay2D, OnTriggerEnter2D/Stay2D, OnJointBreak2D.
///  8. OnDisable  when disabled or its object deactivated, and before OnDestroy if it was enabled.
///  9. OnDestroy  at the end of the frame in which it, or its object, was destroyed, or at scene unload.
///                Dispose what the component owns here (subscriptions, streams).
/// Destroy is deferred to the end of the frame, but the component reads as absent (IsAlive false) at once.
/// </summary>
public abstract class Component : EngineObject
{
    [Flags]
    internal enum Hooks { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Draw = 8, ContactEnters = 16, ContactStays = 32 }

    static readonly ConcurrentDictionary<Type, Hooks> hooksByType = new();

    bool enabled = true;
    internal bool HasAwoken;
    internal bool IsStarted;
    internal bool IsEnabledState;
    internal bool IsDestroyRequested;
    internal bool IsDestroyed;
    internal Hooks OverriddenHooks;
    internal int DrawSequence;

    SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public GameRuntime Runtime => SceneObject.Scene.Runtime;
    public string Name => owner?.Name ?? GetType().Name;
    public string Tag => SceneObject.Tag;

    public override bool IsAlive => !IsDestroyRequested && owner is not null && owner.IsAlive;

    /// <summary>A disabled component gets no updates; its routines still run (they belong to the object).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => IsEnabledState;

    /// <summary>Draw order: lower draws first; ties keep creation order.</summary>
    public virtual int DrawOrder => 0;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void Draw(IRenderer renderer) { }
    protected virtual void OnDisable() { }

    /// <summary>
    /// A collider of this object (or of a body on this object) began touching another; runs after the physics step.
    /// The data object is reused: copy what you keep.
    /// </summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Every physics step after the first while the contact lasts.</summary>
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    /// <summary>A joint on this object broke (its break force was exceeded); the joint is destroyed after this hook.</summary>
    protected internal virtual void OnJointBreak2D(Joint2D joint) { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts an iterator routine owned by this component; its first step runs now.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopRoutine(TimedRoutine? routine) => routine?.Stop();
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    internal void Attach(SceneObject sceneObject)
    {
        owner = sceneObject;
        OverriddenHooks = hooksByType.GetOrAdd(GetType(), FindOverriddenHooks);
    }

    static Hooks FindOverriddenHooks(Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, nameof(Update), Type.EmptyTypes)) hooks |= Hooks.Update;
        if (Overrides(type, nameof(FixedUpdate), Type.EmptyTypes)) hooks |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(LateUpdate), Type.EmptyTypes)) hooks |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Draw), [typeof(IRenderer)])) hooks |= Hooks.Draw;
        if (Overrides(type, nameof(OnCollisionEnter2D), [typeof(Collision2D)]) || Overrides(type, nameof(OnTriggerEnter2D), [typeof(Collider2D)]))
            hooks |= Hooks.ContactEnters;
        if (Overrides(type, nameof(OnCollisionStay2D), [typeof(Collision2D)]) || Overrides(type, nameof(OnTriggerStay2D), [typeof(Collider2D)]))
            hooks |= Hooks.ContactStays;
        return hooks;
    }

    static bool Overrides(Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return method is not null && method.DeclaringType != typeof(Component);
    }

    /// <summary>Brings the OnEnable/OnDisable state in line with Enabled, the object's activity and destruction.</summary>
    internal void RefreshEnabledState()
    {
        var want = enabled && HasAwoken && !IsDestroyRequested && owner is { IsAlive: true, ActiveInHierarchy: true };
        if (want == IsEnabledState) return;
        IsEnabledState = want;
        var scene = SceneObject.Scene;
        if (want)
        {
            scene.Register(this);
            scene.Invoke(this, static c => c.OnEnable());
        }
        else
        {
            scene.Unregister(this);
            scene.Invoke(this, static c => c.OnDisable());
        }
    }

    /// <summary>Runs OnDisable (if due) and OnDestroy; called by the scene at the end of the frame.</summary>
    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyRequested = true;
        RefreshEnabledState();
        IsDestroyed = true;
        SceneObject.Scene.Routines.StopAll(this);
        if (HasAwoken) SceneObject.Scene.Invoke(this, static c => c.OnDestroy());
    }

    internal void CallAwake()
    {
        if (HasAwoken || IsDestroyRequested) return;
        HasAwoken = true;
        Scene.Invoke(this, static c => c.Awake());
    }

    internal void CallStart() => Scene.Invoke(this, static c => c.Start());
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallDraw(IRenderer renderer) => Draw(renderer);
}
