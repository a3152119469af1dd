using Flailwork.Content;

namespace Code.Data;

/// <summary>
/// One skin: a whole fighter that takes the player's place. <paramref name="Name"/> is a stable id for logs and
/// reports; <paramref name="Price"/> is in skulls, or <see cref="AdPrice"/> for a skin unlocked by a rewarded ad.
/// </summary>
public sealed record SkinData(string Name, Template Prefab, int Price)
{
    /// <summary>The price of a skin that is not sold for skulls but unlocked by watching a rewarded ad.</summary>
    public const int AdPrice = -1;
}

/// <summary>
/// The skins in browsing order; index 0 is the default fighter, which every player owns. An index outside the list
/// (a stored "picked_skin" from a build with more skins) reads as index 0 in <see cref="Price"/> and
/// <see cref="Prefab"/>, so a stale choice puts on the default fighter instead of failing.
/// </summary>
public sealed class Skins
{
    public const int BananaPrice = 500;

    public Skins(SkinData[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new ArgumentException("A skin list needs the default skin at index 0.", nameof(data));
        Data = data;
    }

    public SkinData[] Data { get; }
    public int Count => Data.Length;

    /// <summary>The price of skin <paramref name="index"/> (index 0's for an index outside the list).</summary>
    public int Price(int index) => At(index).Price;

    /// <summary>The fighter template of skin <paramref name="index"/> (index 0's for an index outside the list).</summary>
    public Template Prefab(int index) => At(index).Prefab;

    /// <summary>The index of the skin named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < Data.Length; i++)
            if (Data[i].Name == name) return i;
        return -1;
    }

    SkinData At(int index) => (uint)index < (uint)Data.Length ? Data[index] : Data[0];

    /// <summary>
    /// The game's list, in browsing order: the default fighter, then a price ladder of looks (the banana among them),
    /// then the skins unlocked by a rewarded ad. A template is only a recipe (a name and a build step), so each is made
    /// here once and builds its objects when instantiated.
    /// </summary>
    public static Skins Default { get; } = new(
    [
        new("default", FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), 0),
        new("ninja", SkinTemplates.Ninja(isPlayer: true), 100),
        new("zombie", SkinTemplates.Zombie(isPlayer: true), 200),
        new("gold", SkinTemplates.Gold(isPlayer: true), 300),
        new("banana", SkinTemplates.Banana(isPlayer: true), BananaPrice),
        new("knight", SkinTemplates.Knight(isPlayer: true), 1000),
        new("squid", SkinTemplates.Squid(isPlayer: true), SkinData.AdPrice),
        new("devil", SkinTemplates.Devil(isPlayer: true), SkinData.AdPrice),
    ]);
}
