namespace Flailwork.Engine;

/// <summary>A selectable as a script sees it: its name, and where it is in reference pixels (y down from the canvas's top-left).</summary>
public readonly record struct UiButtonInfo(string Name, UiRect Rect, Selectable Selectable);

/// <summary>
/// The UI of a scene (one per scene), drawn after the world. Its units are reference pixels of a 1920×1080 reference
/// resolution, scaled to the window by matching the shorter side: scale = min(width / 1920, height / 1080). So a
/// 1280×720 window shows the reference canvas at 2/3, and a wider window (2560×1080) gets a wider canvas
/// (2560 units) at scale 1, where anchors put the extra room at the sides; a taller one gets it at the top and bottom.
/// The canvas's own <see cref="RectTransform"/> is the whole canvas; UI elements are its children.
/// Siblings draw in hierarchy order (by <see cref="RectTransform.Order"/> first), so later ones sit on top; pointer
/// presses go to the topmost click target under the pointer (<see cref="UiRouter"/>).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Above the world; below the on-screen controls (and the overlays, which draw after the scene).</summary>
    public const int CanvasDrawOrder = int.MaxValue - 2;

    static int nextStamp;

    RectTransform? rect;
    int width = -1, height = -1;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>The canvas's size in canvas units (the reference resolution, widened or heightened to the window's shape).</summary>
    public Vector2 Size { get; private set; } = RectTransform.ReferenceResolution;
    /// <summary>Changes when the window size changes.</summary>
    internal int LayoutStamp { get; private set; }

    public RectTransform Rect => rect is { IsAlive: true } r ? r : rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public override int DrawOrder => CanvasDrawOrder;

    protected override void Awake()
    {
        Rect.RootOf = this;
        Resize(Runtime.ScreenWidth, Runtime.ScreenHeight);
    }

    protected override void OnEnable() => Runtime.Ui.Attach(this);
    protected override void OnDisable() => Runtime.Ui.Detach(this);

    /// <summary>Fits the canvas to a window of this size; nothing changes when the size is the same.</summary>
    public void Resize(int windowWidth, int windowHeight)
    {
        if (windowWidth == width && windowHeight == height) return;
        width = windowWidth;
        height = windowHeight;
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        Scale = MathF.Min(w / RectTransform.ReferenceResolution.X, h / RectTransform.ReferenceResolution.Y);
        Size = new Vector2(w / Scale, h / Scale);
        LayoutStamp = ++nextStamp;
    }

    /// <summary>A window-pixel point in canvas units (y up).</summary>
    public Vector2 WindowToCanvas(Vector2 window) => new(window.X / Scale, Size.Y - window.Y / Scale);

    protected override void Draw(IRenderer renderer)
    {
        Resize(renderer.Width, renderer.Height);
        Paint(renderer, Transform, 1f, 1f, Vector2.Zero, null);
    }

    /// <summary>
    /// Draws a node and its children. A pressed selectable squeezes its branch about its centre: drawn point =
    /// point × <paramref name="squeeze"/> + <paramref name="shift"/> (window pixels), without touching the layout.
    /// </summary>
    void Paint(IRenderer renderer, Transform node, float alpha, float squeeze, Vector2 shift, UiRect? outerClip)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var components = so.Components;
        RectTransform? nodeRect = null;
        var clips = false;
        var squeezeBy = 1f;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r: nodeRect = r; break;
                case CanvasGroup { IsActiveAndEnabled: true } g: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case ScrollView { IsActiveAndEnabled: true }: clips = true; break;
                case Selectable { IsActiveAndEnabled: true, IsPressed: true } pressed: squeezeBy = pressed.PressedScale; break;
            }
        }
        if (nodeRect is null || alpha <= 0f) return;
        var layoutRect = nodeRect.WindowRect;
        if (squeezeBy != 1f)
        {
            var center = layoutRect.Center * squeeze + shift;
            shift = shift * squeezeBy + center * (1f - squeezeBy);
            squeeze *= squeezeBy;
        }
        var windowRect = new UiRect(layoutRect.X * squeeze + shift.X, layoutRect.Y * squeeze + shift.Y, layoutRect.Width * squeeze, layoutRect.Height * squeeze);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic { IsActiveAndEnabled: true } g) g.Paint(renderer, windowRect, Scale, squeeze, alpha);
        // Clips nest: a scroll view inside another draws inside both, and the outer clip comes back after it.
        var clip = outerClip;
        if (clips)
        {
            var inner = outerClip is { } outer ? windowRect.Intersect(outer) : windowRect;
            renderer.BeginClip(inner.X, inner.Y, inner.Width, inner.Height);
            clip = inner;
        }
        for (var order = FirstOrder(node, out var any); any; order = NextOrder(node, order, out any))
            for (var c = 0; c < node.ChildCount; c++)
            {
                var child = node.GetChild(c);
                if (OrderOf(child) == order) Paint(renderer, child, alpha, squeeze, shift, clip);
            }
        if (!clips) return;
        renderer.EndClip();
        if (outerClip is { } restore) renderer.BeginClip(restore.X, restore.Y, restore.Width, restore.Height);
    }

    // Children are walked in ascending Order without sorting (the usual case is one order, so this is a single pass).
    internal static int OrderOf(Transform t) => t.SceneObject.GetComponent<RectTransform>()?.Order ?? 0;

    internal static int FirstOrder(Transform node, out bool any)
    {
        any = node.ChildCount > 0;
        var min = int.MaxValue;
        for (var c = 0; c < node.ChildCount; c++) min = Math.Min(min, OrderOf(node.GetChild(c)));
        return min;
    }

    internal static int NextOrder(Transform node, int after, out bool any)
    {
        any = false;
        var next = int.MaxValue;
        for (var c = 0; c < node.ChildCount; c++)
        {
            var o = OrderOf(node.GetChild(c));
            if (o > after && o <= next) { next = o; any = true; }
        }
        return next;
    }

    internal static int LastOrder(Transform node, out bool any)
    {
        any = node.ChildCount > 0;
        var max = int.MinValue;
        for (var c = 0; c < node.ChildCount; c++) max = Math.Max(max, OrderOf(node.GetChild(c)));
        return max;
    }

    internal static int PreviousOrder(Transform node, int before, out bool any)
    {
        any = false;
        var previous = int.MinValue;
        for (var c = 0; c < node.ChildCount; c++)
        {
            var o = OrderOf(node.GetChild(c));
            if (o < before && o >= previous) { previous = o; any = true; }
        }
        return previous;
    }

    /// <summary>
    /// Adds every visible (active, not faded out, not scrolled out of its scroll view) selectable that answers clicks
    /// now, with its reference-pixel rectangle (the part a scroll view shows), in drawing order. Clears
    /// <paramref name="into"/> first.
    /// </summary>
    public void GetButtons(List<UiButtonInfo> into)
    {
        into.Clear();
        Collect(Transform, 1f, true, new UiRect(0, 0, Size.X, Size.Y), into);
        // A button under something that takes the press there (a popup's dimmed backdrop) is shown but cannot be
        // pressed: a click at its middle would not reach it, so it is not listed.
        for (var i = into.Count - 1; i >= 0; i--)
        {
            var r = into[i].Rect;
            var middle = new Vector2(r.X + r.Width / 2, Size.Y - (r.Y + r.Height / 2));
            if (UiRouter.HitTest(this, middle) is not { } hit || UiRouter.FindHandler(hit.SceneObject, out _) != into[i].Selectable) into.RemoveAt(i);
        }
    }

    /// <summary>The first visible, interactable selectable whose object has this name and that a click at its middle reaches, or null.</summary>
    public Selectable? FindButton(string name)
    {
        var list = new List<UiButtonInfo>();
        GetButtons(list);
        foreach (var b in list)
            if (b.Name == name) return b.Selectable;
        return null;
    }

    /// <summary>Adds the names of the open popups under the canvas (outer before inner, in drawing order). Clears <paramref name="into"/> first.</summary>
    public void GetOpenPopups(List<string> into)
    {
        into.Clear();
        CollectPopups(Transform, into);
    }

    static void CollectPopups(Transform node, List<string> into)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (so.GetComponent<UiPopup>() is { IsActiveAndEnabled: true }) into.Add(so.Name);
        for (var order = FirstOrder(node, out var any); any; order = NextOrder(node, order, out any))
            for (var c = 0; c < node.ChildCount; c++)
                if (OrderOf(node.GetChild(c)) == order) CollectPopups(node.GetChild(c), into);
    }

    void Collect(Transform node, float alpha, bool interactable, UiRect clip, List<UiButtonInfo> into)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        Selectable? selectable = null;
        foreach (var component in so.Components)
        {
            if (component is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                interactable = g.IgnoreParentGroups ? g.Interactable : interactable && g.Interactable;
            }
            else if (component is Selectable { IsActiveAndEnabled: true } s) selectable = s;
            else if (component is ScrollView { IsActiveAndEnabled: true } view) clip = clip.Intersect(view.Rect.ReferenceRect);
        }
        if (alpha <= 0f) return;
        if (selectable is { Interactable: true } && interactable && selectable.Rect.ReferenceRect.Intersect(clip) is { Width: > 0, Height: > 0 } shown)
            into.Add(new UiButtonInfo(so.Name, shown, selectable));
        for (var order = FirstOrder(node, out var any); any; order = NextOrder(node, order, out any))
            for (var c = 0; c < node.ChildCount; c++)
                if (OrderOf(node.GetChild(c)) == order) Collect(node.GetChild(c), alpha, interactable, clip, into);
    }
}
