using System.Globalization;
using Code.Data;
using Flailwork.Content;

namespace Code.UI;

/// <summary>
/// The skin shop's one button under the preview, in four looks: for sale (the price and "购买", neutral or green by
/// affordability), owned and worn ("已选", green), owned but not worn ("Select", neutral), and unlocked by an ad (the
/// ad badge, yellow). The button of the UI toolkit sits on the same object.
/// </summary>
public sealed class SkinPriceButton : Component
{
    public enum Look { None, Price, Selected, Deselected, Ad }

    /// <summary>The button's image, coloured by the look.</summary>
    public UiGraphic? Image;
    /// <summary>The price in decimal (with its skull).</summary>
    public Text? Price;
    /// <summary>The action word.</summary>
    public Text? Label;
    /// <summary>The rewarded-ad badge.</summary>
    public SceneObject? AdLabel;
    public Colors Colors = Colors.Default;
    /// <summary>Where the action word moves while the price shows (under it); otherwise it sits in the middle.</summary>
    public Vector2 PricedLabelShift;

    /// <summary>The look it shows now.</summary>
    public Look Current { get; private set; }

    /// <summary>The clicks of the button on this object.</summary>
    public Observable<Unit> OnClickAsObservable() => GetComponent<Button>()?.OnClickSubject ?? Observable.Empty<Unit>();

    public void SetPrice(int price)
    {
        DeactivateLabels();
        SetColor(Colors.Button);
        if (Price.AsNullable() is { } text)
        {
            text.SceneObject.SetActive(true);
            text.Value = price.ToString(CultureInfo.InvariantCulture);
        }
        ActivateLabel(StringKey.Buy);
        if (Label.AsNullable() is { } label) label.Rect.AnchoredPosition = PricedLabelShift;
        Current = Look.Price;
    }

    public void SetGreyOrGreen(bool isGreen) => SetColor(isGreen ? Colors.Green : Colors.Button);

    public void SetSelected()
    {
        DeactivateLabels();
        ActivateLabel(StringKey.Selected);
        SetColor(Colors.Green);
        Current = Look.Selected;
    }

    public void SetDeselected()
    {
        DeactivateLabels();
        ActivateLabel(StringKey.Select);
        SetColor(Colors.Button);
        Current = Look.Deselected;
    }

    public void SetAd()
    {
        DeactivateLabels();
        AdLabel.AsNullable()?.SetActive(true);
        SetColor(Colors.Yellow);
        Current = Look.Ad;
    }

    /// <summary>Shows <see cref="Label"/> with the entry <paramref name="key"/> of the string table (it follows the language).</summary>
    public void ActivateLabel(StringKey key)
    {
        if (Label.AsNullable() is not { } label) return;
        label.SceneObject.SetActive(true);
        if (label.SceneObject.GetComponent<LocalizedText>() is { } localized)
        {
            localized.Key = key;
            localized.Argument = null;
            localized.Refresh();
        }
        else label.Value = Strings.Get(key);
    }

    public void DeactivateLabels()
    {
        if (Label.AsNullable() is { } label) label.Rect.AnchoredPosition = Vector2.Zero;
        Price.AsNullable()?.SceneObject.SetActive(false);
        Label.AsNullable()?.SceneObject.SetActive(false);
        AdLabel.AsNullable()?.SetActive(false);
    }

    void SetColor(Color color)
    {
        if (Image.AsNullable() is { } image) image.Color = color;
    }
}
