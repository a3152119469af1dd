using Code.Adaptation;
using Code.UI;
using Code.Weapon;

namespace Code;

/// <summary>The three phases of a level scene, entered in this order; only a scene change starts again.</summary>
public enum GamePhase
{
    /// <summary>Before the first start input: shops and menu buttons act, the fighters sleep.</summary>
    Menu,
    /// <summary>From the first start input to the first decisive death.</summary>
    Fight,
    /// <summary>After the finish: the result, then the way on.</summary>
    Finished,
}

/// <summary>
/// What the campaign level's and the arena's controllers share: the phase machine (one bag of subscriptions per
/// phase, cleared at every change), the play and finish notifications, the scene changes with the interstitial
/// that follows each, the settings popup, the 100-skull reward, the scene's grabbable weapons and the hidden
/// developer switch.
/// </summary>
public abstract class GameBase : Component
{
    /// <summary>Clicks of the hidden developer button that switch the editor mode on.</summary>
    public const int EditorModeClicks = 5;
    public const int EditorModeSkulls = 100000;
    public const int RewardSkulls = 100;
    /// <summary>From the finish to the result popup (or the next arena), in scaled seconds.</summary>
    public const float FinishPopupDelay = 3f;

    public UIAggregator? UI;
    /// <summary>Emits once when play begins (hazards and tutorial bots start on it).</summary>
    public readonly Subject<Unit> PlaySubject = new();
    /// <summary>Emits once when a campaign level ends: true for a win.</summary>
    public readonly Subject<bool> FinishSubject = new();

    /// <summary>The current phase's subscriptions; cleared at every phase change.</summary>
    private protected readonly CompositeDisposable subs = new();
    /// <summary>Subscriptions for the controller's whole life (the settings, the developer switch, the restart key after play began).</summary>
    private protected readonly CompositeDisposable lifetimeSubs = new();
    private protected Saving save = null!;
    private protected Weapon.Weapon[] weapons = [];
    private protected WeaponIgnorable[] grabbedWeaponIgnorable = [];
    /// <summary>Every active piston of the scene; the fighters' arms pass through their heads.</summary>
    private protected Env.Piston[] pistons = [];
    Collider2D[] pistonColliders = [];
    int editorButtonClickCount;

    public GamePhase Phase { get; private set; } = GamePhase.Menu;
    /// <summary>True exactly in the fight phase; polled by level props.</summary>
    public bool IsPlaying => Phase == GamePhase.Fight;
    /// <summary>The grabbable weapons of the scene, highest first.</summary>
    public IReadOnlyList<Weapon.Weapon> Weapons => weapons;
    public abstract bool IsPvP { get; }

    /// <summary>The one place a phase begins: the previous phase's subscriptions end.</summary>
    /// <summary>The game-clock time (unscaled seconds) at which the latest finish came, or null before one.</summary>
    public double? FinishTime { get; private set; }

    protected void EnterPhase(GamePhase next)
    {
        Phase = next;
        if (next == GamePhase.Finished) FinishTime = Runtime.Clock.UnscaledTime;
        subs.Clear();
    }

    public int ActiveSceneIndex() => Scene.Index;

    /// <summary>Stops every running tween (none finishes or calls back), then replaces this scene at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        Tweens.KillAll();
        // The runtime's, not this object's: a reward's completion may come when the controller is already gone.
        GameRuntime.Current.Scenes.LoadScene(index);
    }

    public void Restart()
    {
        LoadScene(ActiveSceneIndex());
        SDK.LevelRestartEvent(save.Level);
        SDK.ShowInterstitial();
    }

    public void Restart_PvP()
    {
        LoadScene(ActiveSceneIndex());
        SDK.ShowInterstitial();
    }

    /// <summary>The saved level's scene.</summary>
    public void NextLevel()
    {
        LoadScene(save.Level % Statics._121);
        SDK.ShowInterstitial();
    }

    public void NextPvPRound()
    {
        LoadScene(Statics.RandomPvPLevel());
        SDK.ShowInterstitial();
    }

    public void ShowSettings() => UI.AsNullable()?.ShowSettings();

    public void HideSettings() => UI.AsNullable()?.HidePopup();

    /// <summary>Offers the rewarded ad for 100 skulls; nothing happens when none is ready or it is closed early.</summary>
    public void AddSkulls_Reward()
    {
        var record = save;
        SDK.ShowReward(SDK.Start100SkullsRewardEvent, () =>
        {
            record.AddSkulls(RewardSkulls);
            SoundManager.Instance.AsNullable()?.PlayCoins();
            SDK.Get100SkullsRewardEvent();
        });
    }

    /// <summary>Rebuilds the list of grabbable weapons: every active one, highest first (equal heights keep the order found).</summary>
    public void UpdateWeapons()
    {
        var found = Scene.FindObjectsOfType<Weapon.Weapon>();
        found.RemoveAll(static w => !w.IsGrabbable);
        weapons = [.. found.Select((w, i) => (w, i)).OrderByDescending(static p => HeightOf(p.w)).ThenBy(static p => p.i).Select(static p => p.w)];
    }

    static float HeightOf(Weapon.Weapon w) => w.Rigidbody.AsNullable()?.Position.Y ?? w.Transform.Position.Y;

    /// <summary>Finds every active piston of the scene (at scene start).</summary>
    private protected void FindPistons()
    {
        pistons = [.. Scene.FindObjectsOfType<Env.Piston>()];
        var colliders = new List<Collider2D>(pistons.Length);
        foreach (var p in pistons)
            if (p.Collider.AsNullable() is { } c) colliders.Add(c);
        pistonColliders = [.. colliders];
    }

    /// <summary>The fighter's lower arms ignore the colliders of all pistons.</summary>
    private protected void IgnorePistons(Stickman? man)
    {
        if (man.AsNullable() is { } m && pistonColliders.Length > 0) m.IgnoreCollisionArms(pistonColliders);
    }

    /// <summary>The hidden developer button: the fifth click in a scene gives 100000 skulls, 120 levels and no ads for the rest of the run.</summary>
    public void EditorMode()
    {
        if (++editorButtonClickCount < EditorModeClicks) return;
        editorButtonClickCount = 0;
        save.AddSkulls(EditorModeSkulls);
        Prefs.AB_Test_80_120 = 120;
        Statics.Is120Levels = true;
        SoundManager.Instance.AsNullable()?.PlayCoins();
        SDK.EditorMode();
    }

    /// <summary>
    /// Puts a new shop weapon from <paramref name="weaponPrefab"/> into <paramref name="player"/>'s hands: one held in
    /// both hands, or for a dual weapon a second copy in the other hand, the two ignoring each other. The list of
    /// grabbable weapons is rebuilt a frame later, when the new objects are in the scene.
    /// </summary>
    private protected (Weapon.Weapon? First, Weapon.Weapon? Second) GiveShopWeapon(Template weaponPrefab, Stickman player)
    {
        var at = player.PhysicsPosition;
        var first = Scene.Instantiate(weaponPrefab, at, 0f).GetComponent<Weapon.Weapon>();
        if (first is null) return (null, null);
        // Not on the same point as the first: two bodies on one spot can hang the solver.
        var second = first.IsDual ? Scene.Instantiate(weaponPrefab, at + new Vector2(0.05f, 0), 0f).GetComponent<Weapon.Weapon>() : null;
        if (second is not null)
        {
            first.IgnoreCollision(second);
            player.EquipDualWeapon(first, second);
        }
        else player.EquipWeapon(first);
        Extensions.Delay.OneFrame(() =>
        {
            if (IsAlive) UpdateWeapons();
        });
        return (first, second);
    }

    /// <summary>Keeps one of two control sources by the platform and destroys the other (with its on-screen widgets).</summary>
    protected static Input.InputBase? KeepOne(Input.InputBase? desktop, Input.InputBase? mobile)
    {
        var keep = SDK.IsMobile ? mobile : desktop;
        DestroySource(SDK.IsMobile ? desktop : mobile);
        return keep;
    }

    protected static void DestroySource(Input.InputBase? source)
    {
        if (source.AsNullable() is not { } s) return;
        if (s is Input.InputMobile touch)
        {
            touch.Scene.Destroy(touch.Joystick.AsNullable()?.SceneObject);
            touch.Scene.Destroy(touch.GrabButton.AsNullable()?.SceneObject);
        }
        s.Scene.Destroy(s.SceneObject);
    }

    /// <summary>The level screen's buttons that act in every phase: the settings and the hidden developer switch.</summary>
    protected void WireScreen()
    {
        if (UI.AsNullable() is not { } ui) return;
        if (ui.SettingButton.AsNullable() is { } open) lifetimeSubs.Add(open.OnClickAsObservable().Subscribe(this, static (_, g) => g.ShowSettings()));
        if (ui.PopupAggregator.AsNullable()?.Settings.AsNullable()?.CloseButton.AsNullable() is { } close)
            lifetimeSubs.Add(close.OnClickSubject.Subscribe(this, static (_, g) => g.HideSettings()));
        if (ui.EditorButton.AsNullable() is { } editor) lifetimeSubs.Add(editor.OnClickSubject.Subscribe(this, static (_, g) => g.EditorMode()));
        if (ui.AddSkullsButton.AsNullable() is { } add) lifetimeSubs.Add(add.OnClickSubject.Subscribe(this, static (_, g) => g.AddSkulls_Reward()));
    }

    /// <summary>Clicks of a button of the result popup (by its object), or nothing when the scene has no such button.</summary>
    protected static Observable<Unit> Clicks(SceneObject? button) =>
        button.AsNullable()?.GetComponent<Button>() is { } b ? b.OnClickSubject : Observable.Empty<Unit>();

    protected override void OnDestroy()
    {
        MobileAdaptationContainer.Clear();
        PlaySubject.OnCompleted();
        PlaySubject.Dispose();
        FinishSubject.OnCompleted();
        FinishSubject.Dispose();
        subs.Dispose();
        lifetimeSubs.Dispose();
    }
}
