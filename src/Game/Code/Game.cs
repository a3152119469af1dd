using Code.Misc;
using Code.UI;

namespace Code;

/// <summary>
/// Runs one campaign level: sets it up when the scene starts, waits in the menu phase until the first start input,
/// runs the fight until the player or every bot is dead, records the outcome, shows the result and moves on (the
/// next level, a replay, a rewarded skip or a step back). Shop equipment, the skin change and the distance-grab
/// check are in <c>Game.Equipment.cs</c>.
/// </summary>
public sealed partial class Game : GameBase
{
    public const int BotSkulls = 10;
    public const int BossSkulls = 100;
    /// <summary>Health per star of a win: below 600 one star, below 900 two, else three.</summary>
    public const int HealthPerStar = 300;
    public const int MinStars = 1, MaxStars = 3;
    /// <summary>The stars passed to the result popup for a loss.</summary>
    public const int LossStars = -1;
    public const int WeaponBuyTutorSkulls = 100;
    public const int WeaponBuyTutorLevel = 9;

    public Input.InputBase? InputDesktop;
    public Input.InputBase? InputMobile;
    public bool EnableGrabTutor;
    public bool BotCanDistanceGrab;
    public SceneObject? MobileTutor;
    public SceneObject? DesktopTutor;
    public Data.Skins? Skins;
    public CameraBossFight? BossFightCamera;

    bool isSuccess;
    /// <summary>The saved level when the last win came, before it advanced (what a replay after the win stores again).</summary>
    int wonLevel;
    Stickman[] bots = [];
    Stickman? boss;
    int botsLeft;

    public Stickman? Player { get; private set; }
    public Input.InputBase? Input { get; private set; }
    public IReadOnlyList<Stickman> Bots => bots;
    public Stickman? Boss => boss;
    public bool IsBossFight => boss.AsNullable() is not null;
    public override bool IsPvP => false;
    /// <summary>Stars of the last finish (1 to 3, or -1 for a loss); null before any.</summary>
    public int? LastStars { get; private set; }

    /// <summary>Stars for a win with <paramref name="health"/> left: whole health over 300, kept within 1 to 3.</summary>
    public static int Stars(float health) => Math.Clamp((int)health / HealthPerStar, MinStars, MaxStars);

    protected override void Start()
    {
        SDK.Init(null);
        Statics.ResetMatchData();
        save = LocalStorage.Get();
        Input = KeepOne(InputDesktop, InputMobile);
        if (Input is null) Log.Error($"Level {save.Level} (scene {Scene.Index}) has no control source for this platform; it cannot be started.");
        else subs.Add(Input.AnySubject.Take(1).Subscribe(this, static (_, g) => g.Play()));
        InitGrabTutor();
        grabbedWeaponIgnorable = [.. Scene.FindObjectsOfType<Weapon.WeaponIgnorable>()];
        FindPistons();
        var fighters = Scene.FindObjectsOfType<Stickman>();
        foreach (var fighter in fighters) fighter.Init(Input, grabbedWeaponIgnorable, isPvP: false);
        Player = fighters.Find(static f => f.IsPlayer);
        bots = [.. fighters.Where(f => f != Player)];
        if (Player is null) Log.Error($"Scene {Scene.Index} has no player's fighter; the level cannot be won or lost.");
        CheckBoss();
        AddHealthBars(fighters);
        SubscribeMenu();
        UI.AsNullable()?.Init(save, Skins, Input);
        WireScreen();
        WireLevelButtons();
        WeaponBuyTutor();
        UpdateWeapons();
        foreach (var fighter in fighters)
        {
            IgnorePistons(fighter);
            if (fighter.IsPlayer || BotCanDistanceGrab) CheckWeapons(fighter);
        }
        if (Prefs.SelectedSkin > 0) ChangeSkin(Prefs.SelectedSkin);
        if (SDK.IsMobile) Adaptation.MobileAdaptationContainer.Adapt();
        if (Player is not null) AutoPilot.SteerIfEnabled(Player, Input);
    }

    /// <summary>The menu phase's subscriptions: the shops, and the mode button that leads to the two-player mode.</summary>
    void SubscribeMenu()
    {
        if (UI.AsNullable() is not { } ui) return;
        subs.Add(ui.EquipWeaponSubject.Subscribe(this, static (w, g) => g.EquipWeapon(w)));
        subs.Add(ui.SaveSelectedWeaponIdSubject.Subscribe(static id => Prefs.SelectedWeapon = id));
        subs.Add(ui.SelectSkinSubject.Subscribe(this, static (id, g) => g.ChangeSkin(id)));
        if (ui.PvP_Restart_Button.AsNullable() is { } mode)
            subs.Add(mode.OnClickAsObservable().Subscribe(this, static (_, g) => g.NextPvPRound()));
    }

    /// <summary>The reward buttons of the screen (the skip stays through the fight; the step back only in the menu look).</summary>
    void WireLevelButtons()
    {
        if (UI.AsNullable() is not { } ui) return;
        if (ui.SkipLevelButton.AsNullable()?.GetComponent<Button>() is { } skip)
            lifetimeSubs.Add(skip.OnClickSubject.Subscribe(this, static (_, g) => g.LoadNextLevel_Reward()));
        if (ui.PrevLevelButton.AsNullable() is { } prev)
        {
            // Level 1 has nothing before it.
            if (save.Level <= 1) prev.SceneObject.SetActive(false);
            else lifetimeSubs.Add(prev.OnClickSubject.Subscribe(this, static (_, g) => g.LoadPrevLevel_Reward()));
        }
    }

    void AddHealthBars(List<Stickman> fighters)
    {
        var canvas = UI.AsNullable()?.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        foreach (var fighter in fighters)
            if (fighter.HealthWidget.AsNullable() is null) fighter.HealthWidget = HealthBars.AddOverHead(canvas, fighter);
    }

    /// <summary>Only the first bot is looked at: a boss gets the screen's bar, its name, the following camera and the screen's fade-in.</summary>
    void CheckBoss()
    {
        if (bots.Length == 0 || !bots[0].IsBoss) return;
        var bot = bots[0];
        boss = bot;
        var ui = UI.AsNullable();
        if (ui?.BossHealthWidget.AsNullable() is { } bar)
        {
            bar.SceneObject.SetActive(true);
            bot.HealthWidget = bar;
            bar.Set(bot.HealthRatio);
        }
        ui?.SetBossName(bot.BossName ?? "");
        if (BossFightCamera.AsNullable() is { } camera && Player is not null)
        {
            camera.Enabled = true;
            camera.SetBoss(bot);
            camera.SetPlayer(Player);
        }
        ui?.ShowSmoothly();
    }

    /// <summary>The grab tutorial's panel, and the circles at the hands while grab is held (for the whole scene).</summary>
    void InitGrabTutor()
    {
        if (!EnableGrabTutor) return;
        (SDK.IsMobile ? MobileTutor : DesktopTutor).AsNullable()?.SetActive(true);
        if (Input is null) return;
        lifetimeSubs.Add(Input.GrabSubject.Subscribe(this, static (_, g) => g.Player.AsNullable()?.ShowGrabCircles(true)));
        lifetimeSubs.Add(Input.UngrabSubject.Subscribe(this, static (_, g) => g.Player.AsNullable()?.ShowGrabCircles(false)));
    }

    /// <summary>Once per installation, on level 9 or later, to a player with 100 skulls who never bought a weapon.</summary>
    void WeaponBuyTutor()
    {
        if (UI.AsNullable() is not { } ui) return;
        if (save.HasBoughtWeapon || save.Skulls < WeaponBuyTutorSkulls || save.Level < WeaponBuyTutorLevel || !ui.IsWeaponShopShowed || Prefs.IsWeaponBuyTutorShowed) return;
        if (ui.ShowWeaponBuyTutor()) Prefs.IsWeaponBuyTutorShowed = true;
    }

    /// <summary>The first start input: the fight begins (once per scene).</summary>
    public void Play()
    {
        if (Phase != GamePhase.Menu) return;
        EnterPhase(GamePhase.Fight);
        PlaySubject.OnNext(Unit.Default);
        UI.AsNullable()?.PlayMode();
        SDK.LevelStartEvent(save.Level);
        if (Player is null) return;
        if (Player.IsDead)
        {
            Finish(false);
            return;
        }
        botsLeft = 0;
        foreach (var bot in bots)
            if (!bot.IsDead) botsLeft++;
        if (botsLeft == 0)
        {
            Finish(true);
            return;
        }
        subs.Add(Player.DeathSubject.Take(1).Subscribe(this, static (_, g) => g.Finish(false)));
        // One subscription per bot: the last one's death finishes the level first, then pays for the kill.
        foreach (var bot in bots)
            if (!bot.IsDead) subs.Add(bot.DeathSubject.Take(1).Subscribe((game: this, bot), static (_, s) => s.game.OnBotDeath(s.bot)));
        Player.WakeUp();
        foreach (var bot in bots) bot.WakeUp();
        // A replay after a win goes through TryAgain: the level just won becomes the saved level again, or the next
        // win would store the level after the next one and the label would name a level this scene is not.
        if (UI.AsNullable()?.PvP_Restart_Button.AsNullable() is { } restart)
            lifetimeSubs.Add(restart.OnClickAsObservable().Take(1).Subscribe(this, static (_, g) => g.TryAgain()));
        if (Input is not null) lifetimeSubs.Add(Input.RestartSubject.Take(1).Subscribe(this, static (_, g) => g.TryAgain()));
    }

    void OnBotDeath(Stickman bot)
    {
        if (--botsLeft == 0) Finish(true);
        save.AddSkulls(bot.IsBoss ? BossSkulls : BotSkulls);
    }

    /// <summary>The first decisive death ends the fight; later ones change nothing.</summary>
    public void Finish(bool success)
    {
        if (Phase != GamePhase.Fight) return;
        EnterPhase(GamePhase.Finished);
        FinishSubject.OnNext(success);
        isSuccess = success;
        if (success)
        {
            SDK.LevelCompleteEvent(save.Level);
            wonLevel = save.Level;
            save.IncreaseLevel();
        }
        else SDK.LevelLoseEvent(save.Level);
        UI.AsNullable()?.ShowFinishMessage(success);
        var player = Player!;
        var stars = success ? Stars(player.Health) : LossStars;
        LastStars = stars;
        var ratio = player.Health / player.InitHealth;
        player.CantBeDamaged();
        subs.Add(Extensions.Delay.For(FinishPopupDelay, () => ShowResult(stars, ratio)));
    }

    /// <summary>The result popup, and the ways on: grab (Space or the grab button) or continue goes on, again replays, skip pays an ad.</summary>
    void ShowResult(int stars, float ratio)
    {
        var ui = UI.AsNullable();
        ui?.ShowFinishPopup(stars, ratio);
        var goOn = isSuccess ? (Action)SaveAndNextLevel : TryAgain;
        if (Input is not null) subs.Add(Input.GrabSubject.Take(1).Subscribe(goOn, static (_, a) => a()));
        subs.Add(Clicks(ui?.ContinueButton).Take(1).Subscribe(goOn, static (_, a) => a()));
        subs.Add(Clicks(ui?.AgainButton).Take(1).Subscribe(this, static (_, g) => g.TryAgain()));
        var popup = ui?.PopupAggregator.AsNullable()?.Finish.AsNullable();
        subs.Add(Clicks(popup?.NextButton).Take(1).Subscribe(this, static (_, g) => g.SaveAndNextLevel()));
        subs.Add(Clicks(popup?.SkipButton).Subscribe(this, static (_, g) => g.LoadNextLevel_Reward()));
    }

    /// <summary>The saved level's scene (already advanced by the win).</summary>
    public void SaveAndNextLevel()
    {
        LoadScene(save.Level % Statics._121);
        SDK.ShowInterstitial();
    }

    /// <summary>Replays this scene; after a win the level just won becomes the saved level again.</summary>
    public void TryAgain()
    {
        // The level that was won, not "one less than now": after the campaign's last level the saved level wrapped to 1.
        if (isSuccess) save.UpdateLevel(Math.Max(wonLevel, 1));
        Restart();
    }

    /// <summary>Skips this level for a rewarded ad: the next level, stored, without an interstitial.</summary>
    public void LoadNextLevel_Reward()
    {
        var level = save.Level;
        SDK.ShowReward(() => SDK.StartLevelSkipRewardEvent(level), () =>
        {
            save.IncreaseLevel();
            LoadScene(save.Level % Statics._121);
            SDK.GetLevelSkipRewardEvent(level);
        });
    }

    /// <summary>Goes back a level for a rewarded ad.</summary>
    public void LoadPrevLevel_Reward()
    {
        SDK.ShowReward(null, () =>
        {
            save.DecreaseLevel();
            LoadScene(save.Level % Statics._121);
        });
    }
}
