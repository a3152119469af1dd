using System.Collections;

namespace Code.Weapon;

/// <summary>A sword in a scabbard: once picked up, the scabbard slides off as fast as the sword is swung and falls away.</summary>
public class Katana : Weapon
{
    /// <summary>The scabbard's local y by its local x while it slides.</summary>
    public ResponseCurve ScabbardMoveCurve = ResponseCurve.Constant(0f);
    /// <summary>The scabbard's collider (disabled until it comes off); its object is the scabbard.</summary>
    public Collider2D? ScabbardCollider;
    public float ScabbardPullOutX = 3f;
    public float ScabbardSpeedFactor = 1f;
    public float ScabbardMass = 0.1f;

    bool isStarted;
    bool isPulledOut;

    public bool IsPulledOut => isPulledOut;

    public override void EnablePhysics(int spriteLayer)
    {
        base.EnablePhysics(spriteLayer);
        PullOut();
    }

    public void PullOut()
    {
        if (isStarted || ScabbardCollider is null) return;
        isStarted = true;
        StartRoutine(Slide());
    }

    IEnumerator Slide()
    {
        var scabbard = ScabbardCollider!.SceneObject;
        var x = scabbard.Transform.LocalPosition.X;
        var rotation = 0f;
        while (x < ScabbardPullOutX)
        {
            var s = (Rigidbody?.Velocity.Length() ?? 0f) * ScabbardSpeedFactor;
            var dt = Runtime.Clock.DeltaTime;
            x += s * dt;
            rotation += 2 * s * dt;
            scabbard.Transform.LocalPosition = new Vector2(x, ScabbardMoveCurve.Evaluate(x));
            scabbard.Transform.LocalRotation = rotation;
            yield return null;
        }
        isPulledOut = true;
        scabbard.Transform.SetParent(null);
        ScabbardCollider.Enabled = true;
        var body = scabbard.AddComponent<Rigidbody2D>();
        body.Mass = ScabbardMass;
        if (Rigidbody is { } sword)
        {
            body.Velocity = sword.Velocity;
            body.AngularVelocity = sword.AngularVelocity / 2f;
        }
    }
}
