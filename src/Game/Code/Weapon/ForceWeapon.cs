using Code.Misc;

namespace Code.Weapon;

/// <summary>A heavy weapon that knocks the body part it hits back (at most every 0.2 s).</summary>
public class ForceWeapon : Weapon
{
    public const float MaxKnockSqr = 225f;
    public const float MaxKnock = 15f;
    public const float Cooldown = 0.2f;

    public float HitForce = 2f;
    private protected float impactCooldown;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (impactCooldown > 0) impactCooldown -= GameClock.FixedDeltaTime;
    }

    public override void Impact(BodyPart bodyPart, Collision2D collision)
    {
        if (impactCooldown > 0) return;
        var f = -collision.RelativeVelocity;
        if (f.LengthSquared() > MaxKnockSqr) f = Vector2.Normalize(f) * MaxKnock;
        if (bodyPart.IsDead) f /= 5f;
        bodyPart.AddForce(f * HitForce, ForceMode2D.Impulse);
        impactCooldown = Cooldown;
    }
}

/// <summary>The hammer that flies back: once the player has held it, holding grab with a free hand pulls it to the player's first forearm.</summary>
public class Mjolnir : ForceWeapon
{
    /// <summary>Pull force towards the owner's hand.</summary>
    public float Speed = 30f;
    bool isInited;
    Stickman? player;

    public Stickman? Owner => player;

    public void Init(Stickman owner)
    {
        player = owner;
        isInited = true;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!isInited || player.AsNullable() is not { } owner || IsGrabbed) return;
        if (owner.Input is { IsGrabbing: true } && owner.CanGrab) MoveBack(owner.Arm1.Position);
    }

    public void MoveBack(Vector2 hand)
    {
        if (Rigidbody.AsNullable() is not { } rb) return;
        var to = hand - rb.Position;
        var direction = to.Length() > 0.00001f ? Vector2.Normalize(to) : Vector2.Zero;
        rb.AddForce(direction * Speed);
    }
}
