using Code.Extensions;

namespace Code.Misc;

/// <summary>
/// A gun aimed with the mouse: it turns towards the pointer; a left click that hits something within
/// <see cref="MaxDistance"/> throws its rope to the hit point, and releasing the button drops the rope. The spring
/// joint that would pull towards the hit point is only made ready (<see cref="Grapple"/>); nothing pulls by itself.
/// </summary>
public class GrapplingGun : Component
{
    public const float MinLength = 0.00001f;

    /// <summary>The rope line, hidden at start.</summary>
    public WavingRope? Rope;
    /// <summary>The gun's pivot, turned towards the aim point.</summary>
    public Transform? GunPivot;
    /// <summary>The muzzle.</summary>
    public Transform? FirePoint;
    /// <summary>Longest grapple.</summary>
    public float MaxDistance = 8f;
    /// <summary>Layers the grapple ray can hit.</summary>
    public int LayerMask = Physics2D.AllLayers;
    /// <summary>The joint that would pull towards the grapple point; off at start.</summary>
    public SpringJoint2D? Joint;

    Vector2 direction;
    Camera2D? camera;
    Transform? ropeEnd;

    /// <summary>The last grapple point and its offset from the pivot.</summary>
    public Vector2 GrapplePoint { get; private set; }
    public Vector2 DistanceVector { get; private set; }
    public Vector2 FirePosition => FirePoint?.Position ?? Transform.Position;
    public bool IsRopeOut => Rope.AsNullable() is { Enabled: true };

    protected override void Start()
    {
        if (Rope.AsNullable() is { } rope) rope.Enabled = false;
        if (Joint.AsNullable() is { } joint) joint.Enabled = false;
        camera = Camera2D.Main;
        // The rope is thrown to a marker moved to each grapple point.
        ropeEnd = Scene.CreateObject("Rope end").Transform;
    }

    protected override void Update()
    {
        var pivot = GunPivot?.Position ?? Transform.Position;
        direction = InputPosition() - pivot;
        var input = Runtime.Input;
        if (input.IsMousePressed(MouseButton.Left)) SetGrapplePoint();
        else if (input.IsMouseDown(MouseButton.Left) && IsRopeOut) RotateGun(GrapplePoint);
        else if (input.IsMouseReleased(MouseButton.Left))
        {
            if (Rope.AsNullable() is { } rope) rope.Enabled = false;
            if (Joint.AsNullable() is { } joint) joint.Enabled = false;
        }
        else RotateGun(InputPosition());
    }

    /// <summary>The mouse position in the world.</summary>
    public Vector2 InputPosition()
    {
        camera ??= Camera2D.Main;
        return camera.AsNullable()?.ScreenToWorld(Runtime.Input.MousePosition) ?? Vector2.Zero;
    }

    /// <summary>Casts from the muzzle towards the mouse; a hit within reach becomes the grapple point and shows the rope there.</summary>
    public void SetGrapplePoint()
    {
        var from = FirePosition;
        var length = direction.Length();
        var dir = length > MinLength ? direction / length : Vector2.Zero;
        if (!Scene.Physics.Raycast(from, dir, MaxDistance, out var hit, LayerMask)) return;
        if (Vector2.Distance(hit.Point, from) > MaxDistance) return;
        GrapplePoint = hit.Point;
        DistanceVector = hit.Point - (GunPivot?.Position ?? Transform.Position);
        if (Rope.AsNullable() is not { } rope) return;
        rope.Enabled = true;
        if (ropeEnd is { } end)
        {
            end.Position = GrapplePoint;
            rope.SetTarget(end);
        }
    }

    /// <summary>Connects the spring joint to the grapple point and switches it on.</summary>
    public void Grapple()
    {
        if (Joint.AsNullable() is not { } joint) return;
        joint.ConnectedBody = null;
        joint.ConnectedAnchor = GrapplePoint;
        joint.Enabled = true;
    }

    /// <summary>Turns the pivot to face <paramref name="look"/>.</summary>
    public void RotateGun(Vector2 look)
    {
        if (GunPivot is not { } pivot) return;
        var p = pivot.Position;
        pivot.Rotation = MathF.Atan2(look.Y - p.Y, look.X - p.X) * 180f / MathF.PI;
    }
}
