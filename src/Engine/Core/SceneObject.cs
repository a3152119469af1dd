namespace Flailwork.Engine;

/// <summary>
/// An object of a scene: a transform, a name, a tag, a collision layer (0..31), an active flag and
/// its components. Created by <see cref="Scene.CreateObject"/> or <see cref="Scene.Instantiate"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = [];
    bool activeSelf = true;
    int layer;

    internal SceneObject(Scene scene, string name, bool isBorn)
    {
        Scene = scene;
        Name = name;
        IsBorn = isBorn;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>Collision layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (layer == value) return;
            layer = value;
            // Colliders take their collision category from the layer.
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Collider2D c) c.RefreshFilter();
        }
    }

    /// <summary>False while a template is still building the object: its components have not woken yet.</summary>
    internal bool IsBorn { get; set; }
    internal bool IsDestroyRequested { get; set; }
    internal bool IsDestroyed { get; set; }
    /// <summary>Enabled components here with enter (or stay) contact hooks: its colliders' contacts are worked out only for those.</summary>
    internal int EnterListeners;
    internal int StayListeners;

    /// <summary>False once this object or one of its parents was asked to be destroyed.</summary>
    public override bool IsAlive
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.IsDestroyRequested) return false;
            return true;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (!IsBorn || wasActive == ActiveInHierarchy) return;
        var subtree = Scene.TakeScratchList();
        Transform.CollectSubtree(subtree);
        for (var i = 0; i < subtree.Count; i++)
        {
            var list = subtree[i].components;
            for (var j = 0; j < list.Count; j++) list[j].RefreshEnabledState();
        }
        Scene.ReturnScratchList(subtree);
    }

    /// <summary>Creates a child object (a part of a template while the template builds, otherwise live at once).</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(Scene, name, IsBorn) { Layer = Layer };
        Scene.AddObject(child);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Adds a component. On a live object it wakes (Awake, OnEnable) during this call.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyRequested) throw new InvalidOperationException($"'{Name}' is destroyed.");
        var component = new T();
        component.Attach(this);
        components.Add(component);
        if (IsBorn)
        {
            component.CallAwake();
            component.RefreshEnabledState();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyRequested) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every live component of type T to <paramref name="into"/>; returns how many were added.</summary>
    public int GetComponents<T>(List<T> into) where T : class
    {
        var n = 0;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyRequested) { into.Add(match); n++; }
        return n;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal List<Component> Components => components;

    public override string ToString() => $"{Name} #{InstanceId}";
}
