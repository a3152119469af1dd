using Code.Input;
using Code.UI;

namespace Code.Tutor;

/// <summary>
/// The one-time weapon-buy tutorial: an overlay of the level screen that points at the weapon shop and holds play
/// (the control source ignores the player) until the first weapon ID comes out of the shop: a weapon bought, an
/// owned one selected, or the selection cleared (-1). Selecting the weapon lent for an ad emits no ID and so leaves
/// it up. While it shows, the screen objects of <see cref="ToHideUI"/> are hidden and those of <see cref="AboveOverlay"/> are drawn over it. Its object starts inactive; it is
/// a popup for the run report while it shows.
/// </summary>
public sealed class WeaponBuyTutor : UiPopup
{
    /// <summary>How far the pointer swings towards the shop and back, in canvas units, and the length of one swing.</summary>
    public const float PointerSwing = 18f;
    public const float PointerSwingSeconds = 0.9f;

    /// <summary>The level screen's weapon shop.</summary>
    public WeaponShop? Shop;
    /// <summary>Screen objects hidden while the tutorial shows.</summary>
    public SceneObject[] ToHideUI = [];
    /// <summary>
    /// Siblings of the overlay drawn above it while it shows (the shop, so it stays bright and keeps its clicks, and
    /// the skull counter); their own order comes back afterwards.
    /// </summary>
    public RectTransform[] AboveOverlay = [];
    /// <summary>The arrow towards the shop; it swings along x about where it was laid out. May be absent.</summary>
    public RectTransform? Pointer;

    readonly CompositeDisposable subs = new();
    InputBase? input;
    /// <summary>Which of <see cref="ToHideUI"/> were shown when the tutorial came, so only those come back.</summary>
    bool[] wasShown = [];
    int[] orders = [];
    Vector2 pointerRest;
    double shownAt;

    /// <summary>Showing, and not yet ended by a choice in the shop.</summary>
    public bool IsShowing => IsAlive && SceneObject.ActiveInHierarchy;

    /// <summary>Shows the overlay and takes the player's inputs until the shop's first weapon ID.</summary>
    public void Init(InputBase? input)
    {
        SceneObject.SetActive(true);
        this.input = input;
        if (input.AsNullable() is { } source) source.IsShowingTutor = true;
        if (Shop.AsNullable() is { } shop)
            subs.Add(shop.SaveSelectedWeaponIdSubject.Take(1).Subscribe(this, static (_, tutor) => tutor.Destroy()));
        wasShown = new bool[ToHideUI.Length];
        for (var i = 0; i < ToHideUI.Length; i++)
        {
            if (ToHideUI[i].AsNullable() is not { } hidden) continue;
            wasShown[i] = hidden.ActiveSelf;
            hidden.SetActive(false);
        }
        var above = (GetComponent<RectTransform>()?.Order ?? 0) + 1;
        orders = new int[AboveOverlay.Length];
        for (var i = 0; i < AboveOverlay.Length; i++)
        {
            if (AboveOverlay[i].AsNullable() is not { } rect) continue;
            orders[i] = rect.Order;
            rect.Order = Math.Max(rect.Order, above);
        }
        if (Pointer.AsNullable() is { } pointer) pointerRest = pointer.AnchoredPosition;
        shownAt = Runtime.Clock.UnscaledTime;
    }

    /// <summary>Gives the inputs back, shows the hidden objects again and removes the overlay.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        if (input.AsNullable() is { } source) source.IsShowingTutor = false;
        for (var i = 0; i < ToHideUI.Length && i < wasShown.Length; i++)
            if (wasShown[i] && ToHideUI[i].AsNullable() is { } hidden) hidden.SetActive(true);
        for (var i = 0; i < AboveOverlay.Length && i < orders.Length; i++)
            if (AboveOverlay[i].AsNullable() is { } rect) rect.Order = orders[i];
        Scene.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (Pointer.AsNullable() is not { } pointer) return;
        // Towards the shop (left) and back, eased at both ends.
        var phase = (float)((Runtime.Clock.UnscaledTime - shownAt) / PointerSwingSeconds);
        var swing = 0.5f - 0.5f * MathF.Cos(phase * MathF.PI);
        pointer.AnchoredPosition = pointerRest - new Vector2(PointerSwing * swing, 0f);
    }

    protected override void OnDestroy() => subs.Dispose();
}
