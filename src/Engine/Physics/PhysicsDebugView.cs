using nkast.Aether.Physics2D.Collision.Shapes;
using Vector2 = System.Numerics.Vector2;

namespace Flailwork.Engine;

/// <summary>
/// F1 toggles an outline view of every collider and joint of the scene's physics, drawn over everything:
/// dynamic bodies green (grey while asleep), static ones blue, triggers yellow, joints as red markers.
/// While it shows, drawing interpolation is off, so every shape sits in its collider at the latest step's pose.
/// </summary>
public sealed class PhysicsDebugView : Component
{
    static readonly Color dynamicColor = new(0.3f, 1f, 0.45f);
    static readonly Color sleepingColor = new(0.6f, 0.7f, 0.6f);
    static readonly Color staticColor = new(0.4f, 0.65f, 1f);
    static readonly Color triggerColor = new(1f, 0.9f, 0.3f);
    static readonly Color jointColor = new(1f, 0.3f, 0.3f);
    const float LineWidth = 0.015f;

    readonly Vector2[] polygon = new Vector2[8];
    readonly List<Collider2D> colliders = [];

    public bool IsShowing;
    public Key ToggleKey = Key.F1;
    // This view switched the world's interpolation off and turns it back on when it hides.
    bool holdsInterpolation;

    public override int DrawOrder => int.MaxValue - 1;

    protected override void Update()
    {
        if (Runtime.Input.IsKeyPressed(ToggleKey)) IsShowing = !IsShowing;
        if (!Scene.HasPhysics) return;
        var physics = Scene.Physics;
        if (IsShowing && !holdsInterpolation && physics.IsInterpolating)
        {
            physics.IsInterpolating = false;
            holdsInterpolation = true;
        }
        else if (!IsShowing) ReleaseInterpolation();
    }

    protected override void OnDisable() => ReleaseInterpolation();

    void ReleaseInterpolation()
    {
        if (!holdsInterpolation) return;
        holdsInterpolation = false;
        if (Scene.HasPhysics) Scene.Physics.IsInterpolating = true;
    }

    protected override void Draw(IRenderer renderer)
    {
        if (!IsShowing || !Scene.HasPhysics) return;
        var view = WorldView.For(renderer);
        var physics = Scene.Physics;
        colliders.Clear();
        for (var i = 0; i < Scene.Objects.Count; i++)
        {
            var o = Scene.Objects[i];
            if (o.IsAlive && o.ActiveInHierarchy) o.GetComponents(colliders);
        }
        for (var i = 0; i < colliders.Count; i++) DrawCollider(renderer, view, colliders[i]);
        for (var i = 0; i < physics.Joints.Count; i++)
        {
            var j = physics.Joints[i];
            if (j.IsAlive) WorldDraw.JointMarker(renderer, view, j.WorldAnchor, jointColor);
        }
    }

    void DrawCollider(IRenderer renderer, in WorldView view, Collider2D c)
    {
        var color = c.IsTrigger ? triggerColor
            : c.AttachedRigidbody is { } rb && rb.BodyType != RigidbodyType2D.Static ? (rb.IsAwake ? dynamicColor : sleepingColor)
            : staticColor;
        for (var f = 0; f < c.Fixtures.Count; f++)
        {
            var fixture = c.Fixtures[f];
            var body = fixture.Body;
            switch (fixture.Shape)
            {
                case CircleShape circle:
                    var center = Physics2D.ToNumerics(body.GetWorldPoint(circle.Position));
                    WorldDraw.Circle(renderer, view, center, circle.Radius, Color.Clear, color, LineWidth);
                    break;
                case PolygonShape poly:
                    var n = Math.Min(poly.Vertices.Count, polygon.Length);
                    for (var i = 0; i < n; i++) polygon[i] = Physics2D.ToNumerics(body.GetWorldPoint(poly.Vertices[i]));
                    WorldDraw.Polyline(renderer, view, polygon.AsSpan(0, n), LineWidth, color, isClosed: true);
                    break;
            }
        }
    }
}
