/*
 * Runs once the fighter is known: Init stores it, picks the weapon fields that match Mode and
 * passes them to one of three equip methods. Each of these switches the weapon objects on, puts
 * them into the fighter's two grabbing hands and makes them pass through an active helmet. They
 * read the stored fighter, so called before Init they return without doing anything. The hat is
 * decided last, independently of the weapons.
 */
using Code.Extensions;

namespace Code.Misc;

/// <summary>A bot's fighting style: the weapons put into its hands at set-up.</summary>
public enum FightMode
{
    None = 0,
    Spear = 1,
    Kunai = 2,
    Bat = 3,
    Staff = 4,
    Machete = 5,
    Mace = 6,
    Nunchaku = 7,
    Dual = 8,
}

/// <summary>Arms a bot with a fixed weapon set at set-up, and may give it a hat.</summary>
public class BotFightMode : Component
{
    public FightMode Mode;
    public Weapon.Weapon[] Dual = [];
    public Weapon.Weapon[] Kunai = [];
    public Weapon.Weapon? Spear;
    public Weapon.Weapon? Bat;
    public Weapon.Weapon? Staff;
    public Weapon.Weapon? Machete;
    public Weapon.Weapon? Mace;
    public Weapon.Weapon? Nunchaku;
    public SceneObject? Hat;
    public Helmet? Helmet;

    Stickman? bot;

    public Stickman? Bot => bot;

    public void Init(Stickman fighter)
    {
        bot = fighter;
        switch (Mode)
        {
            case FightMode.Spear: EquipWeapon(Spear); break;
            case FightMode.Staff: EquipWeapon(Staff); break;
            case FightMode.Kunai when Kunai.Length >= 2: EquipTwoWeapons(Kunai[0], Kunai[1]); break;
            case FightMode.Dual when Dual.Length >= 2: EquipTwoWeapons(Dual[0], Dual[1]); break;
            case FightMode.Bat: EquipWeaponWithArmAlign(Bat); break;
            case FightMode.Machete: EquipWeaponWithArmAlign(Machete); break;
            case FightMode.Mace: EquipWeaponWithArmAlign(Mace); break;
            case FightMode.Nunchaku: EquipWeaponWithArmAlign(Nunchaku); break;
            // Reached only when the length guards above fail: Kunai with one entry skips its
            // guarded case and lands here. None matches no case, so it arms nothing and logs
            // nothing.
            case FightMode.Kunai:
            case FightMode.Dual:
                Log.Error($"{Mode} fight mode on '{Name}' needs two weapons; the bot fights bare-handed.");
                break;
        }
        if (!IsHelmetActive()) RandomActivateHat();
    }

    public void EquipWeapon(Weapon.Weapon? weapon)
    {
        // Both hands are checked before the weapon is switched on, so a missing hand leaves its
        // object untouched.
        if (weapon is null || bot?.Grabbing1 is not { } first || bot.Grabbing2 is not { } second) return;
        weapon.SceneObject.SetActive(true);
        first.EquipWeapon(weapon);
        second.EquipWeapon(weapon);
        IgnoreHelmet(weapon);
        bot.DestroyWavingFists();
    }

    public void EquipTwoWeapons(Weapon.Weapon weapon1, Weapon.Weapon weapon2)
    {
        if (bot?.Grabbing1 is not { } first || bot.Grabbing2 is not { } second) return;
        weapon1.SceneObject.SetActive(true);
        weapon2.SceneObject.SetActive(true);
        first.EquipWeapon(weapon1);
        second.EquipWeapon(weapon2);
        weapon1.IgnoreCollision(weapon2);
        IgnoreHelmet(weapon1);
        IgnoreHelmet(weapon2);
    }

    public void EquipWeaponWithArmAlign(Weapon.Weapon? weapon)
    {
        if (weapon is null || bot?.Grabbing1 is not { } first || bot.Grabbing2 is not { } second) return;
        weapon.SceneObject.SetActive(true);
        first.EquipWeapon(weapon);
        // The arms are aligned between the two grips: the first hand already holds the weapon, the
        // second does not yet.
        bot.AlignArms();
        second.EquipWeapon(weapon);
        IgnoreHelmet(weapon);
        bot.DestroyWavingFists();
    }

    public bool IsHelmetActive() => Helmet.AsNullable() is { } h && h.SceneObject.ActiveInHierarchy;

    public void RandomActivateHat()
    {
        // A draw of 0.3 shows the hat, 0.5 does not. The number is drawn even without a hat, so it
        // always advances the shared random sequence.
        if (Runtime.Random.NextFloat() < 0.5f) Hat.AsNullable()?.SetActive(true);
    }

    /// <summary>The bot's own weapons never hit its helmet.</summary>
    public void IgnoreHelmet(Weapon.Weapon weapon)
    {
        // This check also guarantees that Helmet is not null in the loop below.
        if (!IsHelmetActive()) return;
        foreach (var c in weapon.Colliders) Helmet!.IgnoreCollision(c);
    }
}
