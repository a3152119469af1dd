using System.Collections;
using Code.Misc;
using Code.UI;

namespace Code;

// The player's equipment in a campaign level: the weapon chosen in the shop, the skin's fighter, and the periodic
// check that finds a loose weapon within reach of a hand (marked for the player's pull, or taken at once by a bot).
public sealed partial class Game
{
    public const float PlayerCheckSeconds = 0.1f;
    public const float BotCheckSeconds = 1f;
    /// <summary>A bot's check runs in about one pass of five.</summary>
    public const float BotCheckSkipChance = 0.8f;
    /// <summary>Squared speed below which a weapon counts as lying still (4 units per second).</summary>
    public const float StillSqrSpeed = 16f;
    /// <summary>Squared distance from an arm to a weapon's body within which its colliders are measured (2 units).</summary>
    public const float NearSqrDistance = 4f;
    /// <summary>Squared distance from an arm to the nearest point of a weapon that is within reach (about 0.84 units).</summary>
    public const float ReachSqrDistance = 0.7f;

    Weapon.Weapon? prevWeapon1;
    Weapon.Weapon? prevWeapon2;

    /// <summary>The shop weapon(s) now given to the player (the second only for a dual weapon).</summary>
    public Weapon.Weapon? ShopWeapon1 => prevWeapon1.AsNullable();
    public Weapon.Weapon? ShopWeapon2 => prevWeapon2.AsNullable();

    /// <summary>Gives the player the shop's weapon (null: none), replacing the last one.</summary>
    public void EquipWeapon(Template? weaponPrefab)
    {
        if (Player.AsNullable() is not { } player) return;
        if (prevWeapon1.AsNullable() is not null) player.Ungrab();
        Scene.Destroy(prevWeapon1.AsNullable()?.SceneObject);
        Scene.Destroy(prevWeapon2.AsNullable()?.SceneObject);
        prevWeapon1 = prevWeapon2 = null;
        if (weaponPrefab is null) return;
        (prevWeapon1, prevWeapon2) = GiveShopWeapon(weaponPrefab, player);
    }

    /// <summary>Puts the player into the fighter of skin <paramref name="id"/>, in the same place, pose, health and weapon.</summary>
    public void ChangeSkin(int id)
    {
        if (Player.AsNullable() is not { } old || Skins is null) return;
        var made = Scene.Instantiate(Skins.Prefab(id), old.Transform.Position, old.Transform.Rotation, old.Transform.LocalScale);
        if (made.GetComponent<Stickman>() is not { } fighter)
        {
            Scene.Destroy(made);
            return;
        }
        fighter.FixLegsOnStart = old.FixLegsOnStart;
        fighter.InitHealth = old.InitHealth;
        fighter.GrabOnStart = old.GrabOnStart;
        if (old.GrabOnStart) CopyArmPose(old, fighter);
        if (old.HealthWidget.AsNullable() is { } bar && bar != UI.AsNullable()?.BossHealthWidget) Scene.Destroy(bar.SceneObject);
        Scene.Destroy(old.SceneObject);
        Player = fighter;
        fighter.Init(Input, grabbedWeaponIgnorable, isPvP: false);
        if (UI.AsNullable()?.SceneObject.GetComponentInParent<Canvas>() is { } canvas) fighter.HealthWidget = HealthBars.AddOverHead(canvas, fighter);
        if (prevWeapon1.AsNullable() is { } first)
        {
            if (first.IsDual && prevWeapon2.AsNullable() is { } second) fighter.EquipDualWeapon(first, second);
            else fighter.EquipWeapon(first);
        }
        if (IsBossFight) BossFightCamera.AsNullable()?.SetPlayer(fighter);
        CheckWeapons(fighter);
        AutoPilot.SteerIfEnabled(fighter, Input);
    }

    static void CopyArmPose(Stickman from, Stickman to)
    {
        CopyParentRotation(from.Arm1, to.Arm1);
        CopyParentRotation(from.Arm2, to.Arm2);
        foreach (var part in to.BodyParts) part.Rigidbody.AsNullable()?.SyncTransform();
    }

    static void CopyParentRotation(BodyPart from, BodyPart to)
    {
        if (from.Transform.Parent is { } a && to.Transform.Parent is { } b) b.Rotation = a.Rotation;
    }

    /// <summary>Starts the distance-grab check for <paramref name="man"/>, owned by it (it ends with the fighter).</summary>
    public void CheckWeapons(Stickman man) => man.StartRoutine(CheckWeaponsRoutine(man));

    IEnumerator CheckWeaponsRoutine(Stickman man)
    {
        // A scene without grabbable weapons at this moment never marks one, even after a shop weapon is dropped.
        if (weapons.Length == 0) yield break;
        var wait = Wait.Seconds(man.IsPlayer ? PlayerCheckSeconds : BotCheckSeconds);
        while (true)
        {
            if (man.IsDead) yield break;
            if ((man.IsPlayer || Runtime.Random.NextFloat() >= BotCheckSkipChance) && man.CanGrab) CheckPass(man);
            yield return wait;
        }
    }

    /// <summary>One pass: the first weapon in reach that lies still (and is not the tutorial throwing star) is marked on the level's control source, or taken by a bot.</summary>
    void CheckPass(Stickman man)
    {
        var weapon = FirstInReach(man);
        if (weapon is not null && weapon.SqrVelocity < StillSqrSpeed && weapon.GetComponent<Tutor.TutorShuriken>() is null)
        {
            if (man.IsPlayer || weapon.IsComposit || weapon is Weapon.Mjolnir) Input?.SetWeaponCanBeGrabbed(weapon);
            else man.TryDistanceGrab(weapon);
            return;
        }
        Input?.ClearWeaponCanBeGrabbed();
    }

    Weapon.Weapon? FirstInReach(Stickman man)
    {
        foreach (var weapon in weapons)
            if (weapon.AsNullable() is { } w && IsInReach(w, man)) return w;
        return null;
    }

    /// <summary>A loose weapon whose body is within 2 units of an arm and whose nearest point is within about 0.84 units of it.</summary>
    public bool IsInReach(Weapon.Weapon weapon, Stickman man)
    {
        if (weapon.IsGrabbed || weapon.IsStuck || weapon.Rigidbody.AsNullable() is not { } body) return false;
        return IsNear(weapon, body.Position, man.Arm1.Position) || IsNear(weapon, body.Position, man.Arm2.Position);
    }

    bool IsNear(Weapon.Weapon weapon, Vector2 weaponAt, Vector2 arm)
    {
        if (Vector2.DistanceSquared(weaponAt, arm) >= NearSqrDistance) return false;
        var physics = Scene.Physics;
        foreach (var c in weapon.Colliders)
            if (c.AsNullable() is { } collider && Vector2.DistanceSquared(physics.ClosestPoint(collider, arm), arm) < ReachSqrDistance) return true;
        return false;
    }
}
