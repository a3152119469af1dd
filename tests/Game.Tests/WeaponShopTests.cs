/*
 * Drives the weapon shop through its cards and checks what it emits, charges, stores and shows,
 * first alone on a bare canvas and then inside loaded levels. ShopFixture starts a game, fills the
 * save, builds the shop and records both of its streams in one list; a test then usually calls
 * Init, clicks cards and compares that list with the save and the look of the cards. The scene
 * tests write the save and preferences first, load a level or arena after that, and click cards by
 * name on its canvas. Save and preferences are reached through statics, so both set-ups create the
 * game before they fill them.
 */
using Code;
using Code.Data;
using Code.UI;
using Flailwork.Content;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>A weapon shop built by its layout on a canvas of the fixture scene, with what it emits recorded.</summary>
internal sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// The save is filled before the shop is built, and the subscriptions stand before Init, so
    /// whatever Init emits is recorded as well. Init is left to the test because the saved choice
    /// differs from one to the next; a test that cares only about clicks clears Emitted after it.
    /// </summary>
    public ShopFixture(int skulls = 0, int[]? owned = null, bool isRightSide = false, bool dontShow = false, Action<RuntimeOptions>? configure = null)
    {
        Game = new TestGame(configure);
        Scene = Game.LoadFixtureScene();
        SDK.Init(null);
        Save = LocalStorage.Get();
        Save.Skulls = skulls;
        Save.BoughtWepons.AddRange(owned ?? []);
        var canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The arena flag and the side get the same value, so this fixture builds either a left
        // shop without the arena flag or a right shop with it.
        Shop = WeaponShopLayout.Build(canvas, arena: isRightSide, touch: false, isRightSide);
        Shop.DontShow = dontShow;
        // Both subscriptions append to the same list, which lets a test check the order between
        // the streams: equipping the bat gives "Bat" and then 2.
        Shop.EquipWeaponSubject.Subscribe(w => Emitted.Add(w?.Name ?? "none"));
        Shop.SaveSelectedWeaponIdSubject.Subscribe(id => Emitted.Add(id));
        Save.NotEnoughSkullsSubject.Subscribe(_ => NotEnough++);
    }

    public TestGame Game { get; }
    public Scene Scene { get; }
    public Saving Save { get; }
    public WeaponShop Shop { get; }
    /// <summary>Both streams in order: a template's name ("none" for null) or an ID.</summary>
    public List<object> Emitted { get; } = [];
    public int NotEnough { get; private set; }

    /// <summary>
    /// The choice is a weapon ID, not a place in the strip. The default 0 matches no card, so
    /// nothing is selected.
    /// </summary>
    public void Init(int selected = 0) => Shop.Init(Save, selected);

    /// <summary>
    /// Single throws when no card or more than one has the ID, so a wrong ID fails here and not in
    /// a later assertion.
    /// </summary>
    public WeaponButton Card(int id) => Shop.Buttons.Single(b => b.ID == id);

    public int IndexOf(int id) => Array.IndexOf(Shop.Buttons, Card(id));

    /// <summary>A click through the card's button, as the UI delivers it.</summary>
    public void Click(int id) => Card(id).Button!.OnClickSubject.OnNext(Unit.Default);

    /// <summary>A card that is neither owned nor already offered, to offer for an ad by hand.</summary>
    public WeaponButton FreeCard() => Shop.Buttons.Skip(1).First(b => !b.IsBought && !b.IsPickableForAd);

    public void Dispose() => Game.Dispose();
}

public sealed class WeaponShopTests
{
    static readonly Colors colors = Colors.Default;

    /// <summary>Steps: sold, owned, ad (left), adRight, select, unselect, lock. Then the look: image, name, price, close, ad badge (child shown).</summary>
    [Theory]
    [InlineData("sold", "DarkGrey", "Button", true, false, "-")]
    [InlineData("owned", "DarkGrey", "Button", false, false, "-")]
    [InlineData("sold,ad", "Yellow", "DarkGrey", false, false, "left")]
    [InlineData("sold,adRight", "Yellow", "DarkGrey", false, false, "right")]
    [InlineData("sold,ad,select,unselect", "Yellow", "DarkGrey", false, false, "-")]
    [InlineData("owned,select", "Green", "DarkGrey", false, true, "-")]
    [InlineData("sold,select", "Green", "DarkGrey", true, true, "-")]
    [InlineData("owned,select,unselect", "DarkGrey", "Button", false, false, "-")]
    [InlineData("sold,lock", "DarkGrey", "hidden", false, false, "-")]
    public void A_card_shows_the_look_of_its_last_change(string steps, string image, string name, bool price, bool close, string badge)
    {
        using var shop = new ShopFixture();
        // The 3 is a place in the strip, not an ID. Init is not called, so the steps start from
        // the card as the layout built it.
        var card = shop.Shop.Buttons[3];
        // The steps act on the same card from left to right and only the final look is checked.
        // After "sold,ad,select,unselect" the image is yellow again, but the badge that the ad
        // step showed stays gone.
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "sold": card.SetBought(false); break;
                case "owned": card.SetBought(true); break;
                case "ad": card.PickableForAd(false); break;
                case "adRight": card.PickableForAd(true); break;
                case "select": card.Select(); break;
                case "unselect": card.Unselect(); break;
                case "lock": card.DisableNameAndPrice(); break;
            }
        }
        Assert.Equal(Named(image), card.Button!.GetComponent<Image>()!.Color);
        // A hidden name is checked only for being inactive; its colour is then of no interest.
        if (name == "hidden") Assert.False(card.NameText!.SceneObject.ActiveSelf);
        else Assert.Equal(Named(name), card.NameText!.Color);
        Assert.Equal(price, card.PriceText!.SceneObject.ActiveSelf);
        Assert.Equal(close, card.Close!.ActiveSelf);
        Assert.Equal(badge != "-", card.Ad!.ActiveSelf);
        // Rewarded is expected to be true on every card without a badge, even one that is merely
        // for sale, so it does not tell that an ad was watched.
        Assert.Equal(badge != "-", !card.Rewarded);
        if (badge != "-")
        {
            Assert.Equal(badge == "left", card.Ad.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.Equal(badge == "right", card.Ad.Transform.GetChild(1).SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// A name that is not listed falls through to the button colour, which is how "Button" in the
    /// table is resolved.
    /// </summary>
    static Color Named(string name) => name switch
    {
        "Green" => colors.Green,
        "Yellow" => colors.Yellow,
        "DarkGrey" => colors.DarkGrey,
        _ => colors.Button,
    };

    [Fact]
    public void The_strip_holds_every_shop_weapon_in_price_order_each_card_named_by_its_ID()
    {
        using var shop = new ShopFixture();
        var cards = shop.Shop.Buttons;
        Assert.Equal(WeaponTemplates.All.Length, cards.Length);
        Assert.Equal(WeaponTemplates.All, cards.Select(c => c.Prefab));
        // Order sorts a copy of the prices, so equality means the strip itself already ascends;
        // equal prices next to each other are allowed.
        Assert.Equal(cards.Select(c => c.Price).Order(), cards.Select(c => c.Price));
        Assert.Equal(cards.Length, cards.Select(c => c.ID).Distinct().Count());
        Assert.All(cards, c => Assert.Equal($"Weapon_{c.ID}", c.SceneObject.Name));
        Assert.Equal(50, shop.Card(2).Price);
        Assert.Equal("Bat", shop.Card(2).Name);
        // The pictures are dormant copies: no weapon of the scene, no body in its physics.
        Assert.Empty(shop.Scene.FindObjectsOfType<Code.Weapon.Weapon>());
        Assert.False(shop.Scene.HasPhysics);
        Assert.All(cards, c => Assert.True(c.Weapon!.GetComponent<ShapePicture>()!.SourceSize.X > 0));
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(49, false)]
    public void Buying_with_exactly_enough_leaves_0_and_one_skull_short_buys_nothing(int skulls, bool bought)
    {
        using var shop = new ShopFixture(skulls);
        shop.Init();
        shop.Emitted.Clear();
        shop.Click(2);
        // The bat costs 50: 50 skulls leave 0, while 49 stay 49 and raise the not-enough signal
        // once.
        Assert.Equal(bought ? 0 : skulls, shop.Save.Skulls);
        Assert.Equal(bought ? [2] : [], shop.Save.BoughtWepons);
        Assert.Equal(bought ? 0 : 1, shop.NotEnough);
        Assert.Equal(bought ? ["Bat", 2] : [], shop.Emitted);
        Assert.Equal(bought, shop.Card(2).Selected);
        Assert.Equal(!bought, shop.Card(2).PriceText!.SceneObject.ActiveSelf);
        Assert.Equal(bought, shop.Game.Infos.Contains("buy_weapon 2"));
        // This reads the stored text and not the live save object, so it shows that the purchase
        // was written out at once.
        if (bought) Assert.Contains("\"BoughtWepons\":[2]", Prefs.Store.GetString("_data", ""), StringComparison.Ordinal);
    }

    [Fact]
    public void The_free_sword_is_owned_from_the_start_and_taking_it_buys_nothing()
    {
        using var shop = new ShopFixture(skulls: 0);
        shop.Init();
        Assert.True(shop.Card(1).IsBought);
        shop.Click(1);
        Assert.True(shop.Card(1).Selected);
        Assert.Equal(["Sword", 1], shop.Emitted);
        // With 0 skulls and an empty bought list, the sword can only count as owned by the shop's
        // own rule, and taking it must not add it to that list.
        Assert.Empty(shop.Save.BoughtWepons);
        Assert.DoesNotContain("buy_weapon 1", shop.Game.Infos);
        Assert.Equal(0, shop.NotEnough);
    }

    [Fact]
    public void Buying_selects_the_new_weapon_and_unselects_the_one_before()
    {
        using var shop = new ShopFixture(skulls: 100, owned: [3]);
        shop.Init(selected: 3);
        Assert.True(shop.Card(3).Selected);
        shop.Emitted.Clear();
        shop.Click(2);
        Assert.False(shop.Card(3).Selected);
        Assert.True(shop.Card(2).Selected);
        // The staff loses its selection without a -1 or "none" of its own; a switch from one
        // weapon to another emits only the new pair.
        Assert.Equal(["Bat", 2], shop.Emitted);
        Assert.Equal(2, shop.Shop.SelectedWeaponId);
    }

    [Fact]
    public void Clicking_the_selected_card_again_takes_the_weapon_away_and_once_more_gives_it_back()
    {
        using var shop = new ShopFixture(owned: [3]);
        shop.Init(selected: 3);
        shop.Emitted.Clear();
        shop.Click(3);
        // Taking away emits in the opposite order to equipping: first the ID -1, then the null
        // template, recorded as "none". Init accepts -1 as no choice.
        Assert.Equal([-1, "none"], shop.Emitted);
        Assert.False(shop.Card(3).Selected);
        Assert.Null(shop.Shop.SelectedWeaponId);
        shop.Click(3);
        Assert.Equal([-1, "none", "Staff", 3], shop.Emitted);
        Assert.True(shop.Card(3).Selected);
    }

    [Fact]
    public void The_saved_choice_is_selected_again_and_emitted_and_scrolled_to()
    {
        using var shop = new ShopFixture(owned: [5]);
        shop.Init(selected: 5);
        Assert.Equal(["Spear", 5], shop.Emitted);
        Assert.True(shop.Card(5).Selected);
        var i = shop.IndexOf(5);
        // Position 1 is the top of the strip and 0 its bottom, so card i of n is expected at 1 -
        // i/n: the first card at 1, one halfway down at 0.5. The cast to float matters, since
        // integer division would make every i/n zero. The last argument is the number of decimals
        // compared.
        Assert.Equal(1f - (float)i / shop.Shop.Buttons.Length, shop.Shop.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// 0, -1 and 99 match no card, while 5 is a real card that is not owned here, so Init has to
    /// check ownership and not only that the ID exists.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(-1, new int[0])]
    [InlineData(99, new int[0])]
    [InlineData(5, new int[0])]
    public void No_choice_a_choice_no_card_has_or_one_not_owned_selects_nothing_and_the_strip_scrolls_up_from_its_bottom(int selected, int[] owned)
    {
        using var shop = new ShopFixture(owned: owned);
        shop.Init(selected);
        Assert.Empty(shop.Emitted);
        Assert.Null(shop.Shop.SelectedWeaponId);
        Assert.Equal(0f, shop.Shop.VerticalNormalizedPosition, 3);
        // Half a second of scaled time in: about half way; after one second: at the top and resting there.
        shop.Game.RunFor(0.5 / SDK.NormalTimeScale);
        Assert.InRange(shop.Shop.VerticalNormalizedPosition, 0.4f, 0.6f);
        // Together with the first run this makes 1.1 s of scaled time, past the end of the
        // one-second scroll, so the position is compared with 1 exactly. Dividing by the time
        // scale turns scaled seconds into the game-clock seconds that RunFor takes.
        shop.Game.RunFor(0.6 / SDK.NormalTimeScale);
        Assert.Equal(1f, shop.Shop.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_locked_shop_shows_its_lock_and_ignores_every_click_also_with_a_saved_choice()
    {
        // In an open shop both clicks would work, as weapon 3 is owned and 1000 skulls pay for the
        // bat, so only the lock can explain that nothing happens.
        using var shop = new ShopFixture(skulls: 1000, owned: [3], dontShow: true);
        shop.Init(selected: 3);
        shop.Click(3);
        shop.Click(2);
        Assert.Empty(shop.Emitted);
        Assert.Equal(1000, shop.Save.Skulls);
        Assert.All(shop.Shop.Buttons, b => Assert.False(b.Selected || b.IsPickableForAd || b.NameText!.SceneObject.ActiveSelf));
        Assert.True(shop.Shop.Lock!.ActiveSelf);
        Assert.Equal(WeaponShop.LockedAlpha, shop.Shop.Viewport!.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_right_side_shop_mirrors_every_picture_and_offers_with_the_badge_s_second_child()
    {
        using var shop = new ShopFixture(isRightSide: true);
        shop.Init();
        Assert.All(shop.Shop.Buttons, b =>
        {
            Assert.True(b.Weapon!.Transform.IsMirrored);
            Assert.EndsWith("_Right", b.SceneObject.Name, StringComparison.Ordinal);
        });
        // Init offers a card by chance and sometimes offers none; FreeCard then supplies one, so
        // the badge can be checked in either case.
        var offered = shop.Shop.Buttons.FirstOrDefault(b => b.IsPickableForAd) ?? shop.FreeCard();
        offered.PickableForAd(shop.Shop.IsRightSide);
        Assert.False(offered.Ad!.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(offered.Ad.Transform.GetChild(1).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_ad_offer_is_one_card_after_the_first_not_owned_about_nine_scenes_in_ten_and_none_when_all_are_owned()
    {
        using var shop = new ShopFixture();
        var offers = 0;
        const int Scenes = 60;
        // The offer is decided in Init, so each round loads a new scene and builds a new shop.
        // Nothing is bought in between, which keeps the choice of cards the same for every round.
        for (var n = 0; n < Scenes; n++)
        {
            var scene = shop.Game.LoadFixtureScene();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var s = WeaponShopLayout.Build(canvas, arena: false, touch: false, isRightSide: false);
            s.Init(shop.Save, 0);
            var offered = s.Buttons.Where(b => b.IsPickableForAd).ToList();
            Assert.True(offered.Count <= 1);
            Assert.False(s.Buttons[0].IsPickableForAd);
            offers += offered.Count;
        }
        // At nine in ten, 60 scenes give about 54 offers. The lower bound of 45 leaves room for
        // chance, and the upper bound of 59 demands at least one scene without an offer.
        Assert.InRange(offers, 45, Scenes - 1);

        var last = shop.Game.LoadFixtureScene().CreateObject("Canvas");
        last.AddComponent<Canvas>();
        var full = WeaponShopLayout.Build(last, arena: false, touch: false, isRightSide: false);
        // The IDs come from the built cards, so the save is filled after Build but still before
        // Init, which reads it. The first card is skipped because the loop has shown that it gets
        // no offer anyway.
        shop.Save.BoughtWepons.AddRange(full.Buttons.Skip(1).Select(b => b.ID));
        full.Init(shop.Save, 0);
        Assert.DoesNotContain(full.Buttons, b => b.IsPickableForAd);
    }

    /// <summary>
    /// The loading time of an ad and a small margin; tests let this much time pass before the click
    /// so that loading is over by then.
    /// </summary>
    const double AdReady = LocalAdService.LoadSeconds + 0.1;

    [Fact]
    public void A_watched_ad_equips_the_lent_weapon_without_remembering_it_and_it_goes_on_and_off_without_another_ad()
    {
        using var shop = new ShopFixture();
        shop.Init();
        var card = shop.Shop.Buttons.FirstOrDefault(b => b.IsPickableForAd) ?? shop.FreeCard();
        card.PickableForAd(false);
        shop.Game.RunFor(AdReady);
        shop.Click(card.ID);
        Assert.True(shop.Game.Ads.IsShowing);
        Assert.Contains($"reward_start_weapon {card.ID}", shop.Game.Infos);
        // The click only starts the ad; the weapon is given when the ad has run to its end.
        Assert.Empty(shop.Emitted);
        shop.Game.RunFor(LocalAdService.RewardedSeconds + 0.2);
        // Only the template's name arrives, without the ID that follows it for an owned weapon, so
        // the loan is not passed on as a choice to save.
        Assert.Equal([card.Prefab!.Name], shop.Emitted);
        Assert.Contains($"reward_get_weapon {card.ID}", shop.Game.Infos);
        Assert.True(card.Selected);
        Assert.Empty(shop.Save.BoughtWepons);

        // Off, and on again: no second ad.
        var shown = shop.Game.Ads.ShownCount;
        shop.Click(card.ID);
        shop.Click(card.ID);
        Assert.Equal(shown, shop.Game.Ads.ShownCount);
        // Taking the lent weapon off sends -1 and "none" as for an owned one, but putting it on
        // again still sends the name alone.
        Assert.Equal([card.Prefab.Name, -1, "none", card.Prefab.Name], shop.Emitted);
    }

    [Fact]
    public void An_ad_closed_early_or_never_ready_selects_nothing_and_the_weapon_held_before_stays()
    {
        // The escape key at 4 s has to fall after the click and before the ad's full length has
        // passed. If the loading or showing times change, this moment must be checked again. The
        // block ends this game before the next fixture starts its own.
        using (var shop = new ShopFixture(owned: [3], configure: o => o.InputScript = InputScript.Parse("ESCAPE:4")))
        {
            shop.Init(selected: 3);
            var card = shop.Shop.Buttons.FirstOrDefault(b => b.IsPickableForAd) ?? shop.FreeCard();
            card.PickableForAd(false);
            shop.Game.RunFor(AdReady);
            shop.Emitted.Clear();
            shop.Click(card.ID);
            Assert.True(shop.Game.Ads.IsShowing);
            shop.Game.RunFor(LocalAdService.RewardedSeconds + 1);
            Assert.False(shop.Game.Ads.IsShowing);
            Assert.Empty(shop.Emitted);
            Assert.False(card.Selected);
            // Card 3 ends up unselected although neither stream emitted anything, so a subscriber
            // still has the weapon it was last given.
            Assert.False(shop.Card(3).Selected);
            Assert.DoesNotContain(shop.Game.Infos, l => l.StartsWith("reward_get", StringComparison.Ordinal));
        }
        // Here no ad ever becomes ready, so the click on the offered card must pass without any
        // effect on the selection.
        using var never = new ShopFixture(configure: o => o.Ads = AdBehaviour.Never);
        never.Init();
        var offered = never.Shop.Buttons.FirstOrDefault(b => b.IsPickableForAd) ?? never.FreeCard();
        offered.PickableForAd(false);
        never.Game.RunFor(AdReady);
        never.Click(offered.ID);
        never.Game.RunFor(LocalAdService.RewardedSeconds + 1);
        Assert.Empty(never.Emitted);
        Assert.False(offered.Selected);
    }
}

/// <summary>The shops in real scenes: a campaign level's and an arena's two.</summary>
public sealed class WeaponShopSceneTests
{
    /// <summary>
    /// Creates the game and then fills the save, before any scene is loaded, so the shops find
    /// these values when they are set up. The buying tutorial is marked as already shown.
    /// </summary>
    static TestGame Saved(int level, int skulls, params int[] owned)
    {
        var game = new TestGame();
        var save = LocalStorage.Get();
        save.Level = level;
        save.Skulls = skulls;
        save.BoughtWepons.AddRange(owned);
        Prefs.IsWeaponBuyTutorShowed = true;
        return game;
    }

    /// <summary>
    /// Finds the button by its object name on the current canvas. Cards of a right-side shop end in
    /// "_Right", so in an arena "Weapon_2" means the card of the left shop.
    /// </summary>
    static void ClickCard(TestGame game, string name)
    {
        var button = game.Runtime.Ui.Canvas!.FindButton(name);
        Assert.NotNull(button);
        button.Click();
    }

    [Fact]
    public void In_level_9_a_click_on_the_bat_pays_50_stores_it_and_the_player_fights_with_it()
    {
        using var game = Saved(9, 500);
        game.Runtime.LoadSceneNow(9);
        // The strip has scrolled up to its top.
        game.RunFor(1.5);
        var level = (Code.Game)game.Runtime.Scenes.Active!.FindObjectOfType<GameBase>()!;
        Assert.True(level.UI!.IsWeaponShopShowed);
        ClickCard(game, "Weapon_2");
        Assert.Equal(450, LocalStorage.Get().Skulls);
        Assert.Equal([2], LocalStorage.Get().BoughtWepons);
        Assert.Equal(2, Prefs.SelectedWeapon);
        // The report shows the shop's choice while the shop is open; once the fight has begun the
        // same entry is null.
        Assert.Equal(2, (int)GameSetup.Report(game.Runtime)["selectedWeapon"]!);

        // Any input ends the menu. The two frames let the level enter the fight and put the bought
        // weapon into the player's hands before they are checked.
        level.Input!.Any();
        game.Frames(2);
        Assert.Equal(GamePhase.Fight, level.Phase);
        Assert.Equal(2, level.ShopWeapon1!.ID);
        Assert.True(level.Player!.Holds(level.ShopWeapon1));
        // The shop went with the menu look.
        Assert.Null(level.UI.WeaponShop.AsNullable());
        Assert.Null(GameSetup.Report(game.Runtime)["selectedWeapon"]);
    }

    [Fact]
    public void In_an_arena_each_shop_arms_its_own_player_remembers_its_choice_and_a_weapon_bought_shows_owned_in_the_other()
    {
        using var game = Saved(5, 100, 3);
        // Set before the arena loads, because the right shop takes its saved choice while the
        // scene starts. The left player has none, so the first shop starts without a selection.
        Prefs.SelectedWeaponP2 = 3;
        game.Runtime.LoadSceneNow(Statics.FirstArena);
        game.RunFor(1.5);
        var arena = (Game_PvP)game.Runtime.Scenes.Active!.FindObjectOfType<GameBase>()!;
        Assert.NotSame(arena.WeaponShop1, arena.WeaponShop2);
        Assert.True(arena.WeaponShop2!.IsRightSide);
        Assert.Equal(3, arena.WeaponShop2.SelectedWeaponId);
        Assert.Null(arena.WeaponShop1!.SelectedWeaponId);

        ClickCard(game, "Weapon_2");
        Assert.Equal(2, Prefs.SelectedWeaponP1);
        Assert.Equal(3, Prefs.SelectedWeaponP2);
        // The right shop was already built when the left one sold the bat, so its card must follow
        // the purchase without a reload.
        Assert.True(arena.WeaponShop2.Buttons.Single(b => b.ID == 2).IsBought);
        Assert.False(arena.WeaponShop2.Buttons.Single(b => b.ID == 2).PriceText!.SceneObject.ActiveSelf);
        game.Frames(2);
        // The search returns the weapons of the whole scene, so each check pairs an ID with the
        // player who must hold it: the bat on the left, the staff on the right.
        var held = game.Runtime.Scenes.Active!.FindObjectsOfType<Code.Weapon.Weapon>();
        Assert.Contains(held, w => w.ID == 2 && arena.P1!.Holds(w));
        Assert.Contains(held, w => w.ID == 3 && arena.P2!.Holds(w));
    }
}
