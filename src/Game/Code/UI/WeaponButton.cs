using Code.Data;
using Code.Extensions;

namespace Code.UI;

/// <summary>
/// One card of the weapon shop's strip, standing for one weapon template. Its looks: not owned (the price shows),
/// owned, offered for a rewarded ad (yellow, with the side's badge), selected (green, with the close mark) and the
/// locked look (no name, no price). It only shows states; <see cref="WeaponShop"/> decides them.
/// </summary>
public sealed class WeaponButton : Component
{
    /// <summary>The clickable surface; its image carries the state colour.</summary>
    public Button? Button;
    /// <summary>The weapon template this card stands for (what the shop hands to the level's controller).</summary>
    public Template? Prefab;
    /// <summary>
    /// The template built once, dormant, under the picture (<see cref="Scene.BuildDormant"/>): its item fields give the
    /// card's ID, price and name, and its shapes are the picture.
    /// </summary>
    public Weapon.Weapon? Sample;
    public Text? NameText;
    /// <summary>The price; its object (with the skull) is shown exactly while the weapon is not owned.</summary>
    public Text? PriceText;
    /// <summary>The mark of the selected card.</summary>
    public SceneObject? Close;
    /// <summary>The rewarded-ad badge: its first child for a left-side shop, its second for a right-side shop.</summary>
    public SceneObject? Ad;
    /// <summary>The weapon's picture.</summary>
    public RectTransform? Weapon;
    public Colors Colors = Colors.Default;

    public bool IsBought { get; private set; }
    public bool IsPickableForAd { get; private set; }
    public bool Selected { get; private set; }

    public int ID => Sample.AsNullable()?.ID ?? 0;
    public int Price => Sample.AsNullable()?.Price ?? 0;
    /// <summary>The weapon's own name (the object's name stays the object's).</summary>
    public new string Name => Sample.AsNullable()?.Name ?? "";

    /// <summary>No ad is due for this card: its badge is hidden (the reward was earned here, or it was never offered).</summary>
    public bool Rewarded => Ad.AsNullable() is not { ActiveSelf: true };

    Image? ButtonImage => Button.AsNullable()?.Target as Image ?? Button.AsNullable()?.GetComponent<Image>();

    /// <summary>This card, at each click of its button.</summary>
    public Observable<WeaponButton> ObserveClick() =>
        Button.AsNullable() is { } b ? b.OnClickSubject.Select(this, static (_, card) => card) : Observable.Empty<WeaponButton>();

    public void SetBought(bool isBought)
    {
        IsBought = isBought;
        PriceText.AsNullable()?.SceneObject.SetActive(!isBought);
        Unselect();
    }

    public void Select()
    {
        Close.AsNullable()?.SetActive(true);
        Ad.AsNullable()?.SetActive(false);
        SetColors(Colors.Green, Colors.DarkGrey);
        Selected = true;
    }

    public void Unselect()
    {
        Close.AsNullable()?.SetActive(false);
        SetColors(IsPickableForAd ? Colors.Yellow : Colors.DarkGrey, IsPickableForAd ? Colors.DarkGrey : Colors.Button);
        Selected = false;
    }

    /// <summary>Offers the weapon for a rewarded ad: the badge of the shop's side, the price hidden, the yellow look.</summary>
    public void PickableForAd(bool isRightSide)
    {
        if (Ad.AsNullable() is { } ad)
        {
            ad.SetActive(true);
            if (ad.Transform.ChildCount > 0) ad.Transform.GetChild(0).SceneObject.SetActive(!isRightSide);
            if (ad.Transform.ChildCount > 1) ad.Transform.GetChild(1).SceneObject.SetActive(isRightSide);
        }
        PriceText.AsNullable()?.SceneObject.SetActive(false);
        SetColors(Colors.Yellow, Colors.DarkGrey);
        IsPickableForAd = true;
    }

    /// <summary>
    /// The offer ends because the weapon became the player's (the other player of a match bought it): no ad is asked
    /// for it any more and its choice is remembered like any owned weapon's.
    /// </summary>
    public void WithdrawAdOffer()
    {
        if (!IsPickableForAd) return;
        IsPickableForAd = false;
        Ad.AsNullable()?.SetActive(false);
        if (Selected) Select();
        else Unselect();
    }

    /// <summary>The locked look: no name, no price.</summary>
    public void DisableNameAndPrice()
    {
        NameText.AsNullable()?.SceneObject.SetActive(false);
        PriceText.AsNullable()?.SceneObject.SetActive(false);
    }

    /// <summary>Mirrors the picture for the right-hand player's shop.</summary>
    public void Flip()
    {
        if (Weapon.AsNullable() is not { } picture) return;
        picture.AnchoredPosition = picture.AnchoredPosition with { X = -picture.AnchoredPosition.X };
        var scale = picture.Transform.LocalScale;
        picture.Transform.LocalScale = scale with { X = -scale.X };
    }

    void SetColors(Color button, Color name)
    {
        if (ButtonImage is { } image) image.Color = button;
        if (NameText.AsNullable() is { } text) text.Color = name;
    }
}
