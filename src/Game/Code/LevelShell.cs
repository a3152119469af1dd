using Code.UI;
using Flailwork.Content;

namespace Code;

/// <summary>
/// Stands in for a scene whose content is not built yet: it shows which scene it is (campaign level or two-player
/// arena), so boot and level numbering can be seen working, and carries a minimal level screen: the level label at
/// the top and the settings gear, which opens the settings popup (the game pauses while it is open).
/// </summary>
public sealed class LevelShell : Component, ILevelScreenReport
{
    static readonly Color sky = new(0.16f, 0.2f, 0.27f);
    static readonly Color ground = new(0.28f, 0.24f, 0.2f);
    static readonly Color grass = new(0.36f, 0.55f, 0.3f);
    static readonly Color ink = new(0.95f, 0.95f, 0.97f);

    string title = "";
    string subtitle = "";

    public int SceneIndex;
    /// <summary>The level screen's label (the level number); null on an arena.</summary>
    public Text? LevelLabel;
    public Button? SettingButton;
    public Button? CloseButton;
    public PopupAggregator? Popups;

    readonly CompositeDisposable subs = new();

    public string? LevelText => LevelLabel?.Value;
    public string? SkullsText => LocalStorage.Get().Skulls.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string? BossName => null;

    /// <summary>The canvas with the level label, the gear and the popup layer, built with the shell.</summary>
    public static void BuildScreen(LevelShell shell)
    {
        var canvas = shell.SceneObject.CreateChild("Canvas");
        canvas.AddComponent<Canvas>();
        if (shell.SceneIndex < Statics.FirstArena)
        {
            var label = SettingsPopupLayout.Label(canvas, "LevelLabel", StringKey.LevelLabel, LevelLabelSize, TextAlign.Center, shell.SceneIndex);
            label.Rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            label.Rect.Pivot = new Vector2(0.5f, 1f);
            label.Rect.AnchoredPosition = new Vector2(0, -LevelLabelTop);
            label.Rect.SizeDelta = new Vector2(LevelLabelWidth, LevelLabelSize * 1.4f);
            shell.LevelLabel = label;
        }
        shell.SettingButton = SettingsPopupLayout.AddSettingButton(canvas);
        shell.Popups = SettingsPopupLayout.AddPopupLayer(canvas, out var close);
        shell.CloseButton = close;
    }

    const float LevelLabelSize = 72f, LevelLabelTop = 28f, LevelLabelWidth = 1000f;

    protected override void Awake()
    {
        var arena = SceneIndex >= Statics.FirstArena;
        title = arena ? Strings.Format(StringKey.ShellArenaTitle, SceneIndex - Statics.FirstArena + 1) : Strings.Format(StringKey.ShellLevelTitle, SceneIndex);
        subtitle = Strings.Format(arena ? StringKey.ShellArenaSubtitle : StringKey.ShellLevelSubtitle, SceneIndex);
    }

    /// <summary>As a level's controller does: the normal time scale, and the services started when the scene is the first one.</summary>
    protected override void Start()
    {
        SDK.Init(null);
        Popups?.Init();
        if (Popups is { } popups)
        {
            if (SettingButton is { } open) subs.Add(open.OnClickSubject.Subscribe(_ => popups.ShowSettings()));
            if (CloseButton is { } close) subs.Add(close.OnClickSubject.Subscribe(_ => popups.Hide()));
        }
    }

    protected override void OnDestroy() => subs.Dispose();

    protected override void Draw(IRenderer r)
    {
        var unit = r.Height / 720f;
        r.FillRect(0, 0, r.Width, r.Height, sky);
        var floor = r.Height * 0.78f;
        r.FillRect(0, floor, r.Width, r.Height - floor, ground);
        r.FillRect(0, floor, r.Width, 10 * unit, grass);
        var size = 80 * unit;
        var w = r.MeasureText(title, size).X;
        r.Text(title, new Vector2((r.Width - w) / 2, r.Height * 0.3f), size, ink);
        var small = 24 * unit;
        var sw = r.MeasureText(subtitle, small).X;
        r.Text(subtitle, new Vector2((r.Width - sw) / 2, r.Height * 0.3f + size + 12 * unit), small, ink with { A = 0.7f });
    }
}
