using Flailwork.Content;

namespace Code;

/// <summary>
/// Stands in for a scene whose content is not built yet: it only shows which scene it is
/// (campaign level or two-player arena), so boot and level numbering can be seen working.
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

    protected override void Awake()
    {
        var arena = SceneIndex >= Statics.FirstArena;
        title = arena ? Strings.Format(StringKey.ShellArenaTitle, SceneIndex - Statics.FirstArena + 1) : Strings.Format(StringKey.ShellLevelTitle, SceneIndex);
        subtitle = Strings.Format(arena ? StringKey.ShellArenaSubtitle : StringKey.ShellLevelSubtitle, SceneIndex);
    }

    /// <summary>As a level's controller does: the normal time scale, and the services started when the scene is the first one.</summary>
    protected override void Start() => SDK.Init(null);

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
