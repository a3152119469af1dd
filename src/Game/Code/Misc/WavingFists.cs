using Code.Extensions;

namespace Code.Misc;

/// <summary>
/// Idle fist waving of a fighter before it grabs or fights: the object turns steadily, and two target joints pull
/// the hands towards two points under it, so the fists circle. The fighter destroys it once it grabs or fights;
/// the joints go with it and the hands are free.
/// </summary>
public class WavingFists : Component
{
    /// <summary>Pull the fighter's two hands towards a world point each.</summary>
    public TargetJoint2D? Joint1;
    public TargetJoint2D? Joint2;
    /// <summary>The points the hands are pulled towards; placed under this object, they circle with it.</summary>
    public Transform? Target1;
    public Transform? Target2;
    /// <summary>Degrees the object turns per physics step.</summary>
    public float Speed = 5f;

    protected override void FixedUpdate()
    {
        Transform.LocalRotation = (Transform.LocalRotation + Speed) % 360f;
        if (Joint1.AsNullable() is { } j1 && Target1 is { } t1) j1.Target = t1.Position;
        if (Joint2.AsNullable() is { } j2 && Target2 is { } t2) j2.Target = t2.Position;
    }

    protected override void OnDestroy()
    {
        if (Joint1.AsNullable() is { } j1) Scene.Destroy(j1);
        if (Joint2.AsNullable() is { } j2) Scene.Destroy(j2);
        Joint1 = null;
        Joint2 = null;
    }
}
