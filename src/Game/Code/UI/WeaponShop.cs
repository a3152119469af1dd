using System.Collections;
using Code.Extensions;

namespace Code.UI;

/// <summary>
/// The weapon shop: a scrollable vertical strip of <see cref="WeaponButton"/>s shown before a fight. A click on an
/// owned weapon puts it into the player's hands (again: takes it away), a click on one not owned buys it for skulls,
/// and one weapon not owned may be offered for a rewarded ad, which lends it for this scene. The shop touches no
/// fighter: it emits the weapon to equip and the ID to remember, and the level's controller does the rest. A right
/// side shop (the second player's) shows its pictures mirrored; a locked shop shows the weapons and takes no clicks.
/// </summary>
public sealed class WeaponShop : Component
{
    /// <summary>The opening scroll from the strip's bottom to its top, in seconds of scaled game time.</summary>
    public const float ScrollSeconds = 1f;
    /// <summary>The ad offer is drawn from the strip's cards after the first, at most this many.</summary>
    public const int AdCandidatesSkip = 1, AdCandidatesTake = 17;
    /// <summary>A scene with candidates offers one this often.</summary>
    public const float AdOfferChance = 0.9f;
    /// <summary>Salts the ad offer's own random stream (the right-hand shop's differs again).</summary>
    const long OfferSeedSalt = 0x0FFE_5EED_0A5D;
    /// <summary>The strip's alpha in the locked look.</summary>
    public const float LockedAlpha = 0.2f;

    /// <summary>The strip, top to bottom.</summary>
    public WeaponButton[] Buttons = [];
    public ScrollView? ScrollRect;
    /// <summary>The scroll view's visible area.</summary>
    public SceneObject? Viewport;
    /// <summary>Shown in the locked look.</summary>
    public SceneObject? Lock;
    /// <summary>The locked look.</summary>
    public bool DontShow;
    /// <summary>The shop of the right-hand player of a two-player scene.</summary>
    public bool IsRightSide;

    /// <summary>The template to put into the player's hands, or null to take the shop weapon away.</summary>
    public readonly Subject<Template?> EquipWeaponSubject = new();
    /// <summary>The weapon ID to remember as the player's choice, or -1 for none.</summary>
    public readonly Subject<int> SaveSelectedWeaponIdSubject = new();

    readonly CompositeDisposable subs = new();
    Saving? save;
    /// <summary>The card chosen last: selected, or waiting for its ad.</summary>
    WeaponButton? prevButton;

    /// <summary>The ID of the weapon the shop shows selected, or null.</summary>
    public int? SelectedWeaponId => prevButton.AsNullable() is { Selected: true } b ? b.ID : null;

    /// <summary>The ID of the weapon offered for a rewarded ad in this scene, or null when none is.</summary>
    public int? AdWeaponId
    {
        get
        {
            foreach (var b in Buttons)
                if (b.IsPickableForAd) return b.ID;
            return null;
        }
    }

    /// <summary>The strip's vertical scroll: 1 shows its top, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => ScrollRect.AsNullable() is { } view ? 1f - view.NormalizedPosition : 1f;
        set
        {
            if (ScrollRect.AsNullable() is { } view) view.NormalizedPosition = 1f - value;
        }
    }

    /// <summary>
    /// The scene starts: every card shows whether the player owns its weapon, then (unless locked) the saved choice is
    /// selected again and emitted, and perhaps one weapon is offered for an ad. A saved ID that no owned card has
    /// selects nothing and emits nothing (the strip scrolls in as without a choice).
    /// </summary>
    public void Init(Saving save, int selectedWeapon)
    {
        this.save = save;
        SceneObject.SetActive(true);
        foreach (var button in Buttons)
        {
            button.SetBought(Owns(button));
            if (IsRightSide) button.Flip();
            if (DontShow) button.DisableNameAndPrice();
        }
        if (DontShow)
        {
            Lock.AsNullable()?.SetActive(true);
            if (Viewport.AsNullable() is { } viewport)
            {
                var group = viewport.GetComponent<CanvasGroup>() ?? viewport.AddComponent<CanvasGroup>();
                group.Alpha = LockedAlpha;
                group.Interactable = false;
            }
            return;
        }
        subs.Add(Observable.Merge(Buttons.Select(static b => b.ObserveClick())).Subscribe(this, static (b, shop) => shop.OnClick(b)));
        var index = selectedWeapon > 0 ? IndexOfOwned(selectedWeapon) : -1;
        if (index < 0) StartRoutine(ScrollBottomToTop());
        else
        {
            prevButton = Buttons[index];
            Select(Buttons[index]);
            ScrollTo(index);
        }
        PickWeaponForAd();
    }

    /// <summary>
    /// The first card for <paramref name="id"/> an owned weapon has. A hand-edited choice of a weapon not owned
    /// selects nothing, or the preference would hand it out for free.
    /// </summary>
    int IndexOfOwned(int id)
    {
        for (var i = 0; i < Buttons.Length; i++)
            if (Buttons[i].ID == id) return Owns(Buttons[i]) ? i : -1;
        return -1;
    }

    /// <summary>A weapon that costs nothing (the sword) is every player's from the start: it is never "bought" for 0 skulls.</summary>
    bool Owns(WeaponButton button) => button.Price == 0 || save!.IsWeaponBought(button.ID);

    /// <summary>The other player of a match chose <paramref name="id"/>: its card shows it owned here too (and no ad is asked for it).</summary>
    public void SetBought(int id)
    {
        foreach (var button in Buttons)
        {
            if (button.IsBought || button.ID != id) continue;
            var wasSelected = button.Selected;
            button.SetBought(true);
            button.WithdrawAdOffer();
            if (wasSelected) button.Select();
            return;
        }
    }

    public void OnClick(WeaponButton item)
    {
        if (save is null) return;
        if (Owns(item) || item.IsPickableForAd) SelectDeselect(item);
        else Buy(item);
    }

    /// <summary>Selects <paramref name="item"/> (through its ad when it is the lent one), or takes it away when it was the one chosen.</summary>
    public void SelectDeselect(WeaponButton item)
    {
        prevButton.AsNullable()?.Unselect();
        if (item != prevButton)
        {
            prevButton = item;
            if (item.IsPickableForAd) SelectForAd(item);
            else Select(item);
            return;
        }
        RaiseDeselectedWeapon();
        prevButton = null;
    }

    /// <summary>Buys <paramref name="item"/> and selects it; too few skulls and the save flashes the counter instead.</summary>
    public void Buy(WeaponButton item)
    {
        if (save is null || !save.TryDebitSkulls(item.Price)) return;
        item.SetBought(true);
        save.OnBoughtWeapon(item.ID);
        SelectDeselect(item);
        SDK.BuyWeaponEvent(item.ID);
    }

    /// <summary>
    /// The lent weapon: selected at once when its ad was already watched in this scene, otherwise once a rewarded ad
    /// completes. An ad not watched to the end selects nothing; the card stays the last one chosen.
    /// </summary>
    public void SelectForAd(WeaponButton button)
    {
        if (button.Rewarded)
        {
            Select(button);
            return;
        }
        var id = button.ID;
        SDK.ShowReward(() => SDK.StartWeaponRewardEvent(id), () =>
        {
            // The reward may come when the scene has moved on.
            if (IsAlive && button.IsAlive) Select(button);
            SDK.GetWeaponRewardEvent(id);
        });
    }

    /// <summary>Scrolls so that card <paramref name="index"/> of the strip shows: position 1 − index / number of cards.</summary>
    public void ScrollTo(int index)
    {
        if (Buttons.Length > 0) VerticalNormalizedPosition = 1f - (float)index / Buttons.Length;
    }

    /// <summary>Nine scenes in ten, one weapon not owned among the 2nd to 18th cards, chosen at random, is offered for an ad.</summary>
    public void PickWeaponForAd()
    {
        var candidates = new List<WeaponButton>();
        var end = Math.Min(Buttons.Length, AdCandidatesSkip + AdCandidatesTake);
        for (var i = AdCandidatesSkip; i < end; i++)
            if (!Buttons[i].IsBought) candidates.Add(Buttons[i]);
        if (candidates.Count == 0) return;
        var random = OfferRandom();
        if (random.NextFloat() >= AdOfferChance) return;
        candidates[random.Range(0, candidates.Count)].PickableForAd(IsRightSide);
    }

    /// <summary>
    /// The offer's draws: a stream of their own, from the run's seed, this scene load and the side, so a scene replays
    /// from its seed whether or not the player owns enough weapons for an offer to be drawn (the fight's draws come
    /// from the game's source and do not shift).
    /// </summary>
    RandomSource OfferRandom() =>
        new(Runtime.Random.Seed ^ OfferSeedSalt ^ ((long)Runtime.Scenes.LoadCount << 8) ^ (IsRightSide ? 1L : 0L));

    void Select(WeaponButton item)
    {
        item.Select();
        EquipWeaponSubject.OnNext(item.Prefab);
        // A weapon lent for an ad is equipped but never remembered.
        if (!item.IsPickableForAd) SaveSelectedWeaponIdSubject.OnNext(item.ID);
    }

    void RaiseDeselectedWeapon()
    {
        SaveSelectedWeaponIdSubject.OnNext(-1);
        EquipWeaponSubject.OnNext(null);
    }

    /// <summary>The strip scrolls from its bottom to its top in one second of scaled game time, and rests at the top.</summary>
    IEnumerator ScrollBottomToTop()
    {
        for (var elapsed = 0f; elapsed < ScrollSeconds; elapsed += Runtime.Clock.DeltaTime)
        {
            VerticalNormalizedPosition = Math.Clamp(elapsed / ScrollSeconds, 0f, 1f);
            yield return null;
        }
        VerticalNormalizedPosition = 1f;
    }

    protected override void OnDestroy()
    {
        subs.Dispose();
        EquipWeaponSubject.OnCompleted();
        EquipWeaponSubject.Dispose();
        SaveSelectedWeaponIdSubject.OnCompleted();
        SaveSelectedWeaponIdSubject.Dispose();
    }
}
