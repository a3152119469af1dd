using Code.Data;

namespace Code.UI;

/// <summary>
/// The skin shop: a small square button on the level screen that grows into a panel showing one skin at a time in a
/// live preview, with arrows to browse and one price button that buys the shown skin for skulls, unlocks it by a
/// rewarded ad, or puts on a skin already owned. Every opening starts again on skin 0 with a fresh preview. The
/// choice is stored ("picked_skin") and announced on <see cref="SelectSkinSubject"/>; the level's controller puts the
/// player into that skin's fighter.
/// </summary>
public sealed class SkinShop : Component
{
    public static readonly Vector2 ClosedSize = new(65, 65);
    public static readonly Vector2 OpenSize = new(1250, 760);
    public const float OpenSeconds = 0.1f, CloseSeconds = 0.2f, FadeSeconds = 0.1f;
    /// <summary>The preview camera's move per arrow click (one figure along).</summary>
    public const float Step = SkinRenderer.Spacing;
    /// <summary>An arrow that leads nowhere is shown this faint.</summary>
    public const float DimArrowAlpha = 0.2f;

    /// <summary>The closed shop's icon.</summary>
    public UiGraphic? ImageHelmet;
    /// <summary>The open shop's close icon.</summary>
    public UiGraphic? ImageCross;
    /// <summary>The panel's content (preview, arrows, price button); inactive while closed.</summary>
    public CanvasGroup? MainGroup;
    /// <summary>The shop's rectangle, which grows when it opens.</summary>
    public RectTransform? RectTransform;
    /// <summary>The browse arrows' images; each sits inside its button.</summary>
    public UiGraphic? LeftArrow, RightArrow;
    /// <summary>The preview scene, created on each opening.</summary>
    public Template? SkinRendererPrefab;
    /// <summary>Where the preview is created: far from the level, so its camera never sees the fight and the level's never sees it.</summary>
    public Vector2 PreviewPosition = new(0, 1000);
    /// <summary>Shows the preview camera's picture.</summary>
    public CameraImage? PreviewImage;
    public SkinPriceButton? PriceButton;
    /// <summary>The label under the closed shop; hidden when the shop first opens.</summary>
    public SceneObject? Label;
    /// <summary>The shop's own button, which opens and closes it.</summary>
    public Button? OpenButton;
    /// <summary>One dot per skin; the shown skin's is lit.</summary>
    public UiGraphic[] Dots = [];
    public const float DimDotAlpha = 0.3f;

    readonly CompositeDisposable subs = new();
    readonly CompositeDisposable lifetime = new();
    Saving? save;
    Data.Skins? skins;
    SkinRenderer? skinRenderer;
    int index;
    TweenHandle shopTween;
    bool isOpen;

    /// <summary>The index of each skin the player puts on.</summary>
    public Subject<int> SelectSkinSubject { get; } = new();

    public bool IsOpen => isOpen;
    /// <summary>The index of the skin shown.</summary>
    public int Index => index;
    /// <summary>The preview of the current opening, or null.</summary>
    public SkinRenderer? Preview => skinRenderer.AsNullable();

    /// <summary>The shown skin is owned: skin 0 always, any other once bought or unlocked.</summary>
    public bool IsSkinBought => index == 0 || (save?.IsSkinBought(index) ?? false);
    public bool IsSkinForAd => Price == SkinData.AdPrice;
    public int Price => skins?.Price(index) ?? 0;
    public int SkinsCount => skins?.Count ?? 0;

    /// <summary>The skin worn now: the stored choice, or 0 when it names no skin of the list (a stale choice wears the default).</summary>
    int WornSkin => (uint)Prefs.SelectedSkin < (uint)SkinsCount ? Prefs.SelectedSkin : 0;

    public void Init(Saving save, Data.Skins? skins)
    {
        this.save = save;
        this.skins = skins;
    }

    /// <summary>Recolours the price button by affordability whenever <paramref name="skulls"/> changes, for the shop's lifetime.</summary>
    public void WatchSkulls(Observable<int> skulls) =>
        skulls.Subscribe(this, static (_, shop) => shop.UpdatePriceButtonColor()).AddTo(lifetime);

    protected override void Start()
    {
        OpenButton.AsNullable()?.OnClickSubject.Subscribe(this, static (_, shop) => shop.OpenClose()).AddTo(lifetime);
    }

    public void OpenClose()
    {
        if (isOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (save is null || skins is null) return;
        Label.AsNullable()?.SetActive(false);
        isOpen = true;
        index = 0;
        ShowTouchControls(false);
        FadeIcons(helmet: 0f, cross: 1f);
        if (MainGroup.AsNullable() is { } group)
        {
            // A closing still fading out must not take this opening's content with it.
            Tweens.Kill(group);
            group.SceneObject.SetActive(true);
            Tweens.Fade(group, 1f, FadeSeconds).SetUnscaled();
        }
        ResizeTo(OpenSize, OpenSeconds);
        DestroyPreview();
        if (SkinRendererPrefab is not null)
        {
            skinRenderer = Scene.Instantiate(SkinRendererPrefab, PreviewPosition).GetComponent<SkinRenderer>();
            if (PreviewImage.AsNullable() is { } image) image.Camera = skinRenderer?.PreviewCamera;
        }
        ArrowButton(LeftArrow)?.OnClickSubject.Subscribe(this, static (_, shop) => shop.MoveSkinCamera(-Step)).AddTo(subs);
        ArrowButton(RightArrow)?.OnClickSubject.Subscribe(this, static (_, shop) => shop.MoveSkinCamera(Step)).AddTo(subs);
        PriceButton.AsNullable()?.OnClickAsObservable().Subscribe(this, static (_, shop) => shop.OnPriceButtonClick()).AddTo(subs);
        UpdatePriceButton();
        UpdateArrows();
        SDK.OpenSkinShopEvent();
    }

    public void Close()
    {
        isOpen = false;
        ShowTouchControls(true);
        FadeIcons(helmet: 1f, cross: 0f);
        var preview = skinRenderer;
        skinRenderer = null;
        if (MainGroup.AsNullable() is { } group)
        {
            Tweens.Kill(group);
            Tweens.Fade(group, 0f, FadeSeconds).SetUnscaled().OnComplete(() =>
            {
                if (group.IsAlive) group.SceneObject.SetActive(false);
                if (preview.AsNullable() is { } p) Scene.Destroy(p.SceneObject);
            });
        }
        else if (preview.AsNullable() is { } p) Scene.Destroy(p.SceneObject);
        ResizeTo(ClosedSize, CloseSeconds);
        subs.Clear();
    }

    /// <summary>Browses one skin to the side of <paramref name="direction"/>; nothing past either end.</summary>
    public void MoveSkinCamera(float direction)
    {
        if (direction < 0 && index == 0) return;
        if (direction > 0 && index + 1 >= SkinsCount) return;
        index += direction > 0 ? 1 : -1;
        UpdatePriceButton();
        UpdateArrows();
        skinRenderer.AsNullable()?.MoveCamera(direction);
    }

    public void UpdatePriceButton()
    {
        if (PriceButton.AsNullable() is not { } button) return;
        if (IsSkinBought)
        {
            if (index == WornSkin) button.SetSelected();
            else button.SetDeselected();
        }
        else if (IsSkinForAd) button.SetAd();
        else
        {
            button.SetPrice(Price);
            UpdatePriceButtonColor();
        }
    }

    /// <summary>Green when the skulls pay for the shown skin, else neutral; only while the button shows the price.</summary>
    public void UpdatePriceButtonColor()
    {
        if (PriceButton.AsNullable() is not { Current: SkinPriceButton.Look.Price } button || save is null) return;
        button.SetGreyOrGreen(save.Skulls >= Price);
    }

    public void OnPriceButtonClick()
    {
        if (save is null) return;
        if (IsSkinBought)
        {
            if (index == WornSkin) return;
            SelectSkin(index);
            PriceButton.AsNullable()?.SetSelected();
        }
        else if (IsSkinForAd)
        {
            // The reward goes to the skin whose ad was watched.
            var id = index;
            SDK.ShowReward(() => SDK.StartSkinRewardEvent(id), () =>
            {
                if (!IsAlive) return;
                Bought(id);
                SDK.GetSkinRewardEvent(id);
            });
        }
        else if (save.TryDebitSkulls(Price)) OnBought();
    }

    public void OnBought() => Bought(index);

    void Bought(int id)
    {
        save?.OnBoughtSkin(id);
        SelectSkin(id);
        if (id == index) PriceButton.AsNullable()?.SetSelected();
        SDK.BuySkinEvent(id);
    }

    public void SelectSkin(int id)
    {
        Prefs.SelectedSkin = id;
        SelectSkinSubject.OnNext(id);
    }

    void UpdateArrows()
    {
        var last = index + 1 >= SkinsCount;
        SetAlpha(LeftArrow, index == 0 ? DimArrowAlpha : 1f);
        SetAlpha(RightArrow, last ? DimArrowAlpha : 1f);
        for (var i = 0; i < Dots.Length; i++) SetAlpha(Dots[i], i == index ? 1f : DimDotAlpha);
    }

    static void SetAlpha(UiGraphic? graphic, float alpha)
    {
        if (graphic.AsNullable() is { } g) g.Color = g.Color with { A = alpha };
    }

    static Button? ArrowButton(UiGraphic? arrow) => arrow.AsNullable()?.SceneObject.GetComponentInParent<Button>();

    void FadeIcons(float helmet, float cross)
    {
        Fade(ImageHelmet, helmet);
        Fade(ImageCross, cross);
    }

    static void Fade(UiGraphic? graphic, float to)
    {
        if (graphic.AsNullable() is not { } g) return;
        Tweens.Kill(g);
        Tweens.Fade(g, to, FadeSeconds).SetUnscaled();
    }

    void ResizeTo(Vector2 size, float seconds)
    {
        shopTween.Kill();
        if (RectTransform.AsNullable() is { } rect) shopTween = Tweens.Size(rect, size, seconds).SetUnscaled().Handle;
    }

    void DestroyPreview()
    {
        if (skinRenderer.AsNullable() is { } preview) Scene.Destroy(preview.SceneObject);
        skinRenderer = null;
    }

    /// <summary>
    /// The on-screen stick and grab button are put away while the panel is open: they are drawn over the screen and
    /// the grab button would sit on the panel's corner (presses on the panel are the panel's anyway).
    /// </summary>
    void ShowTouchControls(bool show)
    {
        foreach (var touch in Scene.FindObjectsOfType<Input.InputMobile>())
        {
            if (touch.Joystick.AsNullable() is { } stick) stick.Enabled = show;
            if (touch.GrabButton.AsNullable() is { } button) button.Enabled = show;
        }
    }

    protected override void OnDestroy()
    {
        if (isOpen) ShowTouchControls(true);
        shopTween.Kill();
        DestroyPreview();
        subs.Dispose();
        lifetime.Dispose();
        SelectSkinSubject.Dispose();
    }
}
