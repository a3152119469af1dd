using Code;
using Code.Input;
using Code.UI;

namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>
    /// The bots' fight under a level's screen, shown in the look <see cref="ScreenLooks.Look"/> chose: the campaign
    /// screen (with the boss's name and bar) or, for the two-player looks, an arena's.
    /// </summary>
    static void BuildScreen(Scene scene)
    {
        BuildBots(scene);
        var look = ScreenLooks.Look;
        var arena = look is "pvp" or "pvp-win" or "match";
        var canvas = scene.FindObjectOfType<Canvas>()!.SceneObject;
        var ui = LevelScreenLayout.Build(canvas, arena, SDK.IsMobile);
        // The boss takes the screen's boss bar; in an arena's looks it is one more fighter with a bar over its head.
        foreach (var fighter in scene.FindObjectsOfType<Stickman>())
        {
            if (string.IsNullOrEmpty(fighter.BossName)) continue;
            if (arena) fighter.BossName = null;
            else fighter.HealthWidget = ui.BossHealthWidget;
        }
        var sandbox = scene.FindObjectOfType<SandboxController>()!;
        sandbox.ShowsHint = false;
        var driver = sandbox.SceneObject.AddComponent<ScreenSandbox>();
        driver.Screen = ui;
        driver.IsArena = arena;
        driver.Look = look;
    }
}

/// <summary>
/// Drives the level screen of the screen sandbox as a level would, in its simplest form: the menu look until the
/// player's first move, the play look, the finish message when the player or every bot is down and the result
/// popup three seconds later; or it jumps straight to the look asked for.
/// </summary>
public sealed class ScreenSandbox : Component
{
    /// <summary>From the finish message to the result popup.</summary>
    public const float PopupDelaySeconds = 3f;
    /// <summary>The result a look shows: two stars of three and 62 % health; a match won 5 to 3; a 2 : 1 score.</summary>
    const int LookStars = 2, MatchP1 = 5, MatchP2 = 3, ScoreP1 = 2, ScoreP2 = 1;
    const float LookHealth = 0.62f;

    enum Phase { Menu, Fight, Finished }

    public UIAggregator? Screen;
    public bool IsArena;
    public string Look = "menu";

    Phase phase;
    bool won;
    double popupAt;
    readonly CompositeDisposable subs = new();

    protected override void Start()
    {
        if (Screen.AsNullable() is not { } ui) return;
        var save = LocalStorage.Get();
        var input = Scene.FindObjectOfType<InputBase>();
        if (IsArena)
        {
            ui.Init_PvP(save);
            ui.SetPvPScore(ScoreP1, ScoreP2);
        }
        else
        {
            ui.SetBossName(Strings.Get(StringKey.SandboxBossName));
            ui.Init(save, Code.Data.Skins.Default, input);
            ui.BossHealthWidget.AsNullable()?.SceneObject.SetActive(true);
        }
        if (ui.SettingButton.AsNullable() is { } open) subs.Add(open.OnClickAsObservable().Subscribe(_ => ui.ShowSettings()));
        if (ui.PopupAggregator.AsNullable()?.Settings.AsNullable()?.CloseButton.AsNullable() is { } close)
            subs.Add(close.OnClickSubject.Subscribe(_ => ui.HidePopup()));
        if (input is not null) subs.Add(input.AnySubject.Subscribe(_ => StartFight()));
        foreach (var fighter in Scene.FindObjectsOfType<Stickman>())
            subs.Add(fighter.DeathSubject.Subscribe(fighter, (_, f) => OnDeath(f)));
        ShowLook(ui);
    }

    void ShowLook(UIAggregator ui)
    {
        if (Look is "menu" or "pvp") return; // the menu looks of a level and of an arena
        if (Look == "settings")
        {
            ui.ShowSettings();
            return;
        }
        StartFight();
        if (Look == "play") return;
        Finish(Look is not ("fail" or "result-fail"), withPopup: false);
        switch (Look)
        {
            case "result-win": ui.ShowFinishPopup(LookStars, LookHealth); break;
            case "result-fail": ui.ShowFinishPopup(-1, LookHealth); break;
            case "match": ui.ShowMatchResultPopup(MatchP1, MatchP2); break;
        }
    }

    void StartFight()
    {
        if (phase != Phase.Menu) return;
        phase = Phase.Fight;
        Screen.AsNullable()?.PlayMode();
    }

    void OnDeath(Stickman fighter)
    {
        if (phase != Phase.Fight) return;
        if (fighter.IsPlayer)
        {
            Finish(false, withPopup: true);
            return;
        }
        foreach (var other in Scene.FindObjectsOfType<Stickman>())
            if (other.IsBot && !other.IsDead) return;
        Finish(true, withPopup: true);
    }

    void Finish(bool success, bool withPopup)
    {
        phase = Phase.Finished;
        won = success;
        if (Screen.AsNullable() is not { } ui) return;
        if (IsArena) ui.ShowFinishMessage_PvP(success);
        else ui.ShowFinishMessage(success);
        popupAt = withPopup ? Runtime.Clock.Time + PopupDelaySeconds : double.PositiveInfinity;
    }

    protected override void Update()
    {
        if (phase != Phase.Finished || Runtime.Clock.Time < popupAt || Screen.AsNullable() is not { } ui) return;
        popupAt = double.PositiveInfinity;
        if (IsArena)
        {
            ui.ShowMatchResultPopup(won ? 1 : 0, won ? 0 : 1);
            return;
        }
        var player = Scene.FindObjectsOfType<Stickman>().Find(f => f.IsPlayer);
        var ratio = player is null ? 0f : player.HealthRatio;
        // The stars a level gives (by the health left).
        ui.ShowFinishPopup(won ? Code.Game.Stars(player?.Health ?? 0f) : Code.Game.LossStars, ratio);
    }

    protected override void OnDestroy() => subs.Dispose();
}
