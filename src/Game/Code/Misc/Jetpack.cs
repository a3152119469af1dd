using Code.Extensions;

namespace Code.Misc;

/// <summary>A thruster on a body: while the W key is held it pushes the body along its own up direction and shows its flame.</summary>
public class Jetpack : Component
{
    public Rigidbody2D? Rigidbody;
    /// <summary>The exhaust flame.</summary>
    public ParticleSystem? Fire;
    /// <summary>Thrust, a continuous force.</summary>
    public float Force = 20f;

    public bool IsFiring { get; private set; }

    protected override void FixedUpdate()
    {
        if (Runtime.Input.IsKeyDown(Key.W))
        {
            if (Rigidbody.AsNullable() is { } rb) rb.AddForce(Force * rb.Transform.Up);
            if (!IsFiring) Fire.AsNullable()?.Play();
            IsFiring = true;
        }
        else if (IsFiring)
        {
            Fire.AsNullable()?.Stop();
            IsFiring = false;
        }
    }
}
