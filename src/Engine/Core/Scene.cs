using System.Collections;
using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// One loaded scene: its objects, the tick lists of their components, its routines and pending destructions.
/// Scenes are built by a <see cref="SceneDescription"/> and replaced as a whole by <see cref="SceneManager"/>.
/// </summary>
public sealed partial class Scene
{
    readonly List<SceneObject> objects = [];
    readonly TickList updaters = new();
    readonly TickList fixedUpdaters = new();
    readonly TickList lateUpdaters = new();
    readonly TickList drawers = new();
    readonly List<Component> pendingStart = [];
    readonly List<EngineObject> pendingDestroy = [];
    readonly Stack<List<SceneObject>> scratchLists = new();
    readonly List<Component> drawOrder = [];
    int drawSequence;

    internal Scene(GameRuntime runtime, int index, string name)
    {
        Runtime = runtime;
        Index = index;
        Name = name;
        Routines = new RoutineRunner(runtime.Clock, this);
    }

    public GameRuntime Runtime { get; }
    public int Index { get; }
    public string Name { get; }
    public bool IsUnloaded { get; private set; }
    internal RoutineRunner Routines { get; }

    PhysicsWorld? physics;

    /// <summary>The scene's physics world, made on first use; stepped after FixedUpdate in every fixed step.</summary>
    public PhysicsWorld Physics => physics ??= IsUnloaded
        ? throw new InvalidOperationException($"Scene {Index} is unloaded.")
        : new PhysicsWorld(this);

    public bool HasPhysics => physics is not null;

    internal void StepPhysics() => physics?.Step(GameClock.FixedDeltaTime);

    /// <summary>Every object of the scene that is not destroyed, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Creates a live, empty object at the root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null) return parent.CreateChild(name);
        var obj = new SceneObject(this, name, isBorn: true);
        AddObject(obj);
        return obj;
    }

    /// <summary>Builds <paramref name="template"/>, places it and wakes all its components before returning.</summary>
    public SceneObject Instantiate(Template template, Vector2 position, float rotation = 0f, SceneObject? parent = null) =>
        Instantiate(template, position, rotation, null, parent);

    /// <summary>
    /// As <see cref="Instantiate(Template, Vector2, float, SceneObject?)"/>, with the root's local scale set before the
    /// object wakes (a negative x mirrors it), so bodies, shapes and joints are made in their final pose.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector2 position, float rotation, Vector2? scale, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new SceneObject(this, template.Name, isBorn: false);
        AddObject(root);
        if (parent is not null) root.Transform.SetParent(parent.Transform, worldPositionStays: false);
        template.Build(root);
        if (scale is { } s) root.Transform.LocalScale = s;
        root.Transform.SetPositionAndRotation(position, rotation);
        Wake(root);
        return root;
    }

    /// <summary>
    /// Builds <paramref name="template"/> under <paramref name="parent"/> and leaves it dormant: every component, child and
    /// field is set as the template sets them, but nothing wakes (no bodies, no updates, no drawing of its own) and the
    /// copy is inactive, so no search finds it. For reading what a template configures, or drawing its shapes elsewhere
    /// (<see cref="ShapePicture"/>). It goes when its parent goes.
    /// </summary>
    public SceneObject BuildDormant(Template template, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject(this, template.Name, isBorn: false);
        AddObject(root);
        root.Transform.SetParent(parent.Transform, worldPositionStays: false);
        root.SetActive(false);
        template.Build(root);
        return root;
    }

    /// <summary>
    /// Requests destruction at the end of the frame; the object and its children read as absent at once.
    /// What is still under the object at the end of the frame goes with it; a child moved out before then stays.
    /// </summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.IsDestroyRequested = true;
        pendingDestroy.Add(obj);
    }

    /// <summary>Requests destruction of one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyRequested) return;
        component.IsDestroyRequested = true;
        pendingDestroy.Add(component);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        FindObjectsOfType(found, includeInactive);
        return found;
    }

    /// <summary>Fills <paramref name="found"/> (cleared first) with what <see cref="FindObjectsOfType{T}(bool)"/> returns, allocating nothing once it is big enough.</summary>
    public void FindObjectsOfType<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(found);
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive && objects[i].ActiveInHierarchy && objects[i].Tag == tag) return objects[i];
        return null;
    }

    internal void AddObject(SceneObject obj)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Scene {Index} is unloaded.");
        objects.Add(obj);
    }

    void Wake(SceneObject root)
    {
        var subtree = TakeScratchList();
        root.Transform.CollectSubtree(subtree);
        for (var i = 0; i < subtree.Count; i++) subtree[i].IsBorn = true;
        for (var i = 0; i < subtree.Count; i++)
        {
            var list = subtree[i].Components;
            for (var j = 0; j < list.Count; j++) list[j].CallAwake();
        }
        for (var i = 0; i < subtree.Count; i++)
        {
            var list = subtree[i].Components;
            for (var j = 0; j < list.Count; j++) list[j].RefreshEnabledState();
        }
        ReturnScratchList(subtree);
    }

    /// <summary>Enabled components of the scene with stay contact hooks (none: the physics step looks for no stays).</summary>
    internal int StayListeners { get; private set; }

    internal void Register(Component c)
    {
        var hooks = c.OverriddenHooks;
        if ((hooks & Component.Hooks.Update) != 0) updaters.Add(c);
        if ((hooks & Component.Hooks.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((hooks & Component.Hooks.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((hooks & Component.Hooks.Draw) != 0)
        {
            if (c.DrawSequence == 0) c.DrawSequence = ++drawSequence;
            drawers.Add(c);
        }
        if (!c.IsStarted) pendingStart.Add(c);
        if ((hooks & Component.Hooks.ContactEnters) != 0) c.SceneObject.EnterListeners++;
        if ((hooks & Component.Hooks.ContactStays) != 0)
        {
            c.SceneObject.StayListeners++;
            StayListeners++;
        }
    }

    internal void Unregister(Component c)
    {
        var hooks = c.OverriddenHooks;
        if ((hooks & Component.Hooks.Update) != 0) updaters.Remove(c);
        if ((hooks & Component.Hooks.FixedUpdate) != 0) fixedUpdaters.Remove(c);
        if ((hooks & Component.Hooks.LateUpdate) != 0) lateUpdaters.Remove(c);
        if ((hooks & Component.Hooks.Draw) != 0) drawers.Remove(c);
        if ((hooks & Component.Hooks.ContactEnters) != 0) c.SceneObject.EnterListeners--;
        if ((hooks & Component.Hooks.ContactStays) != 0)
        {
            c.SceneObject.StayListeners--;
            StayListeners--;
        }
    }

    /// <summary>Runs Start on every enabled component that has not started yet (including ones added meanwhile).</summary>
    internal void RunStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            // A component whose destruction was asked for before its first frame never starts.
            if (c.IsStarted || !c.IsEnabledState || !c.IsAlive) continue;
            c.IsStarted = true;
            c.CallStart();
        }
        pendingStart.Clear();
    }

    internal void FixedUpdate()
    {
        var n = fixedUpdaters.BeginPass();
        for (var i = 0; i < n; i++)
        {
            var c = fixedUpdaters[i];
            if (c is null || !c.IsStarted || !c.IsEnabledState) continue;
            var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
            try { c.CallFixedUpdate(); }
            catch (Exception e) { Runtime.ReportException(e, c); }
            if (AllocationTrace.IsOn) AllocationTrace.Add(c.GetType(), "FixedUpdate", since);
        }
        fixedUpdaters.EndPass();
    }

    internal void Update()
    {
        var n = updaters.BeginPass();
        for (var i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c is null || !c.IsStarted || !c.IsEnabledState) continue;
            var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
            try { c.CallUpdate(); }
            catch (Exception e) { Runtime.ReportException(e, c); }
            if (AllocationTrace.IsOn) AllocationTrace.Add(c.GetType(), "Update", since);
        }
        updaters.EndPass();
    }

    internal void LateUpdate()
    {
        var n = lateUpdaters.BeginPass();
        for (var i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c is null || !c.IsStarted || !c.IsEnabledState) continue;
            var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Runtime.ReportException(e, c); }
            if (AllocationTrace.IsOn) AllocationTrace.Add(c.GetType(), "LateUpdate", since);
        }
        lateUpdaters.EndPass();
    }

    internal void Draw(IRenderer renderer)
    {
        drawOrder.Clear();
        var n = drawers.BeginPass();
        for (var i = 0; i < n; i++)
        {
            var c = drawers[i];
            if (c is not null && c.IsEnabledState) drawOrder.Add(c);
        }
        drawers.EndPass();
        drawOrder.Sort(compareDrawOrder);
        // Moving bodies (and what hangs from them) are drawn between their last two physics poses; game code never
        // sees those poses, since nothing but drawing runs until they are put back.
        physics?.BeginDrawPoses(Runtime.Clock.StepAlpha);
        try
        {
            // Cameras with a picture of their own draw it first, so the window's frame can show it.
            var cameras = Camera2D.EnabledCameras;
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i] is { Target: { IsReleased: false } target } camera && camera.Scene == this && camera.IsAlive)
                    DrawPicture(renderer, camera, target);
            var mask = Camera2D.Main?.CullingMask ?? ~0;
            DrawPass(renderer, mask);
        }
        finally { physics?.EndDrawPoses(); }
    }

    void DrawPicture(IRenderer renderer, Camera2D camera, RenderTarget target)
    {
        if (!renderer.BeginTarget(target)) return;
        Camera2D.SetDrawing(camera);
        try
        {
            renderer.Clear(camera.BackgroundColor ?? Color.Clear);
            DrawPass(renderer, camera.CullingMask);
        }
        finally
        {
            Camera2D.SetDrawing(null);
            renderer.EndTarget();
        }
    }

    void DrawPass(IRenderer renderer, int mask)
    {
        for (var i = 0; i < drawOrder.Count; i++)
        {
            var c = drawOrder[i];
            if ((mask & (1 << c.SceneObject.Layer)) == 0) continue;
            try { c.CallDraw(renderer); }
            catch (Exception e) { Runtime.ReportException(e, c); }
        }
    }

    static readonly Comparison<Component> compareDrawOrder = static (a, b) =>
    {
        var byOrder = a.DrawOrder.CompareTo(b.DrawOrder);
        return byOrder != 0 ? byOrder : a.DrawSequence.CompareTo(b.DrawSequence);
    };

    /// <summary>Carries out the destructions requested this frame (and any requested by their OnDestroy).</summary>
    internal void ProcessDestroyed()
    {
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case Component c:
                    c.FinishDestroy();
                    c.SceneObject.Components.Remove(c);
                    break;
                case SceneObject o:
                    DestroyNow(o);
                    break;
            }
        }
        pendingDestroy.Clear();
    }

    void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var subtree = TakeScratchList();
        root.Transform.CollectSubtree(subtree);
        for (var i = 0; i < subtree.Count; i++)
        {
            var o = subtree[i];
            o.IsDestroyRequested = true;
            var list = o.Components;
            for (var j = 0; j < list.Count; j++) list[j].FinishDestroy();
        }
        root.Transform.DetachForDestroy();
        for (var i = 0; i < subtree.Count; i++)
        {
            subtree[i].IsDestroyed = true;
            objects.Remove(subtree[i]);
        }
        ReturnScratchList(subtree);
    }

    /// <summary>Destroys every object at once (scene change or shutdown).</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        ProcessDestroyed();
        // OnDestroy may create objects (debris); sweep until nothing is left, within reason.
        var roots = new List<SceneObject>();
        for (var pass = 0; objects.Count > 0; pass++)
        {
            if (pass == 8)
            {
                Log.Error($"Scene {Index} kept creating objects while unloading; {objects.Count} dropped without OnDestroy.");
                objects.Clear();
                break;
            }
            roots.Clear();
            for (var i = 0; i < objects.Count; i++)
                if (objects[i].Transform.Parent is null) roots.Add(objects[i]);
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].IsDestroyRequested = true;
                DestroyNow(roots[i]);
            }
            ProcessDestroyed();
        }
        Routines.StopEverything();
        physics?.Dispose();
        IsUnloaded = true;
    }

    internal void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Runtime.ReportException(e, c); }
    }

    internal List<SceneObject> TakeScratchList() => scratchLists.Count > 0 ? scratchLists.Pop() : [];

    internal void ReturnScratchList(List<SceneObject> list)
    {
        list.Clear();
        scratchLists.Push(list);
    }

    internal void RunRoutines()
    {
        var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
        Routines.Resume();
        if (AllocationTrace.IsOn) AllocationTrace.Add(null, "routines", since);
    }

    /// <summary>
    /// An ordered list that tolerates removal while it is being walked: removed slots become null and are
    /// compacted after the pass; items added during a pass wait for the next one.
    /// </summary>
    sealed class TickList
    {
        readonly List<Component?> items = [];
        int passes;
        bool hasHoles;

        public Component? this[int i] => items[i];

        public void Add(Component c) => items.Add(c);

        public void EnsureCapacity(int n) => items.EnsureCapacity(n);

        public void Remove(Component c)
        {
            var i = items.IndexOf(c);
            if (i < 0) return;
            if (passes > 0) { items[i] = null; hasHoles = true; }
            else items.RemoveAt(i);
        }

        public int BeginPass()
        {
            passes++;
            return items.Count;
        }

        public void EndPass()
        {
            if (--passes > 0 || !hasHoles) return;
            items.RemoveAll(static c => c is null);
            hasHoles = false;
        }
    }
}

/// <summary>Builds the content of one scene index.</summary>
public sealed class SceneDescription
{
    public SceneDescription(int index, string name, Action<Scene> build)
    {
        Index = index;
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public int Index { get; }
    public string Name { get; }
    public Action<Scene> Build { get; }
}
