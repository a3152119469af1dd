using Code.UI;
using Code.UI.Popup;

namespace Flailwork.Content;

/// <summary>
/// Builds the result popup on the level screen's popup layer (reference pixels, y up): a panel with the crown above
/// it (parked off to the left until it slides in), the title, three stars, the health line, and the buttons: again,
/// and next (won) or skip (failed), with continue under the panel. An arena's popup shows the match instead: no
/// stars, a large score line, again and continue.
/// </summary>
public static class FinishPopupLayout
{
    static readonly Color starOff = Color.FromBytes(0x3A, 0x40, 0x4C);
    static readonly Color secondary = Color.FromBytes(0x3A, 0x40, 0x4C);

    const float PanelWidth = 900f, PanelHeight = 640f;
    const float CrownWidth = 240f, CrownHeight = 180f, CrownAbove = 70f;
    /// <summary>Where the crown waits, left of the screen, before it slides in.</summary>
    const float CrownParkedX = -1500f;
    const float TitleSize = 76f, TitleTop = 70f;
    const float StarSize = 130f, MiddleStarSize = 160f, StarGap = 40f, StarsTop = 170f;
    const float HealthSize = 48f, HealthTop = 380f, ScoreSize = 120f, ScoreTop = 250f;
    const float ButtonWidth = 330f, ButtonHeight = 104f, ButtonGap = 40f, ButtonsBottom = 56f;
    const float ContinueWidth = 420f, ContinueHeight = 84f, ContinueBelow = 36f;

    public static FinishPopup AddFinishPopup(SceneObject layer, bool arena, out SceneObject againButton, out SceneObject continueButton)
    {
        var popupRect = UiParts.Rect(layer, "FinishPopup", UiParts.Middle, UiParts.Middle, new Vector2(0, -30), new Vector2(PanelWidth, PanelHeight));
        var popup = popupRect.SceneObject;
        UiParts.Panel(popup, popup: true);
        var finish = popup.AddComponent<FinishPopup>();

        var crown = UiParts.At(popup, "Crown", new Vector2(0.5f, 1f), new Vector2(CrownParkedX, CrownAbove), new Vector2(CrownWidth, CrownHeight), new Vector2(0.5f, 0.5f));
        var crownIcon = crown.SceneObject.AddComponent<IconImage>();
        crownIcon.Kind = Icon.Crown;
        crownIcon.Color = Palette.Gold;
        crownIcon.IsClickTarget = false;
        // Back at the left every time the popup opens, ready to slide in again.
        crown.SceneObject.AddComponent<UIStartPosition>().RecordStartPosition();
        finish.Crown = crown;

        var title = UiParts.Label(popup, "Title", arena ? StringKey.MatchOver : StringKey.Victory, TitleSize, TextAlign.Center);
        title.Color = Palette.Gold;
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -TitleTop - CrownAbove * 0.4f), new Vector2(-80, TitleSize * 1.3f));
        finish.Title = title;

        var health = UiParts.PlainText(popup, "Health", arena ? ScoreSize : HealthSize, TextAlign.Center);
        var lineTop = arena ? ScoreTop : HealthTop;
        var lineHeight = arena ? ScoreSize * 1.3f : HealthSize * 1.3f;
        health.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -lineTop - lineHeight / 2), new Vector2(-80, lineHeight));
        finish.Health = health;

        finish.Stars = AddStars(popup);
        if (arena)
            foreach (var star in finish.Stars) star.SceneObject.SetActive(false);

        var row = UiParts.At(popup, "Buttons", new Vector2(0.5f, 0f), new Vector2(0, ButtonsBottom), new Vector2(2 * ButtonWidth + ButtonGap, ButtonHeight));
        var again = UiParts.At(row.SceneObject, "AgainButton", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ButtonWidth, ButtonHeight));
        UiParts.PillButton(again, Icon.Restart, StringKey.Again, secondary, Palette.Text);
        var next = UiParts.At(row.SceneObject, "NextButton", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ButtonWidth, ButtonHeight));
        UiParts.PillButton(next, Icon.Play, StringKey.NextLevel, Code.Data.Colors.Default.Green, UiParts.OnColor);
        var skip = UiParts.At(row.SceneObject, "SkipButton", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ButtonWidth, ButtonHeight));
        UiParts.PillButton(skip, Icon.Skip, StringKey.Skip, Code.Data.Colors.Default.Yellow, UiParts.OnColor);
        finish.NextButton = next.SceneObject;
        finish.SkipButton = skip.SceneObject;
        skip.SceneObject.SetActive(false);
        if (arena)
        {
            next.SceneObject.SetActive(false);
            // With neither next nor skip, again sits in the middle of the row.
            again.Place(UiParts.Middle, UiParts.Middle, UiParts.Middle, Vector2.Zero, new Vector2(ButtonWidth, ButtonHeight));
        }

        var cont = UiParts.At(popup, "ContinueButton", new Vector2(0.5f, 0f), new Vector2(0, -ContinueBelow), new Vector2(ContinueWidth, ContinueHeight), new Vector2(0.5f, 1f));
        UiParts.PillButton(cont, Icon.Play, StringKey.Continue, Palette.Blue, UiParts.OnColor);
        againButton = again.SceneObject;
        continueButton = cont.SceneObject;
        return finish;
    }

    static UiGraphic[] AddStars(SceneObject popup)
    {
        var stars = new UiGraphic[3];
        var row = UiParts.At(popup, "Stars", new Vector2(0.5f, 1f), new Vector2(0, -StarsTop), new Vector2(2 * StarSize + MiddleStarSize + 2 * StarGap, MiddleStarSize), new Vector2(0.5f, 1f));
        for (var i = 0; i < 3; i++)
        {
            var middle = i == 1;
            var size = middle ? MiddleStarSize : StarSize;
            var x = (i - 1) * ((StarSize + MiddleStarSize) / 2 + StarGap);
            // The side stars sit a little lower, so the three make an arc.
            var y = middle ? 0f : -(MiddleStarSize - StarSize) * 0.8f;
            // Pivoted at its centre, so its punch swells it in place.
            var rect = UiParts.At(row.SceneObject, $"Star{i + 1}", new Vector2(0.5f, 1f), new Vector2(x, y - size / 2), new Vector2(size), UiParts.Middle);
            var icon = rect.SceneObject.AddComponent<IconImage>();
            icon.Kind = Icon.Star;
            icon.Color = starOff;
            icon.IsClickTarget = false;
            stars[i] = icon;
        }
        return stars;
    }
}
