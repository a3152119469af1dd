using Code.Extensions;
using Code.Weapon;

namespace Code.Misc;

/// <summary>The weapon types a stand can hold.</summary>
public enum StandWeapons
{
    Bokken = 0,
    Spear = 1,
    Axe = 2,
    Kunai = 3,
}

/// <summary>
/// A weapon stand: several weapons of one type held fixed (kinematic) until a hand takes one. Held weapons pass
/// through the weapons still resting on it, so one can be drawn out from among the others.
/// </summary>
public class Stand : WeaponIgnorable
{
    public StandWeapons Type;
    public Weapon.Weapon[] Bokkens = [];
    public Weapon.Weapon[] Spears = [];
    public Weapon.Weapon[] Axes = [];
    public Weapon.Weapon[] Kunais = [];

    Weapon.Weapon[] weapons = [];
    readonly List<Weapon.Weapon> kinematic = [];
    readonly List<Collider2D> colliders = [];

    protected override void Awake()
    {
        weapons = GetWeapons() ?? [];
        foreach (var w in weapons) w.AsNullable()?.DisablePhysics();
    }

    /// <summary>The array chosen by <see cref="Type"/>; none for a value outside the four types.</summary>
    public Weapon.Weapon[]? GetWeapons() => Type switch
    {
        StandWeapons.Bokken => Bokkens,
        StandWeapons.Spear => Spears,
        StandWeapons.Axe => Axes,
        StandWeapons.Kunai => Kunais,
        _ => null,
    };

    /// <summary>The stand's weapons still resting on it (kinematic: no hand has taken them).</summary>
    public IReadOnlyList<Weapon.Weapon> KinematicWeapons
    {
        get
        {
            kinematic.Clear();
            foreach (var w in weapons)
                if (w.AsNullable() is { IsKinematic: true } resting) kinematic.Add(resting);
            return kinematic;
        }
    }

    /// <summary>Every collider of the weapons still on the stand, afresh at each read.</summary>
    public override IReadOnlyList<Collider2D> Colliders
    {
        get
        {
            colliders.Clear();
            var resting = KinematicWeapons;
            for (var i = 0; i < resting.Count; i++) colliders.AddRange(resting[i].Colliders);
            return colliders;
        }
    }
}
