using Code.Misc;
using Code.UI;

namespace Code;

/// <summary>
/// One round of a two-player match in an arena: the first start input of either player begins it, the first death
/// ends it, the other side scores, and three seconds later the next arena follows by itself, until a side has five
/// points: then the match's result shows and the next grab of either player starts a new match. The score lives in
/// <see cref="Statics"/> from arena to arena and is never stored. The first player is the left, blue one.
/// </summary>
public sealed class Game_PvP : GameBase
{
    public const int PointsToWin = 5;
    /// <summary>Every finished round pays this into the shared record, whoever won.</summary>
    public const int RoundSkulls = 10;

    public Input.InputBase? InputDesktop1;
    public Input.InputBase? InputDesktop2;
    public Input.InputBase? InputMobile1;
    public Input.InputBase? InputMobile2;
    public Stickman? P1;
    public Stickman? P2;
    /// <summary>One weapon shop per player: the first player's on the left, the second's on the right.</summary>
    public WeaponShop? WeaponShop1;
    public WeaponShop? WeaponShop2;
    /// <summary>Restarts the round while it is fought (in the arena's screen, the mode button once play began).</summary>
    public ButtonWithIcons? Single_Restart_Button;

    Weapon.Weapon? prevP1Weapon1, prevP1Weapon2, prevP2Weapon1, prevP2Weapon2;

    public Input.InputBase? Input1 { get; private set; }
    public Input.InputBase? Input2 { get; private set; }
    public override bool IsPvP => true;
    /// <summary>The match's score as this arena shows it: the running score, or the final one once the match ended here (the stored one is back at 0 : 0 then).</summary>
    public (int P1, int P2) Score => finalScore ?? (Statics.ScoreP1, Statics.ScoreP2);

    (int, int)? finalScore;

    protected override void Start()
    {
        SDK.Init(null);
        save = LocalStorage.Get();
        Input1 = KeepOne(InputDesktop1, InputMobile1);
        Input2 = KeepOne(InputDesktop2, InputMobile2);
        if (Input1 is null || Input2 is null) Log.Error($"Arena scene {Scene.Index} lacks a player's control source for this platform.");
        if (Input1 is not null) subs.Add(Input1.AnySubject.Take(1).Subscribe(this, static (_, g) => g.Play()));
        if (Input2 is not null) subs.Add(Input2.AnySubject.Take(1).Subscribe(this, static (_, g) => g.Play()));
        grabbedWeaponIgnorable = [.. Scene.FindObjectsOfType<Weapon.WeaponIgnorable>()];
        FindPistons();
        if (P1 is null || P2 is null) Log.Error($"Arena scene {Scene.Index} needs two players' fighters.");
        P1?.Init(Input1, grabbedWeaponIgnorable, isPvP: true);
        P2?.Init(Input2, grabbedWeaponIgnorable, isPvP: true);
        AddHealthBars();
        InitShops();
        if (UI.AsNullable() is { } ui)
        {
            ui.Init_PvP(save);
            ui.SetPvPScore(Statics.ScoreP1, Statics.ScoreP2);
            // Before the round starts this button takes the players back to the campaign.
            if (ui.PvP_Restart_Button.AsNullable() is { } back) subs.Add(back.OnClickAsObservable().Subscribe(this, static (_, g) => g.NextLevel()));
        }
        WireScreen();
        UpdateWeapons();
        IgnorePistons(P1);
        IgnorePistons(P2);
        if (P1 is not null) AutoPilot.SteerIfEnabled(P1, Input1);
        if (P2 is not null) AutoPilot.SteerIfEnabled(P2, Input2);
    }

    /// <summary>
    /// Each shop equips its player and remembers its player's choice, and a weapon one player chose shows as owned in
    /// the other's shop; then both shops start with the stored choices (which may equip the fighters at once).
    /// </summary>
    void InitShops()
    {
        var shop1 = WeaponShop1.AsNullable();
        var shop2 = WeaponShop2.AsNullable();
        if (shop1 is not null) subs.Add(shop1.EquipWeaponSubject.Subscribe(this, static (w, g) => g.EquipWeaponP1(w)));
        if (shop2 is not null) subs.Add(shop2.EquipWeaponSubject.Subscribe(this, static (w, g) => g.EquipWeaponP2(w)));
        if (shop1 is not null) subs.Add(shop1.SaveSelectedWeaponIdSubject.Subscribe(static id => Prefs.SelectedWeaponP1 = id));
        if (shop2 is not null) subs.Add(shop2.SaveSelectedWeaponIdSubject.Subscribe(static id => Prefs.SelectedWeaponP2 = id));
        if (shop1 is not null && shop2 is not null)
        {
            subs.Add(shop1.SaveSelectedWeaponIdSubject.Subscribe(shop2, static (id, other) => other.SetBought(id)));
            subs.Add(shop2.SaveSelectedWeaponIdSubject.Subscribe(shop1, static (id, other) => other.SetBought(id)));
        }
        shop1?.Init(save, Prefs.SelectedWeaponP1);
        shop2?.Init(save, Prefs.SelectedWeaponP2);
    }

    void AddHealthBars()
    {
        if (UI.AsNullable()?.SceneObject.GetComponentInParent<Canvas>() is not { } canvas) return;
        // The sides' colours: the first player's blue, the second's red.
        if (P1 is not null && P1.HealthWidget.AsNullable() is null) P1.HealthWidget = HealthBars.AddOverHead(canvas, P1, Palette.Blue);
        if (P2 is not null && P2.HealthWidget.AsNullable() is null) P2.HealthWidget = HealthBars.AddOverHead(canvas, P2, Palette.Red);
    }

    /// <summary>Gives <paramref name="player"/> a shop weapon (null: none) into its two slots, replacing what they held.</summary>
    public void EquipWeapon(Template? weaponPrefab, Stickman player, ref Weapon.Weapon? prevWeapon1, ref Weapon.Weapon? prevWeapon2)
    {
        Scene.Destroy(prevWeapon1.AsNullable()?.SceneObject);
        Scene.Destroy(prevWeapon2.AsNullable()?.SceneObject);
        prevWeapon1 = prevWeapon2 = null;
        if (weaponPrefab is null) return;
        (prevWeapon1, prevWeapon2) = GiveShopWeapon(weaponPrefab, player);
    }

    public void EquipWeaponP1(Template? weaponPrefab)
    {
        if (P1 is not null) EquipWeapon(weaponPrefab, P1, ref prevP1Weapon1, ref prevP1Weapon2);
    }

    public void EquipWeaponP2(Template? weaponPrefab)
    {
        if (P2 is not null) EquipWeapon(weaponPrefab, P2, ref prevP2Weapon1, ref prevP2Weapon2);
    }

    /// <summary>Either player's first start input begins the round; a fighter already dead makes the arena start again.</summary>
    public void Play()
    {
        if (Phase != GamePhase.Menu) return;
        if (P1 is null || P2 is null || P1.IsDead || P2.IsDead)
        {
            EnterPhase(GamePhase.Finished);
            Restart_PvP();
            return;
        }
        EnterPhase(GamePhase.Fight);
        PlaySubject.OnNext(Unit.Default);
        UI.AsNullable()?.PlayMode();
        subs.Add(P1.DeathSubject.Take(1).Subscribe(this, static (_, g) => g.Finish(false)));
        subs.Add(P2.DeathSubject.Take(1).Subscribe(this, static (_, g) => g.Finish(true)));
        P1.WakeUp();
        P2.WakeUp();
        if (Single_Restart_Button.AsNullable() is { } restart)
            subs.Add(restart.OnClickAsObservable().Take(1).Subscribe(this, static (_, g) => g.Restart_PvP()));
    }

    /// <summary>The round's first death: the other side scores; the next arena, or the match's result at five points.</summary>
    public void Finish(bool isPlayer1Win)
    {
        if (Phase != GamePhase.Fight) return;
        EnterPhase(GamePhase.Finished);
        UI.AsNullable()?.ShowFinishMessage_PvP(isPlayer1Win);
        P1?.CantBeDamaged();
        P2?.CantBeDamaged();
        save.AddSkulls(RoundSkulls);
        if (isPlayer1Win) Statics.ScoreP1++;
        else Statics.ScoreP2++;
        subs.Add(Extensions.Delay.For(FinishPopupDelay, AfterRound));
    }

    void AfterRound()
    {
        if (Statics.ScoreP1 != PointsToWin && Statics.ScoreP2 != PointsToWin)
        {
            NextPvPRound();
            return;
        }
        var ui = UI.AsNullable();
        finalScore = (Statics.ScoreP1, Statics.ScoreP2);
        ui?.ShowMatchResultPopup(Statics.ScoreP1, Statics.ScoreP2);
        Statics.ResetMatchData();
        if (Input1 is not null) subs.Add(Input1.GrabSubject.Take(1).Subscribe(this, static (_, g) => g.NextPvPRound()));
        if (Input2 is not null) subs.Add(Input2.GrabSubject.Take(1).Subscribe(this, static (_, g) => g.NextPvPRound()));
        subs.Add(Clicks(ui?.ContinueButton).Take(1).Subscribe(this, static (_, g) => g.NextPvPRound()));
        subs.Add(Clicks(ui?.AgainButton).Take(1).Subscribe(this, static (_, g) => g.NextPvPRound()));
    }
}
