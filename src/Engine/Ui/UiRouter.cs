namespace Flailwork.Engine;

/// <summary>
/// Decides once per frame, right after the input snapshot and before any game code reads it, which pointers the UI
/// takes. Top down: the topmost click target under a pointer that went down wins (popups sit above the level screen by
/// their <see cref="RectTransform.Order"/>), and that pointer is consumed on <see cref="InputState"/> while it stays
/// down, so the on-screen controls and the world, which read input after this, skip it. The wheel over a scroll view is
/// consumed the same way.
/// </summary>
public sealed class UiRouter
{
    struct Capture
    {
        public int PointerId;
        public IUiPointerHandler? Handler;
        public ScrollView? Scroll;
        public Vector2 PressPoint;
        public Vector2 LastPoint;
        public bool IsScrolling;
    }

    readonly Capture[] captures = new Capture[InputState.MaxPointers];
    int captureCount;
    IUiPointerHandler? hovered;

    /// <summary>
    /// While true (a controls page waiting for a key to bind) no shortcut fires: every key goes to whoever asked for
    /// them. Cleared with the scene's canvas.
    /// </summary>
    public bool IsCapturingKeys { get; set; }

    /// <summary>The canvas of the running scene, or null.</summary>
    public Canvas? Canvas { get; private set; }

    internal void Attach(Canvas canvas) => Canvas = canvas;

    internal void Detach(Canvas canvas)
    {
        if (Canvas != canvas) return;
        Canvas = null;
        IsCapturingKeys = false;
        captureCount = 0;
        hovered = null;
    }

    internal void Route(InputState input, int windowWidth, int windowHeight)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        canvas.Resize(windowWidth, windowHeight);

        // Pointers already taken: follow them, and let go of those that lifted.
        for (var i = captureCount - 1; i >= 0; i--)
        {
            ref var c = ref captures[i];
            if (!input.TryGetPointer(c.PointerId, out var window))
            {
                if (IsAlive(c.Handler)) c.Handler!.PointerUp(c.LastPoint, c.Handler!.Rect.VisualRect.Contains(c.LastPoint) && IsInteractable(c.Handler!));
                captures[i] = captures[--captureCount];
                continue;
            }
            input.ConsumePointer(c.PointerId);
            c.LastPoint = canvas.WindowToCanvas(window);
            if (!IsAlive(c.Handler)) continue;
            if (!c.IsScrolling && c.Scroll is not null && c.Handler != c.Scroll
                && MathF.Abs(c.LastPoint.Y - c.PressPoint.Y) > c.Scroll.DragThreshold)
            {
                c.Handler!.PointerCancel();
                c.Handler = c.Scroll;
                c.IsScrolling = true;
                c.Scroll.BeginDragFrom(c.PressPoint);
            }
            c.Handler!.PointerDrag(c.LastPoint);
        }

        // New presses.
        for (var i = 0; i < input.PointerCount; i++)
        {
            if (!input.IsPointerPressed(i) || captureCount == captures.Length) continue;
            var pointer = input.GetPointer(i);
            var point = canvas.WindowToCanvas(pointer.Position);
            var hit = HitTest(canvas, point);
            if (hit is null) continue;
            input.ConsumePointer(pointer.Id);
            var handler = FindHandler(hit.SceneObject, out var scroll);
            if (handler is not null && !IsInteractable(handler)) handler = null;
            captures[captureCount++] = new Capture
            {
                PointerId = pointer.Id, Handler = handler, Scroll = scroll, PressPoint = point, LastPoint = point,
                IsScrolling = handler is ScrollView,
            };
            handler?.PointerDown(point);
        }

        // Hover follows the mouse where there is no touch screen.
        var mouse = canvas.WindowToCanvas(input.MousePosition);
        var over = HitTest(canvas, mouse) is { } g ? FindHandler(g.SceneObject, out _) : null;
        if (over is not null && !IsInteractable(over)) over = null;
        if (over != hovered)
        {
            if (IsAlive(hovered)) hovered!.SetHovered(false);
            hovered = over;
            hovered?.SetHovered(true);
        }

        if (input.AnyKeyPressed && !IsCapturingKeys) RouteShortcuts(canvas.Transform, input, true);

        if (input.MouseWheel != 0 && HitTest(canvas, mouse) is { } under)
        {
            input.ConsumeWheel();
            FindHandler(under.SceneObject, out var wheelScroll);
            wheelScroll?.Wheel(input.MouseWheel);
        }
    }

    static bool IsAlive(IUiPointerHandler? handler) => handler is Component { IsAlive: true, IsActiveAndEnabled: true };

    /// <summary>The nearest selectable or scroll view at or above <paramref name="from"/>, and the nearest scroll view.</summary>
    internal static IUiPointerHandler? FindHandler(SceneObject from, out ScrollView? scroll)
    {
        scroll = null;
        IUiPointerHandler? handler = null;
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (!component.IsActiveAndEnabled) continue;
                if (component is ScrollView s && scroll is null) scroll = s;
                if (component is IUiPointerHandler h && handler is null) handler = h;
            }
            if (t.SceneObject.GetComponent<Canvas>() is not null || (handler is not null && scroll is not null)) break;
        }
        return handler;
    }

    /// <summary>Interactable itself and under no group that is not.</summary>
    static bool IsInteractable(IUiPointerHandler handler)
    {
        if (handler is Selectable { Interactable: false }) return false;
        for (var t = ((Component)handler).Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
                if (component is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }

    /// <summary>Clicks the topmost shown, interactable selectable whose shortcut went down this frame, and consumes the key.</summary>
    static void RouteShortcuts(Transform node, InputState input, bool interactable)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        Selectable? selectable = null;
        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    if (g.Alpha <= 0f) return;
                    interactable = g.IgnoreParentGroups ? g.Interactable : interactable && g.Interactable;
                    break;
                case Selectable { IsActiveAndEnabled: true } s: selectable = s; break;
            }
        }
        for (var order = Canvas.LastOrder(node, out var any); any; order = Canvas.PreviousOrder(node, order, out any))
            for (var c = node.ChildCount - 1; c >= 0; c--)
                if (Canvas.OrderOf(node.GetChild(c)) == order) RouteShortcuts(node.GetChild(c), input, interactable);
        if (selectable is { Shortcut: not Key.None, Interactable: true } && interactable
            && input.IsKeyPressed(selectable.Shortcut) && !input.IsKeyConsumed(selectable.Shortcut))
        {
            input.ConsumeKey(selectable.Shortcut);
            selectable.Click();
        }
    }

    /// <summary>The topmost click target under a canvas point (y up), or null.</summary>
    public static UiGraphic? HitTest(Canvas canvas, Vector2 point) => Hit(canvas.Transform, point, true);

    static UiGraphic? Hit(Transform node, Vector2 point, bool blocks)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return null;
        var components = so.Components;
        RectTransform? rect = null;
        var clips = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r: rect = r; break;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    if (g.Alpha <= 0f) return null;
                    blocks = g.IgnoreParentGroups ? g.BlocksClicks : blocks && g.BlocksClicks;
                    break;
                case ScrollView { IsActiveAndEnabled: true }: clips = true; break;
            }
        }
        if (rect is null) return null;
        var inside = rect.VisualRect.Contains(point);
        if (!clips || inside)
        {
            for (var order = Canvas.LastOrder(node, out var any); any; order = Canvas.PreviousOrder(node, order, out any))
                for (var c = node.ChildCount - 1; c >= 0; c--)
                {
                    var child = node.GetChild(c);
                    if (Canvas.OrderOf(child) == order && Hit(child, point, blocks) is { } found) return found;
                }
        }
        if (!blocks || !inside) return null;
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is UiGraphic { IsActiveAndEnabled: true, IsClickTarget: true } g) return g;
        return null;
    }
}
