using Code.Extensions;
using Code.Weapon;

namespace Code;

// The fighter's use of its hands: grabbing, equipping, the distance grab and the reaction to what the hands hold.
public partial class Stickman
{
    /// <summary>Force of the pull that drags a composite weapon to a free hand, per physics step.</summary>
    public const float CompositPullForce = 10f;
    static readonly float weaponTurn = 45f;

    /// <summary>Both hands try to grab what lies under them.</summary>
    public virtual void Grab()
    {
        Grabbing1?.TryGrab();
        Grabbing2?.TryGrab();
    }

    /// <summary>Every hand lets go.</summary>
    public void Ungrab()
    {
        foreach (var hand in Grabbing)
            if (hand.AsNullable() is { } h) h.TryUngrab();
    }

    /// <summary>Pulls a marked weapon into the first free hand: a plain weapon snaps in, a composite one is dragged.</summary>
    public virtual void TryDistanceGrab(Weapon.Weapon weapon)
    {
        if (!CanGrab) return;
        Grabbing? hand = null;
        foreach (var h in Grabbing)
            if (!h.IsGrabbed) { hand = h; break; }
        if (hand is null) return;
        if (!weapon.IsComposit)
        {
            PositionWeapon(weapon.Transform, hand);
            hand.DistanceGrab(weapon, isFront: sign < 0);
            return;
        }
        var marked = Input?.WeaponCanBeGrabbed?.Rigidbody ?? weapon.Rigidbody;
        if (marked is null || weapon.Rigidbody.AsNullable() is not { } rb) return;
        var to = hand.Position - marked.Position;
        var direction = to.Length() > 0.00001f ? Vector2.Normalize(to) : Vector2.Zero;
        rb.AddForce(direction * CompositPullForce);
    }

    /// <summary>Puts a weapon into a hand: at the grab point, turned 45° from it, mirrored to the fighter's facing.</summary>
    public void PositionWeapon(Transform weapon, Grabbing hand)
    {
        var grip = hand.Point ?? hand.Transform;
        weapon.Position = grip.Position;
        weapon.Rotation = grip.Rotation + weaponTurn;
        var scale = weapon.LocalScale;
        if ((sign < 0 && scale.X > 0) || (sign > 0 && scale.X < 0)) weapon.LocalScale = scale with { X = -scale.X };
        SyncBodies(weapon);
    }

    /// <summary>A single weapon held in both hands.</summary>
    public void EquipWeapon(Weapon.Weapon weapon)
    {
        if (Grabbing1 is null || Grabbing2 is null) return;
        PositionWeapon(weapon.Transform, Grabbing1);
        Grabbing1.TryUngrab();
        Grabbing1.JoinWeapon(weapon, isFront: true);
        AlignArms();
        Grabbing2.TryUngrab();
        Grabbing2.JoinWeapon(weapon, isFront: true);
    }

    /// <summary>One weapon per hand (the two copies of a dual weapon).</summary>
    public void EquipDualWeapon(Weapon.Weapon weapon1, Weapon.Weapon weapon2)
    {
        if (Grabbing1 is null || Grabbing2 is null) return;
        SpreadArms();
        PositionWeapon(weapon1.Transform, Grabbing1);
        PositionWeapon(weapon2.Transform, Grabbing2);
        Grabbing1.TryUngrab();
        Grabbing1.JoinWeapon(weapon1, isFront: true);
        Grabbing2.TryUngrab();
        Grabbing2.JoinWeapon(weapon2, isFront: true);
    }

    /// <summary>The body ignores a weapon it holds (a shield only by the limbs).</summary>
    public void IgnoreCollision(Weapon.Weapon weapon)
    {
        if (weapon.IsShield) IgnoreCollisionWithLimbs(weapon.Colliders, true);
        else IgnoreCollision(weapon.Colliders, true);
    }

    /// <summary>Restores collisions with a weapon no hand of this fighter holds any more.</summary>
    public void EnableCollision(Weapon.Weapon? weapon)
    {
        if (weapon.AsNullable() is not { } w || Holds(w)) return;
        if (w.IsShield) IgnoreCollisionWithLimbs(w.Colliders, false);
        else IgnoreCollision(w.Colliders, false);
    }

    /// <summary>
    /// A hand of this fighter still holds <paramref name="weapon"/>: it is in the holder list, or it joined the weapon
    /// as the second hand (which the holder list does not record).
    /// </summary>
    public bool Holds(Weapon.Weapon weapon)
    {
        foreach (var hand in Grabbing)
            if (hand.AsNullable() is { } h && (h.HeldWeapon == weapon || weapon.IsGrabbedBy(h.ID))) return true;
        return false;
    }

    /// <summary>A hand took (or dropped) a weapon. A weapon dropped by one hand while another still holds it stays held.</summary>
    public void OnGrabbed(Weapon.Weapon weapon, bool grabbed)
    {
        if (!grabbed && Holds(weapon)) return;
        if (!weapon.IsShield)
        {
            var physics = Scene.Physics;
            foreach (var c in weapon.Colliders)
                foreach (var ignorable in weaponIgnorables)
                    if (ignorable.AsNullable() is { } i)
                    {
                        var others = i.Colliders;
                        for (var k = 0; k < others.Count; k++) physics.IgnoreCollision(c, others[k], grabbed);
                    }
        }
        if (grabbed)
        {
            IgnoreCollision(weapon);
            foreach (var c in weapon.Colliders)
                if (!colliders.Contains(c)) colliders.Add(c);
            if (IsPlayer)
            {
                if (weapon is Mjolnir hammer) hammer.Init(this);
                Input?.ClearWeaponCanBeGrabbed();
            }
            var mass = weapon.Rigidbody.AsNullable()?.Mass ?? 0f;
            armRotationFactor = MathF.Sqrt(2f * mass);
            accelerationMax = AccelerationMaxArmed;
        }
        else
        {
            foreach (var c in weapon.Colliders) colliders.Remove(c);
            droppedWeapons.Add((weapon, Runtime.Clock.Time + DropCollisionSeconds));
            armRotationFactor = 0f;
            accelerationMax = AccelerationMaxFree;
        }
    }

    /// <summary>Seconds after a drop before the fighter collides with the weapon again (it falls clear of the hands first).</summary>
    public const float DropCollisionSeconds = 0.1f;

    /// <summary>Weapons dropped lately, with the game time at which the fighter collides with them again; kept, not timed, so a drop allocates nothing.</summary>
    readonly List<(Weapon.Weapon Weapon, double At)> droppedWeapons = new(8);

    /// <summary>
    /// Once a frame, after the frame's timers: collisions come back with the dropped weapons whose time has come (the
    /// frame a timer of that length would have fired in). A dead fighter's drops stay as they are.
    /// </summary>
    protected override void LateUpdate()
    {
        if (droppedWeapons.Count > 0 && !IsDead) RestoreDroppedCollisions();
    }

    void RestoreDroppedCollisions()
    {
        var now = Runtime.Clock.Time;
        for (var i = droppedWeapons.Count - 1; i >= 0; i--)
        {
            var (weapon, at) = droppedWeapons[i];
            if (now + 1e-6 < at) continue;
            droppedWeapons.RemoveAt(i);
            EnableCollision(weapon);
        }
    }

    /// <summary>The first weapon either hand grabs sends the one-time analytics event.</summary>
    void ObserveFirstGrab()
    {
        if (Grabbing1 is null || Grabbing2 is null) return;
        eventSubs.Add(Grabbing1.GrabbedSubject.Merge(Grabbing2.GrabbedSubject).Take(1).Subscribe(this, static (_, s) =>
        {
            SDK.FirstGrabEvent();
            s.eventSubs.Clear();
        }));
    }

    /// <summary>Shows or hides the hint circles round the hands (the grab tutorial).</summary>
    public void ShowGrabCircles(bool value)
    {
        foreach (var circle in GrabCircles)
            if (circle.AsNullable() is { } c) c.Enabled = value;
    }
}
