using Code.Extensions;
using Code.Misc;

namespace Code.Weapon;

/// <summary>A blade piece of a composite weapon: its contacts are blade contacts, so it can stick into bodies with its own body.</summary>
public class Blade : WeaponPart
{
    readonly CompositeDisposable subs = new();

    protected override bool IsBladePiece => true;

    /// <summary>While a held blade rests against a body its collider blinks off for 0.1 s, so it cuts instead of pushing.</summary>
    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (Weapon is not { IsGrabbed: true } || collider is not { Enabled: true } c) return;
        if (collision.Collider.GetComponent<BodyPart>() is null) return;
        c.Enabled = false;
        subs.Add(Delay.For(0.1f, () =>
        {
            if (c.IsAlive) c.Enabled = true;
        }));
    }

    protected override void OnJointBreak2D(Joint2D joint) => Weapon.AsNullable()?.OnStuckJointBroke(joint);

    protected override void OnDestroy() => subs.Dispose();
}
