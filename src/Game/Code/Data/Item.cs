namespace Code.Data;

/// <summary>A shop item: its id (what the save data stores), its price in skulls and its name.</summary>
public class Item : Component
{
    public int ID;
    public int Price;
    /// <summary>The item's own name (the object's name stays the object's).</summary>
    public new string Name = "";
}
