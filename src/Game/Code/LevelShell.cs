using Code.UI;
using Flailwork.Content;

namespace Code;

/// <summary>
/// Stands in for a scene whose content is not built yet: it shows which scene it is (campaign level or two-player
/// arena), so boot and level numbering can be seen working, and carries the level screen in its menu look: the
/// label (the level, or an arena's score), the skull counter, the buttons, and the settings gear, which opens the
/// settings popup (the game pauses while it is open).
/// </summary>
public sealed class LevelShell : Component
{
    static readonly Color sky = new(0.16f, 0.2f, 0.27f);
    static readonly Color ground = new(0.28f, 0.24f, 0.2f);
    static readonly Color grass = new(0.36f, 0.55f, 0.3f);
    static readonly Color ink = new(0.95f, 0.95f, 0.97f);

    string title = "";
    string subtitle = "";

    public int SceneIndex;
    public UIAggregator? Screen;

    readonly CompositeDisposable subs = new();

    bool IsArena => SceneIndex >= Statics.FirstArena;

    /// <summary>The canvas with the level screen, built with the shell.</summary>
    public static void BuildScreen(LevelShell shell)
    {
        var canvas = shell.SceneObject.CreateChild("Canvas");
        canvas.AddComponent<Canvas>();
        shell.Screen = LevelScreenLayout.Build(canvas, shell.IsArena, SDK.IsMobile);
    }

    protected override void Awake()
    {
        title = IsArena ? Strings.Format(StringKey.ShellArenaTitle, SceneIndex - Statics.FirstArena + 1) : Strings.Format(StringKey.ShellLevelTitle, SceneIndex);
        subtitle = Strings.Format(IsArena ? StringKey.ShellArenaSubtitle : StringKey.ShellLevelSubtitle, SceneIndex);
    }

    /// <summary>As a level's controller does: the normal time scale, the services started when the scene is the first one, the screen set up.</summary>
    protected override void Start()
    {
        SDK.Init(null);
        if (Screen.AsNullable() is not { } ui) return;
        var save = LocalStorage.Get();
        if (IsArena)
        {
            ui.Init_PvP(save);
            ui.SetPvPScore(Statics.ScoreP1, Statics.ScoreP2);
        }
        else
        {
            ui.Init(save, Code.Data.Skins.Default, null);
            // The shell shows its own scene's number, whatever level is saved.
            ui.SetLevel(SceneIndex);
            if (SceneIndex == 1) ui.PrevLevelButton.AsNullable()?.SceneObject.SetActive(false);
        }
        if (SDK.IsMobile) Adaptation.MobileAdaptationContainer.Adapt();
        if (ui.SettingButton.AsNullable() is { } open) subs.Add(open.OnClickAsObservable().Subscribe(_ => ui.ShowSettings()));
        if (ui.PopupAggregator.AsNullable()?.Settings.AsNullable()?.CloseButton.AsNullable() is { } close)
            subs.Add(close.OnClickSubject.Subscribe(_ => ui.HidePopup()));
    }

    protected override void OnDestroy()
    {
        subs.Dispose();
        Adaptation.MobileAdaptationContainer.Clear();
    }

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
