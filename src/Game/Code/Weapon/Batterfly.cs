using System.Collections;
using Code.Extensions;

namespace Code.Weapon;

/// <summary>The butterfly knife: its handles spin open for half a second, then the pieces lock into a fixed knife.</summary>
public class Batterfly : Component
{
    public const float OpenSeconds = 0.5f;
    public const float SettleSeconds = 0.1f;

    public HingeJoint2D? BladeJoint;
    public HingeJoint2D? Handle1Joint;
    public HingeJoint2D? Handle2Joint;
    public Rigidbody2D? BladeRigidbody;
    public Rigidbody2D? Handle1Rigidbody;
    public Rigidbody2D? Handle2Rigidbody;
    public float StartTorque = 0.05f;

    IDisposable? fix;

    protected override void Start()
    {
        base.Start();
        if (Transform.LossyScale.X < 0) StartTorque = -StartTorque;
        BladeRigidbody?.AddTorque(StartTorque, ForceMode2D.Impulse);
        Handle1Rigidbody?.AddTorque(StartTorque, ForceMode2D.Impulse);
        Handle2Rigidbody?.AddTorque(StartTorque, ForceMode2D.Impulse);
        fix = Delay.For(OpenSeconds, Fix);
    }

    /// <summary>Locks the opened knife: joints and piece bodies go, the pieces settle into place.</summary>
    public void Fix()
    {
        var blade = BladeJoint?.SceneObject;
        var handle1 = Handle1Joint?.SceneObject;
        var handle2 = Handle2Joint?.SceneObject;
        Scene.Destroy(BladeJoint);
        Scene.Destroy(Handle1Joint);
        Scene.Destroy(Handle2Joint);
        Scene.Destroy(BladeRigidbody);
        Scene.Destroy(Handle1Rigidbody);
        Scene.Destroy(Handle2Rigidbody);
        if (blade is not null) StartRoutine(Settle(blade.Transform, 0f));
        if (handle1 is not null) StartRoutine(Settle(handle1.Transform, -2.5f));
        if (handle2 is not null) StartRoutine(Settle(handle2.Transform, -2.5f));
    }

    IEnumerator Settle(Transform piece, float to)
    {
        // The short way round to the resting angle.
        var from = to + (((piece.LocalRotation - to) % 360f + 540f) % 360f - 180f);
        for (var t = 0f; t < SettleSeconds; t += Runtime.Clock.DeltaTime)
        {
            var k = t / SettleSeconds;
            piece.LocalRotation = from + (to - from) * (1 - (1 - k) * (1 - k));
            yield return null;
        }
        piece.LocalRotation = to;
        // The piece's shape is part of the knife's body now: build it again where the piece rests.
        piece.SceneObject.GetComponent<Collider2D>()?.RebuildShape();
    }

    protected override void OnDestroy()
    {
        fix?.Dispose();
        base.OnDestroy();
    }
}
