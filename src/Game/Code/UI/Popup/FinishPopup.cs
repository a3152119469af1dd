using System.Collections;
using System.Globalization;
using Flailwork.Content;

namespace Code.UI.Popup;

/// <summary>
/// The result popup: at the end of a level its stars (coloured one by one), the crown sliding in and the health line
/// on a win, or the failed title, the skip button and no crown on a loss; at the end of a two-player match the two
/// scores and the crown. Everything else keeps the state the scene gave it.
/// </summary>
public sealed class FinishPopup : UiPopup
{
    public const float CrownSlideSeconds = 1.3f;
    public static readonly Vector2 CrownPunch = new(0.5f, 0.5f);
    public const float CrownPunchSeconds = 0.4f;
    public static readonly Vector2 StarPunch = new(0.5f, 0.5f);
    public const float StarPunchSeconds = 0.3f;
    /// <summary>Game-time seconds between one star and the next.</summary>
    public const float StarSeconds = 0.3f;
    const int PunchVibrato = 10;
    const float PunchElasticity = 1f;

    public RectTransform? Crown;
    public Text? Title;
    public Text? Health;
    /// <summary>At least three; coloured <see cref="Gold"/> one by one on a win.</summary>
    public UiGraphic[] Stars = [];
    public SceneObject? NextButton;
    public SceneObject? SkipButton;
    /// <summary>Earned stars and the health line of a win.</summary>
    public Color Gold = Palette.Gold;

    /// <summary>A level's result: stars 1 to 3, or -1 for a failure; the player's health over its health at the start.</summary>
    public void LevelResult(int stars, float playerHealthRatio)
    {
        if (Health.AsNullable() is { } health) health.Value = HealthLine(playerHealthRatio);
        if (stars == -1) Fail();
        else Win(stars);
    }

    /// <summary>
    /// The health line: the ratio as a whole percentage, halves to the even neighbour (0.125 gives 12, 0.375 gives 38).
    /// A ratio that is not a number shows 0 rather than a broken line.
    /// </summary>
    public static string HealthLine(float playerHealthRatio)
    {
        var percent = float.IsFinite(playerHealthRatio) ? MathF.Round(playerHealthRatio * 100f, MidpointRounding.ToEven) : 0f;
        return Strings.Format(StringKey.HealthLine, percent.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A two-player match's final scores, two spaces apart, and the crown.</summary>
    public void MatchResult(int p1, int p2)
    {
        if (Health.AsNullable() is { } health) health.Value = Strings.Format(StringKey.MatchScore, p1, p2);
        MoveCrown();
    }

    public void Win(int stars)
    {
        if (Health.AsNullable() is { } health) health.Color = Gold;
        MoveCrown();
        StartRoutine(ColourStars(stars));
    }

    public void Fail()
    {
        if (Title.AsNullable() is { } title)
        {
            // The title follows language changes with its new text.
            if (title.SceneObject.GetComponent<LocalizedText>() is { } localized)
            {
                localized.Key = StringKey.Failed;
                localized.Argument = null;
            }
            title.Value = Strings.Get(StringKey.Failed);
        }
        Crown.AsNullable()?.SceneObject.SetActive(false);
        NextButton.AsNullable()?.SetActive(false);
        SkipButton.AsNullable()?.SetActive(true);
    }

    /// <summary>The crown slides to the middle from wherever the scene put it, then punches.</summary>
    public void MoveCrown()
    {
        if (Crown.AsNullable() is not { } crown) return;
        Tweens.MoveAnchored(crown, crown.AnchoredPosition with { X = 0f }, CrownSlideSeconds)
            .SetEase(Ease.OutElastic)
            .OnComplete(() => Tweens.PunchScale(crown, CrownPunch, CrownPunchSeconds, PunchVibrato, PunchElasticity));
    }

    IEnumerator ColourStars(int count)
    {
        for (var i = 0; i < count && i < Stars.Length; i++)
        {
            var star = Stars[i];
            if (star.AsNullable() is null) continue;
            star.Color = Gold;
            Tweens.PunchScale(star.Rect, StarPunch, StarPunchSeconds, PunchVibrato, PunchElasticity);
            yield return Wait.Seconds(StarSeconds);
        }
    }
}
