using System.Collections;
using Code.Misc;
using Code.Weapon;

namespace Code;

// Health and its end: damage with its immunity, death, the fall-out check and the removal of the fists.
public partial class Stickman
{
    public void CantBeDamaged() => cantBeDamaged = true;

    /// <summary>The bot weapon-drop threshold: 100 for a boss, else 25.</summary>
    public float UngrabDamage() => IsBoss ? BossUngrabDamage : BotUngrabDamage;

    /// <summary>A hit on one of this fighter's parts: health goes down by the part's factor times the damage.</summary>
    public void Damage(BodyPart bodyPart, float damage)
    {
        // A hit measured on bodies the physics flung apart is no number: it would leave a fighter that can never die.
        if (IsDead || cantBeDamaged || !float.IsFinite(damage)) return;
        Health -= bodyPart.DamageFactor * damage;
        if (Health <= 0) Die();
        else if (IsBot && damage > UngrabDamage() && Runtime.Random.NextFloat() < UngrabChance) Ungrab();
        bodyPart.DamageRepresentation(Health / InitHealth);
        HealthWidget.AsNullable()?.Set(Health / InitHealth);
    }

    /// <summary>Turns the fighter into a limp, lighter corpse and announces the death (once).</summary>
    public void Die()
    {
        if (IsDead) return;
        Health = 0;
        IsDead = true;
        if (IsPlayer) FightStats.PlayerDeaths++;
        else FightStats.Kills++;
        foreach (var part in Hands) part.DisableJointLimits();
        foreach (var part in AllExceptHands) part.DeadJointLimits();
        foreach (var part in BodyParts) part.DeadMass();
        DestroyWavingFists();
        HealthWidget.AsNullable()?.SceneObject.SetActive(false);
        if (IsPlayer)
        {
            foreach (var fighter in Scene.FindObjectsOfType<Stickman>()) fighter.StopBotActivity();
        }
        else
        {
            StopBotActivity();
            Ungrab();
            if (IsBoss) BossEyeShine.AsNullable()?.SetActive(false);
        }
        SkullParticles.AsNullable()?.SetActive(true);
        Ungrab();
        DestroyFists();
        Input?.DeactivateGrabTip();
        DeathSubject.OnNext(Unit.Default);
        inputSubs.Clear();
        subs.Clear();
        droppedWeapons.Clear();
    }

    IEnumerator CheckDeathY()
    {
        while (!IsDead)
        {
            if (PhysicsPosition.Y < FallOutHeight)
            {
                Die();
                yield break;
            }
            yield return fallOutWait;
        }
    }

    /// <summary>Removes the fighter's own fists (on every forearm and the back shin).</summary>
    public void DestroyFists()
    {
        foreach (var part in Hands) DestroyFist(part);
        DestroyFist(LegBack2);
    }

    void DestroyFist(BodyPart part)
    {
        if (part.GetComponent<Fist>() is { } fist) Scene.Destroy(fist);
    }

    public void DestroyWavingFists()
    {
        if (WavingFists.AsNullable() is { } fists) Scene.Destroy(fists);
        WavingFists = null;
    }
}
