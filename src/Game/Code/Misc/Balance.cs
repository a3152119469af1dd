namespace Code.Misc;

/// <summary>Keeps one rigid body at the angle it had to another when the scene started.</summary>
public sealed class Balance : Component
{
    public Rigidbody2D? ConnectedRigidbody;
    public Rigidbody2D? Rigidbody;
    float rotation;

    protected override void Start()
    {
        if (ConnectedRigidbody is null || Rigidbody is null) return;
        rotation = ConnectedRigidbody.Rotation - Rigidbody.Rotation;
    }

    protected override void FixedUpdate()
    {
        if (ConnectedRigidbody.AsNullable() is not { } reference || Rigidbody.AsNullable() is not { } held) return;
        held.MoveRotation(reference.Rotation - rotation);
    }
}
