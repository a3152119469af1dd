namespace Code.Misc;

/// <summary>Puts one piece of armour onto its object and tags the object "Armor", so hard weapon hits spark off it.</summary>
public class Armorable : Component
{
    /// <summary>The armour piece to create.</summary>
    public Template? Armor;
    /// <summary>Local scale of the piece on both plane axes.</summary>
    public float ArmorScale = 1f;
    /// <summary>Local horizontal position of the piece.</summary>
    public float ArmorPosition;

    bool armorEquipped;

    public bool IsArmorEquipped => armorEquipped;

    /// <summary>Creates the armour piece once; later calls do nothing.</summary>
    public SceneObject? EquipArmor()
    {
        if (armorEquipped || Armor is null) return null;
        armorEquipped = true;
        var piece = Scene.Instantiate(Armor, Transform.Position, Transform.Rotation, SceneObject);
        piece.Transform.LocalScale = new Vector2(ArmorScale, ArmorScale);
        piece.Transform.LocalPosition = new Vector2(ArmorPosition, piece.Transform.LocalPosition.Y);
        SceneObject.Tag = Tags.Armor;
        return piece;
    }
}
