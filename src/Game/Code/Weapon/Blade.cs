using Code.Misc;

namespace Code.Weapon;

/// <summary>A blade piece of a composite weapon: its contacts are blade contacts, so it can stick into bodies with its own body.</summary>
public class Blade : WeaponPart
{
    /// <summary>Seconds a held blade's collider stays off after it rests against a body.</summary>
    public const float CutBlinkSeconds = 0.1f;

    float colliderOffFor;

    protected override bool IsBladePiece => true;

    /// <summary>While a held blade rests against a body its collider blinks off for 0.1 s, so it cuts instead of pushing.</summary>
    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (Weapon is not { IsGrabbed: true } || collider is not { Enabled: true } c) return;
        if (collision.Collider.GetComponent<BodyPart>() is null) return;
        c.Enabled = false;
        // Counted down in the physics step rather than by a timer: a cut allocates nothing.
        colliderOffFor = CutBlinkSeconds;
    }

    protected override void Start()
    {
        // A blade with a body of its own sticks with that body: its stuck joint is made now, not at the first stick.
        if (HasRigidbody && Weapon.AsNullable() is { } weapon && GetRigidbody() is { } rb) weapon.StuckJointOn(rb);
    }

    protected override void FixedUpdate()
    {
        if (colliderOffFor <= 0) return;
        colliderOffFor -= GameClock.FixedDeltaTime;
        if (colliderOffFor <= 0 && collider.AsNullable() is { } c) c.Enabled = true;
    }

    protected override void OnJointBreak2D(Joint2D joint) => Weapon.AsNullable()?.OnStuckJointBroke(joint);
}
