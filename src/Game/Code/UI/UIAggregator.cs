using System.Globalization;
using Code.Data;
using Code.Extensions;
using Code.Input;
using Flailwork.Content;

namespace Code.UI;

/// <summary>
/// The level screen, the one object through which a level's controller reaches the user interface. It has three
/// looks, entered in order and never left backwards within a scene: the menu look (label or score, skulls, shops and
/// the other menu objects), the play look (<see cref="PlayMode"/>: menu objects gone, icons changed) and the finish
/// look (<see cref="ShowFinishMessage"/>: the result in the label, then the result popup). The label follows language
/// changes: it remembers what it shows, not the text.
/// </summary>
public sealed class UIAggregator : Component, ILevelScreenReport
{
    /// <summary>The skull counter's flash when the player cannot pay, and the light grey it returns to.</summary>
    public static readonly Color NotEnoughColor = new(1f, 0.3f, 0.3f, 1f);
    public static readonly Color SkullsColor = new(0.9f, 0.9f, 0.9f, 1f);
    public const float NotEnoughSeconds = 0.05f;
    public static readonly Vector2 LevelTextPunch = new(0.6f, 0.6f);
    public const float LevelTextPunchSeconds = 0.3f;
    /// <summary>The label's size for a two-player fight's winner, kept for the rest of the scene.</summary>
    public const float PvPWinTextSize = 80f;
    public const float ShowSmoothlySeconds = 2f;

    public ButtonWithIcons? SettingButton;
    /// <summary>An arena's device lines (keyboard or gamepad per side); null elsewhere and on a phone.</summary>
    public DeviceLabels? Devices;
    /// <summary>Shown over the paused settings while a gamepad that was in use is unplugged.</summary>
    public SceneObject? PadNotice;
    /// <summary>Two-player mode (or back to one player in an arena), then restart in the play look.</summary>
    public ButtonWithIcons? PvP_Restart_Button;
    public ButtonWithPrompt? SkipLevelButton;
    public UiGraphic? SkullsImage;
    public Text? SkullsText;
    public Text? LevelText;
    public Text? BossNameText;
    public SceneObject? AgainButton;
    public SceneObject? ContinueButton;
    /// <summary>The keyboard hints; hidden when the level's result popup opens.</summary>
    public SceneObject? Keys;
    /// <summary>The menu's line that says how to start (its text names the start keys).</summary>
    public SceneObject? StartHint;
    /// <summary>Everything that exists only in the menu look.</summary>
    public SceneObject[] MenuObjects = [];
    /// <summary>The weapon shop: the single player's, or in an arena the first (left) player's.</summary>
    public WeaponShop? WeaponShop;
    /// <summary>An arena's second (right) player's weapon shop; the arena's controller sets both up.</summary>
    public WeaponShop? WeaponShopRight;
    /// <summary>The skin shop (campaign levels only).</summary>
    public SkinShop? SkinShop;
    /// <summary>The boss's bar; the level's controller activates it and hands it to the boss.</summary>
    public StatWidget? BossHealthWidget;
    public PopupAggregator? PopupAggregator;
    /// <summary>The one-time weapon-buy tutorial's overlay (campaign levels only); its object starts inactive.</summary>
    public Tutor.WeaponBuyTutor? WeaponBuyTutor;
    /// <summary>The whole screen (the boss level's fade-in).</summary>
    public CanvasGroup? CanvasGroup;
    /// <summary>The buttons the level's controller wires to its own operations (rewards, the hidden developer switch).</summary>
    public Button? AddSkullsButton;
    public Button? PrevLevelButton;
    public Button? EditorButton;

    readonly CompositeDisposable subs = new();
    InputBase? input;

    enum Label { None, Level, Boss, Success, Failure, Score, BlueWins, RedWins }

    Label label;
    int labelA, labelB;
    Language? labelLanguage;

    /// <summary>The player's control source, kept for the weapon-buy tutorial.</summary>
    public InputBase? Input => input;

    /// <summary>Whether the weapon shop is shown and not in its locked look.</summary>
    public bool IsWeaponShopShowed => WeaponShop.AsNullable() is { DontShow: false } shop && shop.SceneObject.ActiveInHierarchy;
    /// <summary>The weapon template to put in the player's hands, or null to take the shop weapon away (the weapon shop's stream).</summary>
    public Observable<Template?> EquipWeaponSubject => WeaponShop.AsNullable()?.EquipWeaponSubject ?? Observable.Empty<Template?>();
    /// <summary>The weapon ID to remember as the player's choice, or -1 (the weapon shop's stream).</summary>
    public Observable<int> SaveSelectedWeaponIdSubject => WeaponShop.AsNullable()?.SaveSelectedWeaponIdSubject ?? Observable.Empty<int>();
    /// <summary>The skin the player has just chosen (the skin shop's stream).</summary>
    public Observable<int> SelectSkinSubject => SkinShop.AsNullable()?.SelectSkinSubject ?? Observable.Empty<int>();

    string? ILevelScreenReport.LevelText => LevelText.AsNullable()?.Value;
    string? ILevelScreenReport.SkullsText => SkullsText.AsNullable()?.Value;
    string? ILevelScreenReport.BossName =>
        BossNameText.AsNullable() is { SceneObject.ActiveInHierarchy: true, Value: { Length: > 0 } name } ? name : null;
    bool ILevelScreenReport.IsWeaponBuyTutorShown => WeaponBuyTutor.AsNullable() is { IsShowing: true };
    bool ILevelScreenReport.IsPadNoticeShown => PadNotice.AsNullable() is { ActiveInHierarchy: true };
    string? ILevelScreenReport.KeysText => ShownText(Keys);
    string? ILevelScreenReport.StartHintText => ShownText(StartHint);

    static string? ShownText(SceneObject? line) =>
        line.AsNullable() is { ActiveInHierarchy: true } shown && shown.GetComponent<Text>() is { } text ? text.Value : null;

    string[]? ILevelScreenReport.Devices => Devices.AsNullable() is { } d ? [d.LeftDevice, d.RightDevice] : null;

    /// <summary>A campaign level starts: the popups, the counter and the label, and the menu look.</summary>
    public void Init(Saving save, Data.Skins? skins, InputBase? input)
    {
        this.input = input;
        WeaponShop.AsNullable()?.Init(save, Prefs.SelectedWeapon);
        SkinShop.AsNullable()?.Init(save, skins);
        PopupAggregator.AsNullable()?.Init();
        SetSkulls(save.Skulls);
        SetLevel(save.Level);
        SkinShop.AsNullable()?.WatchSkulls(save.SkullsChanged);
        SubscribeToSave(save);
        HidePlayButtons();
    }

    /// <summary>A two-player arena starts: as <see cref="Init"/> without the shops and the level label (the score comes from the controller).</summary>
    public void Init_PvP(Saving save)
    {
        PopupAggregator.AsNullable()?.Init(arena: true);
        SetSkulls(save.Skulls);
        SubscribeToSave(save);
        HidePlayButtons();
    }

    void SubscribeToSave(Saving save)
    {
        save.SkullsChanged.Subscribe(this, static (n, ui) => ui.SetSkulls(n)).AddTo(subs);
        save.NotEnoughSkullsSubject.Subscribe(this, static (_, ui) => ui.RedSkulls()).AddTo(subs);
    }

    void HidePlayButtons()
    {
        AgainButton.AsNullable()?.SetActive(false);
        ContinueButton.AsNullable()?.SetActive(false);
    }

    public void SetSkulls(int skulls)
    {
        if (SkullsText.AsNullable() is { } text) text.Value = skulls.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLevel(int level) => ShowLabel(Label.Level, level);

    public void SetPvPScore(int p1, int p2) => ShowLabel(Label.Score, p1, p2);

    public void SetBossName(string name)
    {
        if (BossNameText.AsNullable() is { } text) text.Value = name;
        ShowLabel(Label.Boss);
    }

    /// <summary>A boss level's entrance: the whole screen fades in over two seconds.</summary>
    public void ShowSmoothly()
    {
        if (CanvasGroup.AsNullable() is not { } group) return;
        group.Alpha = 0f;
        Tweens.Fade(group, 1f, ShowSmoothlySeconds).SetEase(Ease.InSine);
    }

    /// <summary>Play begins: menu objects go for good, the play buttons come, the two icons change, the skip prompt tucks away.</summary>
    public void PlayMode()
    {
        foreach (var menuObject in MenuObjects)
            if (menuObject.AsNullable() is { } o) Scene.Destroy(o);
        AgainButton.AsNullable()?.SetActive(true);
        ContinueButton.AsNullable()?.SetActive(true);
        SettingButton.AsNullable()?.DOChangeIcon();
        PvP_Restart_Button.AsNullable()?.DOChangeIcon();
        SkipLevelButton.AsNullable()?.MoveIn();
    }

    public void ShowFinishMessage(bool success)
    {
        ShowLabel(success ? Label.Success : Label.Failure);
        PunchLevelText();
    }

    /// <summary>A two-player fight's winner, in large type; the settings and mode buttons go.</summary>
    public void ShowFinishMessage_PvP(bool isPlayer1Win)
    {
        if (LevelText.AsNullable() is { } text) text.Size = PvPWinTextSize;
        ShowLabel(isPlayer1Win ? Label.BlueWins : Label.RedWins);
        PunchLevelText();
        SettingButton.AsNullable()?.SceneObject.SetActive(false);
        PvP_Restart_Button.AsNullable()?.SceneObject.SetActive(false);
    }

    public void PunchLevelText()
    {
        if (LevelText.AsNullable() is { } text) Tweens.PunchScale(text.Rect, LevelTextPunch, LevelTextPunchSeconds, 10, 1f);
    }

    public void ShowFinishPopup(int stars, float playerHealthRatio)
    {
        PopupAggregator.AsNullable()?.ShowLevelResultPopup(stars, playerHealthRatio);
        Keys.AsNullable()?.SetActive(false);
        ShowLabel(Label.None);
    }

    public void ShowMatchResultPopup(int p1, int p2)
    {
        PopupAggregator.AsNullable()?.ShowMatchResultPopup(p1, p2);
        ShowLabel(Label.None);
    }

    /// <summary>
    /// The one-time weapon-buy tutorial over the screen, holding the stored control source until the first choice in
    /// the weapon shop; true when it was shown. A screen without the overlay or without a shop shows nothing and
    /// gives false, so the level does not record it as seen.
    /// </summary>
    public bool ShowWeaponBuyTutor()
    {
        if (WeaponBuyTutor.AsNullable() is not { } tutor || WeaponShop.AsNullable() is null) return false;
        tutor.Init(input);
        return true;
    }

    public void ShowSettings() => PopupAggregator.AsNullable()?.ShowSettings();

    public void HidePopup() => PopupAggregator.AsNullable()?.Hide();

    /// <summary>The counter and its icon flash red, then turn light grey; each flash schedules its own return.</summary>
    public void RedSkulls()
    {
        SetSkullsColor(NotEnoughColor);
        Delay.For(NotEnoughSeconds, () => SetSkullsColor(SkullsColor)).AddTo(subs);
    }

    void SetSkullsColor(Color color)
    {
        if (SkullsText.AsNullable() is { } text) text.Color = color;
        if (SkullsImage.AsNullable() is { } image) image.Color = color;
    }

    void ShowLabel(Label what, int a = 0, int b = 0)
    {
        label = what;
        labelA = a;
        labelB = b;
        RefreshLabel();
    }

    void RefreshLabel()
    {
        labelLanguage = Strings.Current;
        if (LevelText.AsNullable() is not { } text) return;
        text.Value = label switch
        {
            Label.Level => Strings.Format(StringKey.LevelLabel, labelA),
            Label.Boss => Strings.Get(StringKey.BossLevelLabel),
            Label.Success => Strings.Get(StringKey.LevelComplete),
            Label.Failure => Strings.Get(StringKey.Failed),
            Label.Score => Strings.Format(StringKey.PvPScore, labelA, labelB),
            Label.BlueWins => Strings.Get(StringKey.BlueWins),
            Label.RedWins => Strings.Get(StringKey.RedWins),
            _ => "",
        };
    }

    protected override void Update()
    {
        if (labelLanguage != Strings.Current) RefreshLabel();
        WatchPads();
        // A gamepad's Start is the pad's Esc.
        if (lostPads == 0 && Runtime.Input.Pads.IsPressedOnAny(PadButton.Start)) TogglePause();
    }

    /// <summary>The pads seen in this scene, and those of them unplugged since (each a bit by pad number).</summary>
    int seenPads, lostPads;

    /// <summary>
    /// A pad in use that is unplugged pauses the game (the settings open) and says so; once it is back, any of its
    /// buttons closes the pause. Closing the settings otherwise (Esc, the cross) also ends the wait.
    /// </summary>
    void WatchPads()
    {
        var pads = Runtime.Input.Pads;
        var connected = 0;
        for (var pad = 0; pad < GamepadState.MaxPads; pad++)
            if (pads.IsConnected(pad)) connected |= 1 << pad;
        var popups = PopupAggregator.AsNullable();
        if (lostPads != 0)
        {
            if (popups is not { IsShowed: true }) EndPadWait();
            else if (IsAnyButtonPressed(pads, lostPads & connected))
            {
                popups.Hide();
                EndPadWait();
            }
        }
        else if ((seenPads & ~connected) != 0)
        {
            lostPads = seenPads & ~connected;
            PadNotice.AsNullable()?.SetActive(true);
            if (popups is { IsShowed: false }) TogglePause();
        }
        seenPads = (seenPads & ~lostPads) | connected;
    }

    void EndPadWait()
    {
        lostPads = 0;
        PadNotice.AsNullable()?.SetActive(false);
    }

    static bool IsAnyButtonPressed(GamepadState pads, int mask)
    {
        for (var pad = 0; pad < GamepadState.MaxPads; pad++)
        {
            if ((mask & (1 << pad)) == 0) continue;
            for (var b = 0; b < GamepadState.ButtonCount; b++)
                if (pads.IsPressed(pad, (PadButton)b)) return true;
        }
        return false;
    }

    /// <summary>Opens the settings as a pause where the gear is shown, or closes them when they are the open popup (never the result popup).</summary>
    void TogglePause()
    {
        if (PopupAggregator.AsNullable() is not { } popups) return;
        if (popups.IsShowed)
        {
            // A pending binding on the controls page takes Start as its cancel.
            if (popups.IsSettingsOpen && popups.Controls.AsNullable() is not { IsBusy: true }) popups.Hide();
            return;
        }
        if (SettingButton.AsNullable()?.SceneObject is { ActiveInHierarchy: true }) SettingButton!.Button.AsNullable()?.Click();
    }

    protected override void OnDestroy() => subs.Dispose();
}
