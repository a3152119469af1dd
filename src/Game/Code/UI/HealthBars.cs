using Code.Adaptation;

namespace Code.UI;

/// <summary>
/// The health bars of a scene: a small bar over every fighter's head (the player's blue, the bots' red) that follows
/// its drawn head, and the boss's wide bar with its name under the level label. Each bar is the fighter's
/// <see cref="Stickman.HealthWidget"/>; the fighter fills it as it is hurt and hides it when it dies.
/// </summary>
public static class HealthBars
{
    /// <summary>The over-head bar's size in canvas units.</summary>
    public static readonly Vector2 BarSize = new(120, 14);
    /// <summary>The bar sits this far above the top of the head, in canvas units, whatever the camera's zoom.</summary>
    public const float GapAboveHead = 22f;
    /// <summary>The head's radius in world units: the bar is placed above its top, not its centre.</summary>
    public const float HeadRadius = 0.14f;
    public const float BarOutline = 2f;
    /// <summary>The over-head bars grow by this much on a phone's small screen.</summary>
    public static readonly Vector2 PhoneScale = new(1.35f, 1.35f);

    public static readonly Vector2 BossBarSize = new(720, 30);
    /// <summary>From the canvas's top edge to the boss bar's top, below the level label.</summary>
    public const float BossBarTop = 190f;
    public const float BossNameSize = 44f;

    /// <summary>
    /// Gives every fighter of the scene without a health bar one over its head, on the scene's canvas (a new one if
    /// the scene has none). A boss gets no over-head bar: its bar is the boss bar (<see cref="BuildBossBar"/>), built
    /// here too when <paramref name="withBossBar"/> (a level's screen brings its own).
    /// </summary>
    public static void AddTo(Scene scene, bool withBossBar = false)
    {
        var canvas = scene.FindObjectOfType<Canvas>() ?? scene.CreateObject("Canvas").AddComponent<Canvas>();
        foreach (var fighter in scene.FindObjectsOfType<Stickman>())
        {
            if (fighter.HealthWidget.AsNullable() is not null) continue;
            if (!fighter.IsBoss) fighter.HealthWidget = AddOverHead(canvas, fighter);
            else if (withBossBar) fighter.HealthWidget = BuildBossBar(canvas.Rect, fighter.BossName ?? "");
        }
    }

    /// <summary>A bar over <paramref name="fighter"/>'s head, showing its health now: the player's blue, a bot's red, or <paramref name="fill"/>.</summary>
    public static StatWidget AddOverHead(Canvas canvas, Stickman fighter, Color? fill = null)
    {
        var rect = RectTransform.Create(canvas.SceneObject, "Health bar " + fighter.SceneObject.Name, Vector2.Zero, Vector2.Zero, Vector2.Zero, BarSize, new Vector2(0.5f, 0f));
        var root = rect.SceneObject;
        // Where fighters crowd together, the player's own bar stays on top.
        rect.Order = fighter.IsPlayer ? 1 : 0;
        var image = Bar(root, fill ?? (fighter.IsPlayer ? Palette.Blue : Palette.Red), BarSize.Y * 0.5f);
        var widget = root.AddComponent<StatWidget>();
        widget.Image = image;
        widget.Set(fighter.HealthRatio);
        var follow = root.AddComponent<AnchoredPositionFormWorldSpace>();
        follow.CanvasRectTransform = canvas.Rect;
        follow.WorldPosition = fighter.Head.Transform;
        follow.WorldOffset = new Vector2(0, HeadRadius);
        follow.CanvasOffset = new Vector2(0, GapAboveHead);
        if (Camera2D.Main is { } camera) follow.UpdatePosition(camera);
        root.AddComponent<MobileScale>().MobileScaleValue = PhoneScale;
        return widget;
    }

    /// <summary>
    /// The boss's bar: its name over a wide bar at the top centre of <paramref name="parent"/> (the canvas or the
    /// level screen), shown full. Hand it to the boss as its <see cref="Stickman.HealthWidget"/>.
    /// </summary>
    public static StatWidget BuildBossBar(RectTransform parent, string bossName) => BuildBossBar(parent, bossName, out _);

    /// <summary>The boss's bar, giving also its name label (the level screen's boss name).</summary>
    public static StatWidget BuildBossBar(RectTransform parent, string bossName, out Text nameText)
    {
        var root = RectTransform.Create(parent.SceneObject, "Boss health bar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -BossBarTop), BossBarSize).SceneObject;
        var image = Bar(root, Palette.Red, BossBarSize.Y * 0.5f);

        var name = RectTransform.Create(root, "Boss name", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 8), new Vector2(0, BossNameSize * Text.DefaultLineSpacing), new Vector2(0.5f, 0f)).SceneObject;
        var text = name.AddComponent<Text>();
        text.Size = BossNameSize;
        text.Align = TextAlign.Center;
        text.VerticalAlign = TextVerticalAlign.Bottom;
        text.IsWrapping = false;
        text.Color = Palette.Gold;
        text.Value = bossName;
        nameText = text;

        var widget = root.AddComponent<StatWidget>();
        widget.Image = image;
        return widget;
    }

    static Image Bar(SceneObject on, Color fill, float radius)
    {
        var image = on.AddComponent<Image>();
        image.IsFilled = true;
        image.Color = fill;
        image.BackgroundColor = Palette.Panel;
        image.CornerRadius = radius;
        image.OutlineThickness = BarOutline;
        image.OutlineColor = Palette.Edge;
        // A bar is a picture, not a target: presses on it reach the world and the controls.
        image.IsClickTarget = false;
        return image;
    }
}
