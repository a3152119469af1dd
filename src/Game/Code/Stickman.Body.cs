using Code.Misc;

namespace Code;

// The body's own arrangement: which colliders of the fighter meet which, and the arms laid for one or two weapons.
public partial class Stickman
{
    /// <summary>The arms collide with no part of their own fighter; the legs not with each other, the front shin not with the head.</summary>
    public void IgnoreArmLegCollision()
    {
        foreach (var part in Hands)
            if (part.Collider is { } c) IgnoreCollision(c, true);
        IgnorePair(LegForward2, Head);
        IgnorePair(LegForward1, LegBack1);
        IgnorePair(LegForward1, LegBack2);
        IgnorePair(LegForward2, LegBack1);
        IgnorePair(LegForward2, LegBack2);
    }

    void IgnorePair(BodyPart a, BodyPart b)
    {
        if (a.Collider is { } ca && b.Collider is { } cb) Scene.Physics.IgnoreCollision(ca, cb);
    }

    /// <summary>Ignores (or restores) collisions between <paramref name="collider"/> and every collider of this fighter, and its hat.</summary>
    public void IgnoreCollision(Collider2D collider, bool value)
    {
        var physics = Scene.Physics;
        foreach (var own in colliders)
            if (own != collider) physics.IgnoreCollision(own, collider, value);
        if (Helmet.AsNullable()?.HatCollider is { } hat) physics.IgnoreCollision(collider, hat, value);
    }

    public void IgnoreCollision(Collider2D[] others, bool value)
    {
        foreach (var c in others) IgnoreCollision(c, value);
    }

    public void IgnoreCollisionWithLimbs(Collider2D[] others, bool value)
    {
        var physics = Scene.Physics;
        foreach (var c in others)
            foreach (var limb in Limbs)
                if (limb.Collider is { } lc) physics.IgnoreCollision(c, lc, value);
    }

    /// <summary>The given colliders (the level's pistons) pass through both lower arms.</summary>
    public void IgnoreCollisionArms(Collider2D[] others)
    {
        var physics = Scene.Physics;
        foreach (var c in others)
        {
            if (Arm1.Collider is { } a1) physics.IgnoreCollision(c, a1);
            if (Arm2.Collider is { } a2) physics.IgnoreCollision(c, a2);
        }
    }

    /// <summary>Lays the second arm onto the first (one weapon in both hands).</summary>
    public void AlignArms()
    {
        if (Arm2.Transform.Parent is { } p2 && Arm1.Transform.Parent is { } p1)
        {
            p2.Rotation = p1.Rotation;
            SyncBodies(p2);
        }
        if (Shoulder1.Rigidbody is { } s1 && Shoulder2.Rigidbody is { } s2)
        {
            s2.Position = s1.Position;
            s2.Rotation = s1.Rotation;
        }
        if (Arm1.Rigidbody is { } a1 && Arm2.Rigidbody is { } a2)
        {
            a2.Position = a1.Position;
            a2.Rotation = a1.Rotation;
        }
    }

    /// <summary>Opens the arms by 10 degrees each (two weapons).</summary>
    public void SpreadArms()
    {
        if (Arm1.Transform.Parent is { } p1)
        {
            p1.Rotation += 10f;
            SyncBodies(p1);
        }
        if (Arm2.Transform.Parent is { } p2)
        {
            p2.Rotation -= 10f;
            SyncBodies(p2);
        }
    }

    static void SyncBodies(Transform root)
    {
        var list = new List<Rigidbody2D>();
        root.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var rb in list) rb.SyncTransform();
    }
}
