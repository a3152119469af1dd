using Code.Weapon;

namespace Code;

// The fighter's use of its hands. Joining a weapon, the distance grab and equipping arrive with the weapons;
// what is here already drives the arm model.
public partial class Stickman
{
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

    /// <summary>Pulls a marked weapon into a free hand.</summary>
    public virtual void TryDistanceGrab(Weapon.Weapon weapon)
    {
    }

    /// <summary>A hand took (or dropped) a weapon: a held weapon slows the arm swing and drives the forearms.</summary>
    public void OnGrabbed(Weapon.Weapon weapon, bool grabbed)
    {
        if (grabbed)
        {
            var mass = weapon.GetComponent<Rigidbody2D>()?.Mass ?? 0f;
            armRotationFactor = MathF.Sqrt(2f * mass);
            accelerationMax = AccelerationMaxArmed;
        }
        else
        {
            armRotationFactor = 0f;
            accelerationMax = AccelerationMaxFree;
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
}
