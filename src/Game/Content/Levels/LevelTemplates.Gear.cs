/*
 * Registers level-file templates for weapon stands, fixed weapons and gadgets, each as an id, the
 * fields a file may set and a Build function. LevelScene looks up an object's template and calls
 * Build, which reads the fields by name, fills in defaults and puts the result of a GearTemplates
 * method into the scene. A field's name must therefore be spelled the same in Fields and in Build.
 * A height given in the file is used as it is, and a missing one is worked out from the floor's
 * top.
 */
using Code.Misc;

namespace Flailwork.Content.Levels;

// The level-file templates of the gadgets, the weapon stands and the fixed level weapons.
public static partial class LevelTemplates
{
    /// <summary>
    /// The order matters: Stand casts an index in this list to StandWeapons, so "bokken" is 0 and
    /// "kunai" is 3, and the enum's values must line up.
    /// </summary>
    static readonly string[] standTypes = ["bokken", "spear", "axe", "kunai"];

    /// <summary>
    /// Shared by the blade and the swinging log when the file gives no "damage".
    /// </summary>
    public const float DefaultLevelWeaponDamage = 3f;
    public const float DefaultJetpackForce = 8f;
    public const float DefaultGrappleDistance = 8f;

    static void RegisterGear(LevelRegistry r)
    {
        r.Register(new LevelTemplate
        {
            Id = "stand",
            Description = "A wooden weapon stand, its foot at x, y: \"count\" weapons of one \"type\" held upright until a hand takes one.",
            Fields = [TemplateField.Choice("type", standTypes), TemplateField.Integer("count", 1, GearTemplates.MaxStandWeapons)],
            Build = static (c, o) => Stand(c, o),
        });
        r.Register(new LevelTemplate
        {
            Id = "level-blade",
            Description = "A fixed steel blade standing up from its mount at x, y (turned by the rotation; \"spin\" in degrees per second): cuts anyone who touches it and sticks into a body once.",
            Fields =
            [
                TemplateField.Number("length", 0.2, 3),
                TemplateField.Number("damage", 0, 50),
                TemplateField.Number("spin", -720, 720),
            ],
            Build = static (c, o) => LevelBlade(c, o),
        });
        r.Register(new LevelTemplate
        {
            Id = "level-weapon",
            Description = "A spiked log on a chain hanging from a hook at x, y, let go at \"swing\" degrees: hurts anyone it swings into hard enough.",
            Fields =
            [
                TemplateField.Number("length", 0.3, 6),
                TemplateField.Number("damage", 0, 50),
                TemplateField.Number("swing", -120, 120),
            ],
            Build = static (c, o) => LevelWeapon(c, o),
        });
        // The 0.18 belongs to the default height only, because + binds tighter than ??. A "y" from
        // the file is not raised.
        r.Register(new LevelTemplate
        {
            Id = "jetpack",
            Description = "A jetpack lying loose: while W is held it thrusts along its up direction with \"force\" (a hand can hold it).",
            Fields = [TemplateField.Number("force", 0, 500)],
            Build = static (c, o) => Place(c, o, GearTemplates.Jetpack(o.Number("force", DefaultJetpackForce)), new Vector2(o.X, o.Y ?? c.FloorTop + 0.18f)),
        });
        r.Register(new LevelTemplate
        {
            Id = "grappling-gun",
            Description = "A mounted grappling gun aimed with the mouse: a click throws its rope to what the aim meets within \"maxDistance\".",
            Fields = [TemplateField.Number("maxDistance", 0.5, 50)],
            Build = static (c, o) => Place(c, o, GearTemplates.GrapplingGun(o.Number("maxDistance", DefaultGrappleDistance)), new Vector2(o.X, o.Y ?? c.FloorTop + 0.18f)),
        });
    }

    /// <summary>
    /// Does not go through Place as the other gear does, so the file's position and tag are applied
    /// here by hand.
    /// </summary>
    static SceneObject Stand(LevelContext c, LevelObject o)
    {
        // A missing type means the first entry. IndexOf gives -1 for an unlisted name and Max
        // turns that into 0, so the cast stays within the list; "axe" gives 2.
        var type = (StandWeapons)Math.Max(0, Array.IndexOf(standTypes, o.Text("type") ?? standTypes[0]));
        var stand = GearTemplates.PlaceStand(c.Scene, new Vector2(o.X, o.Y ?? c.FloorTop), type, (int)o.Number("count", 3));
        // Without a tag in the file, the stand keeps the one it was built with.
        if (o.Tag is { } tag) stand.SceneObject.Tag = tag == "Untagged" ? "" : tag;
        return stand.SceneObject;
    }

    static SceneObject LevelBlade(LevelContext c, LevelObject o)
    {
        var template = GearTemplates.LevelBlade(o.Number("length", 0.8f), o.Number("damage", DefaultLevelWeaponDamage));
        var made = Place(c, o, template, new Vector2(o.X, o.Y ?? c.FloorTop));
        // The spin is set on the placed object's body, not on the template. An object without a
        // body is returned unspun.
        if (made.GetComponent<Rigidbody2D>() is { } body) body.AngularVelocity = o.Number("spin", 0f);
        return made;
    }

    static SceneObject LevelWeapon(LevelContext c, LevelObject o)
    {
        // Read once because it sizes the chain and also sets the default hook height.
        var length = o.Number("length", 1.5f);
        var template = GearTemplates.LevelWeapon(length, o.Number("damage", DefaultLevelWeaponDamage), o.Number("swing", 60f));
        // A longer chain raises the default hook with it: at the default 1.5 the hook is 2.4 above
        // the floor, and at 3 it is 3.9.
        return Place(c, o, template, new Vector2(o.X, o.Y ?? c.FloorTop + length + 0.9f));
    }
}
