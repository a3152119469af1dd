namespace Code.UI;

/// <summary>
/// The skin shop's preview scene: its own camera over still figures of every skin, laid out in browsing order
/// <see cref="Spacing"/> apart on the preview layer, far from the level. When it is created the figures lose their
/// physics and controls (they stand in their built pose), and what <see cref="ToDestroy"/> lists loses its joints and
/// bodies. Each arrow click moves the camera one figure along.
/// </summary>
public sealed class SkinRenderer : Component
{
    /// <summary>World units between two figures, the camera's move per arrow click.</summary>
    public const float Spacing = 1.5f;
    public const float MoveSeconds = 0.2f;

    /// <summary>The preview camera's object.</summary>
    public SceneObject? Camera;
    /// <summary>The figures, in browsing order.</summary>
    public Stickman[] Skins = [];
    /// <summary>Objects whose fixed joints, hinges and bodies are stripped (props of the preview).</summary>
    public SceneObject[] ToDestroy = [];

    TweenHandle tween;

    /// <summary>The camera component on <see cref="Camera"/>, or null.</summary>
    public Camera2D? PreviewCamera => Camera.AsNullable()?.GetComponent<Camera2D>();

    protected override void Awake()
    {
        var bodies = new List<Rigidbody2D>();
        foreach (var figure in Skins)
        {
            if (figure.AsNullable() is not { } f) continue;
            // Held still for the rest of the frame, until the stripped bodies are gone.
            f.SceneObject.GetComponentsInChildren(bodies, includeInactive: true);
            foreach (var body in bodies) body.BodyType = RigidbodyType2D.Static;
            bodies.Clear();
            f.RemovePhysics();
        }
        var fixedJoints = new List<FixedJoint2D>();
        var hinges = new List<HingeJoint2D>();
        foreach (var o in ToDestroy)
        {
            if (o.AsNullable() is null) continue;
            o.GetComponentsInChildren(fixedJoints, includeInactive: true);
            o.GetComponentsInChildren(hinges, includeInactive: true);
            o.GetComponentsInChildren(bodies, includeInactive: true);
        }
        foreach (var j in fixedJoints) Scene.Destroy(j);
        foreach (var j in hinges) Scene.Destroy(j);
        foreach (var b in bodies) Scene.Destroy(b);
    }

    /// <summary>Moves the camera <paramref name="direction"/> units along x in 0.2 s, first finishing a move still running.</summary>
    public void MoveCamera(float direction)
    {
        if (Camera.AsNullable() is not { } camera) return;
        if (tween.IsActive) tween.Complete();
        tween = Tweens.Move(camera.Transform, camera.Transform.Position + new Vector2(direction, 0), MoveSeconds).SetUnscaled().Handle;
    }

    protected override void OnDestroy()
    {
        tween.Kill();
        PreviewCamera?.Target?.Release();
    }
}
