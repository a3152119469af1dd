/*
 * Drives the skin shop by clicks and direct calls on a level built by LevelFixture, then reads
 * back its panel, price button, preview camera, save data and log lines. A typical test opens the
 * shop with OpenShop, moves to a skin with Browse, acts on the price button and runs frames until
 * the result can be seen. OpenShop runs a single frame, so tests that check final sizes or camera
 * places run TweensDone first. The last test uses TestGame instead, loads scene 2 and follows a
 * purchase into the next load of that scene.
 */
using System.Numerics;
using Code;
using Code.Data;
using Code.UI;
using Flailwork.Content;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>
/// The skin shop on a real level screen: its button looks, browsing, buying for skulls or an ad, the open and close
/// tweens on the driven clock, and a purchase in a real level swapping the player's fighter.
/// </summary>
public sealed class SkinShopTests
{
    /// <summary>
    /// A tenth of a second past the ad's loading time, which is six frames of 1/60 s, so the
    /// service has an ad to show when the shop asks for one.
    /// </summary>
    const double AdReady = LocalAdService.LoadSeconds + 0.1;
    /// <summary>Longer than every tween of an opening or a closing.</summary>
    const double TweensDone = 0.3;

    static readonly Colors colors = Colors.Default;
    /// <summary>
    /// Must stay above gold and squid: static initialisers run in the order they are written, and
    /// both look their index up here.
    /// </summary>
    static readonly Skins skins = Skins.Default;
    /// <summary>
    /// Index 3 in the default list, and squid is 6. The tests use these both as shop positions and
    /// as the ids that are saved, emitted and logged.
    /// </summary>
    static readonly int gold = skins.IndexOf("gold");
    static readonly int squid = skins.IndexOf("squid");

    /// <summary>
    /// Expects a closed shop, because the same button also closes an open one. One frame is enough
    /// for IsOpen but not for the tweens, so a caller that needs the final layout runs TweensDone
    /// itself.
    /// </summary>
    internal static SkinShop OpenShop(LevelFixture level)
    {
        var shop = level.UI.SkinShop!;
        LevelFixture.Click(shop.OpenButton);
        level.Game.Frames(1);
        Assert.True(shop.IsOpen);
        return shop;
    }

    /// <summary>
    /// Moves right only: with a target at or left of the current skin it does nothing. Index
    /// changes inside the call, so no frames are needed between steps. The target must be at most
    /// skins.Count - 1, since the shop stops at the last skin and the loop would then never end.
    /// </summary>
    static void Browse(SkinShop shop, int to)
    {
        while (shop.Index < to) shop.MoveSkinCamera(SkinShop.Step);
    }

    static SkinPriceButton Price(SkinShop shop) => shop.PriceButton!;
    static Color ImageColor(SkinShop shop) => Price(shop).Image!.Color;

    /// <summary>
    /// Looks at the whole parent chain, so a part that is active itself but sits under a hidden
    /// parent counts as not shown. A missing part counts as not shown too.
    /// </summary>
    static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Gives the empty string for a hidden label even when it still carries text from an earlier
    /// look.
    /// </summary>
    static string ShownLabel(SkinShop shop) => Shown(Price(shop).Label) ? Price(shop).Label!.Value : "";

    // ---- the price button ----------------------------------------------------------------------

    public static TheoryData<string, string, bool, bool, bool, string> Looks => new()
    {
        // look, image colour, price shown, label shown, ad badge shown, label text
        { "price", "Button", true, true, false, "购买" },
        { "selected", "Green", false, true, false, "已选" },
        { "deselected", "Button", false, true, false, "Select" },
        { "ad", "Yellow", false, false, true, "" },
    };

    /// <summary>
    /// Runs once for each row of Looks. The row's first value picks the setter to call, and the
    /// rest say what must be seen one frame later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_look_of_the_price_button_has_its_colour_parts_and_word(string look, string color, bool price, bool label, bool ad, string word)
    {
        using var level = new LevelFixture();
        var button = Price(OpenShop(level));
        // Start from a different look, so each one sets everything afresh.
        if (look == "ad") button.SetPrice(300);
        else button.SetAd();
        switch (look)
        {
            case "price": button.SetPrice(300); break;
            case "selected": button.SetSelected(); break;
            case "deselected": button.SetDeselected(); break;
            default: button.SetAd(); break;
        }
        level.Game.Frames(1);

        // Colour names stand in for the real values, so the rows hold plain strings; any name but
        // Green and Yellow means the ordinary button colour.
        var expected = color switch { "Green" => colors.Green, "Yellow" => colors.Yellow, _ => colors.Button };
        Assert.Equal(expected, button.Image!.Color);
        Assert.Equal(price, Shown(button.Price));
        Assert.Equal(label, Shown(button.Label));
        Assert.Equal(ad, button.AdLabel!.ActiveInHierarchy);
        // Texts are compared only for parts that are shown, so a hidden label or price may keep
        // whatever the look before it wrote.
        if (label) Assert.Equal(word, button.Label!.Value);
        if (price) Assert.Equal("300", button.Price!.Value);
    }

    // ---- browsing ------------------------------------------------------------------------------

    [Fact]
    public void On_a_touch_screen_the_stick_and_grab_button_are_put_away_while_the_panel_is_open()
    {
        using var level = new LevelFixture(configure: o => o.IsTouch = true);
        // With IsTouch set the level's input is the mobile one, which owns the stick and the grab
        // button; with another kind of input this cast throws.
        var touch = (Code.Input.InputMobile)level.Input;
        var shop = OpenShop(level);
        Assert.False(touch.Joystick!.Enabled);
        Assert.False(touch.GrabButton!.Enabled);
        // OpenClose toggles, so on the open shop it closes. The controls are checked again after
        // the closing tweens have run out.
        shop.OpenClose();
        level.Game.RunFor(TweensDone);
        Assert.True(touch.Joystick.Enabled);
        Assert.True(touch.GrabButton.Enabled);
    }

    [Fact]
    public void Browsing_stops_at_both_ends_and_two_quick_clicks_land_two_skins_further()
    {
        using var level = new LevelFixture();
        var shop = OpenShop(level);
        var camera = shop.Preview!.Camera!.Transform;
        // The camera's place on skin 0, from which the later distances are measured.
        var start = camera.Position;

        // A step left from skin 0 must change neither the index, the camera nor the look, and the
        // left arrow is dimmed to show the end of the row.
        shop.MoveSkinCamera(-SkinShop.Step);
        level.Game.RunFor(TweensDone);
        Assert.Equal(0, shop.Index);
        Assert.Equal(start, camera.Position);
        Assert.Equal(SkinPriceButton.Look.Selected, Price(shop).Current);
        Assert.Equal(SkinShop.DimArrowAlpha, shop.LeftArrow!.Color.A);

        // Two clicks in one frame: the first move is completed before the second starts.
        LevelFixture.Click(shop.RightArrow!.SceneObject.GetComponentInParent<Button>());
        // The arrow is an image under its button, so the click goes to the Button found among its
        // parents.
        LevelFixture.Click(shop.RightArrow!.SceneObject.GetComponentInParent<Button>());
        level.Game.RunFor(TweensDone);
        Assert.Equal(2, shop.Index);
        // Exactly two spacings from the start: a second move that set out from wherever the first
        // had got to in that frame would end short of this.
        Assert.Equal(start.X + 2 * SkinRenderer.Spacing, camera.Position.X, 4);
        Assert.Equal(1f, shop.LeftArrow.Color.A);

        // With eight skins this goes from index 2 to 7. One more step right must then leave index,
        // camera and look as they were.
        Browse(shop, skins.Count - 1);
        level.Game.RunFor(TweensDone);
        var last = camera.Position;
        var look = Price(shop).Current;
        shop.MoveSkinCamera(SkinShop.Step);
        level.Game.RunFor(TweensDone);
        Assert.Equal(skins.Count - 1, shop.Index);
        Assert.Equal(last, camera.Position);
        Assert.Equal(look, Price(shop).Current);
        Assert.Equal(SkinShop.DimArrowAlpha, shop.RightArrow.Color.A);
        // Ties the index to the camera: skin i sits i spacings right of skin 0, so the last of
        // eight is seven spacings away.
        Assert.Equal(start.X + (skins.Count - 1) * SkinRenderer.Spacing, last.X, 4);
    }

    [Fact]
    public void Skin_zero_never_shows_a_price_and_a_click_on_selected_changes_nothing()
    {
        using var level = new LevelFixture();
        var shop = OpenShop(level);
        // Nothing is bought, yet skin 0 shows as selected: it counts as owned without an entry in
        // the save.
        Assert.Empty(level.Save.BoughtSkins);
        Assert.Equal(SkinPriceButton.Look.Selected, Price(shop).Current);
        Assert.Equal("已选", ShownLabel(shop));
        // Enough for a 300 skin, so a click that wrongly bought something would show in the skull
        // count.
        level.Save.Skulls = 1000;
        var emitted = new List<int>();
        using var watch = level.UI.SelectSkinSubject.Subscribe(id => emitted.Add(id));
        // Counts lines of every level, so the click must log nothing whatever.
        var lines = level.Game.Lines.Count;

        LevelFixture.Click(Price(shop).GetComponent<Button>());
        level.Game.Frames(1);

        Assert.Equal(1000, level.Save.Skulls);
        Assert.Empty(emitted);
        Assert.Equal(lines, level.Game.Lines.Count);
        Assert.Equal(SkinPriceButton.Look.Selected, Price(shop).Current);

        // Wearing another skin, skin 0 offers "Select" (still no price), and a stale choice wears skin 0.
        level.Save.OnBoughtSkin(gold);
        Prefs.SelectedSkin = gold;
        // Writing the preference directly does not go through the shop, so the button is refreshed
        // by hand before its look is read.
        shop.UpdatePriceButton();
        Assert.Equal(SkinPriceButton.Look.Deselected, Price(shop).Current);
        // Far past the last index of 7, as a saved choice might be if it did not fit the list.
        Prefs.SelectedSkin = 99;
        shop.UpdatePriceButton();
        Assert.Equal(SkinPriceButton.Look.Selected, Price(shop).Current);
    }

    // ---- buying for skulls ---------------------------------------------------------------------

    [Theory]
    [InlineData(299)]
    [InlineData(300)]
    public void A_300_skin_with_299_or_300_skulls(int skulls)
    {
        // The two cases sit either side of the price. With 299 the purchase is refused and nothing
        // may change but the signal; with 300, exactly enough, it goes through and leaves 0.
        using var level = new LevelFixture();
        level.Save.Skulls = skulls;
        var shop = OpenShop(level);
        Browse(shop, gold);
        Assert.Equal(300, shop.Price);
        Assert.Equal(SkinPriceButton.Look.Price, Price(shop).Current);
        // On the price look, green means the skin can be paid for, and the comparison includes
        // equality: 300 skulls for a price of 300 is green.
        Assert.Equal(skulls >= 300 ? colors.Green : colors.Button, ImageColor(shop));
        var notEnough = 0;
        // Both subscriptions are made before the click, so that signals sent during the click
        // itself are counted.
        using var signal = level.Save.NotEnoughSkullsSubject.Subscribe(_ => notEnough++);
        var emitted = new List<int>();
        using var watch = level.UI.SelectSkinSubject.Subscribe(id => emitted.Add(id));

        shop.OnPriceButtonClick();
        level.Game.Frames(2);

        if (skulls < 300)
        {
            // A refusal gives one signal and leaves skulls, ownership, the worn skin, the look and
            // the log without a trace of a purchase.
            Assert.Equal(1, notEnough);
            Assert.Equal(299, level.Save.Skulls);
            Assert.False(level.Save.IsSkinBought(gold));
            Assert.Empty(emitted);
            Assert.Equal(0, Prefs.SelectedSkin);
            Assert.Equal(SkinPriceButton.Look.Price, Price(shop).Current);
            Assert.DoesNotContain(level.Game.Infos, l => l.StartsWith("buy_skin", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(0, notEnough);
        Assert.Equal(0, level.Save.Skulls);
        Assert.True(level.Save.IsSkinBought(gold));
        // The choice is sent once, with the skin's index; this list would also show a second or a
        // wrong one.
        Assert.Equal([gold], emitted);
        Assert.Equal(gold, Prefs.SelectedSkin);
        Assert.Equal("已选", ShownLabel(shop));
        Assert.Equal(colors.Green, ImageColor(shop));
        Assert.Contains($"buy_skin {gold}", level.Game.Infos);
        // The purchase reaches the level too: the player's object is now one built from the gold
        // fighter.
        Assert.Contains("Gold", level.Player.SceneObject.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Skull_changes_recolour_the_price_look_only()
    {
        using var level = new LevelFixture();
        level.Save.Skulls = 100;
        var shop = OpenShop(level);
        Browse(shop, gold);
        Assert.Equal(colors.Button, ImageColor(shop));
        // 100 + 250 = 350 covers the price of 300, and taking 300 leaves 50, which does not. No
        // frame runs in between, so the colour follows inside AddSkulls.
        level.Save.AddSkulls(250);
        Assert.Equal(colors.Green, ImageColor(shop));
        level.Save.AddSkulls(-300);
        Assert.Equal(colors.Button, ImageColor(shop));

        Browse(shop, squid);
        Assert.Equal(SkinPriceButton.Look.Ad, Price(shop).Current);
        // From 50 to 5050 skulls: an ad skin has no skull price to meet, so its yellow must stay.
        level.Save.AddSkulls(5000);
        Assert.Equal(colors.Yellow, ImageColor(shop));
        while (shop.Index > 0) shop.MoveSkinCamera(-SkinShop.Step);
        // Back on skin 0 the count goes down to 50 and up to 51, and the selected look keeps its
        // green through both changes.
        level.Save.AddSkulls(-5000);
        level.Save.AddSkulls(1);
        Assert.Equal(colors.Green, ImageColor(shop));
        Assert.Equal(SkinPriceButton.Look.Selected, Price(shop).Current);
    }

    // ---- unlocking by an ad --------------------------------------------------------------------

    [Theory]
    [InlineData("completed")]
    [InlineData("closed early")]
    [InlineData("not ready")]
    public void An_ad_skin_is_owned_and_worn_only_after_the_reward(string how)
    {
        using var level = new LevelFixture(configure: o =>
        {
            // The options are set before the game is built. Escape from the input script ends the
            // ad before its reward, while Never leaves the shop with no ad to start.
            if (how == "closed early") o.InputScript = InputScript.Parse("ESCAPE:4");
            if (how == "not ready") o.Ads = AdBehaviour.Never;
        });
        level.Game.RunFor(AdReady);
        var shop = OpenShop(level);
        Browse(shop, squid);
        Assert.Equal(SkinPriceButton.Look.Ad, Price(shop).Current);
        Assert.Equal(colors.Yellow, ImageColor(shop));
        Assert.False(Shown(Price(shop).Price) || Shown(Price(shop).Label));

        shop.OnPriceButtonClick();
        // The ad's whole running time and a second more, so the completed case has its reward by
        // the time of the checks.
        level.Game.RunFor(LocalAdService.RewardedSeconds + 1);

        var rewarded = how == "completed";
        Assert.Equal(rewarded, level.Save.IsSkinBought(squid));
        Assert.Equal(rewarded ? squid : 0, Prefs.SelectedSkin);
        Assert.Equal(rewarded, level.Player.SceneObject.Name.Contains("Squid", StringComparison.Ordinal));
        // An ad closed early has still started, so the start line is missing only where none was
        // ready; the reward line needs the ad to be watched to the end.
        Assert.Equal(how != "not ready", level.Game.Infos.Contains($"reward_start_skin {squid}"));
        Assert.Equal(rewarded, level.Game.Infos.Contains($"reward_get_skin {squid}"));
        if (!rewarded)
        {
            Assert.Equal(SkinPriceButton.Look.Ad, Price(shop).Current);
            return;
        }
        Assert.Equal("已选", ShownLabel(shop));
        var infos = level.Game.Infos;
        Assert.True(infos.IndexOf($"buy_skin {squid}") < infos.IndexOf($"reward_get_skin {squid}"));

        // The next opening shows it as owned: "Select" once another skin is worn.
        LevelFixture.Click(shop.OpenButton);
        // The click above closes the shop, and the closing is run to its end before the worn skin
        // is changed.
        level.Game.RunFor(TweensDone);
        Prefs.SelectedSkin = 0;
        LevelFixture.Click(shop.OpenButton);
        level.Game.Frames(1);
        // A new opening begins on skin 0, so the squid has to be browsed to again.
        Browse(shop, squid);
        Assert.Equal(SkinPriceButton.Look.Deselected, Price(shop).Current);
    }

    // ---- opening and closing -------------------------------------------------------------------

    [Fact]
    public void Opening_grows_the_shop_with_a_fresh_preview_and_closing_shrinks_it_and_drops_the_preview()
    {
        using var level = new LevelFixture();
        var shop = level.UI.SkinShop!;
        var rect = shop.RectTransform!;
        Assert.Equal(SkinShop.ClosedSize, rect.SizeDelta);
        Assert.False(shop.MainGroup!.SceneObject.ActiveSelf);

        LevelFixture.Click(shop.OpenButton);
        level.Game.RunFor(TweensDone);
        Assert.Equal(SkinShop.OpenSize, rect.SizeDelta);
        Assert.Equal(1f, shop.MainGroup.Alpha);
        // The button swaps its pictures by alpha: the helmet fades out as the cross fades in, and
        // closing turns this round.
        Assert.Equal(0f, shop.ImageHelmet!.Color.A);
        Assert.Equal(1f, shop.ImageCross!.Color.A);
        Assert.False(shop.Label!.ActiveSelf);
        Assert.Contains("open_skin_shop", level.Game.Infos);
        var first = shop.Preview!;
        // The panel's image draws what this preview's own camera sees, so each new preview has to
        // be connected to it again.
        Assert.Same(first.PreviewCamera, shop.PreviewImage!.Camera);
        // Leaves skin 0 on purpose, so that the return to index 0 at the next opening can be told
        // from never having moved.
        shop.MoveSkinCamera(SkinShop.Step);

        LevelFixture.Click(shop.OpenButton);
        level.Game.RunFor(TweensDone);
        Assert.False(shop.IsOpen);
        Assert.Equal(SkinShop.ClosedSize, rect.SizeDelta);
        Assert.False(shop.MainGroup.SceneObject.ActiveSelf);
        Assert.Equal(1f, shop.ImageHelmet.Color.A);
        Assert.Equal(0f, shop.ImageCross.Color.A);
        Assert.False(first.IsAlive);
        Assert.Null(shop.Preview);
        // Closed, the arrows and the price button no longer answer.
        LevelFixture.Click(shop.RightArrow!.SceneObject.GetComponentInParent<Button>());
        Assert.Equal(1, shop.Index);

        // Every opening starts again on skin 0 with a new preview; the label stays hidden.
        LevelFixture.Click(shop.OpenButton);
        level.Game.RunFor(TweensDone);
        Assert.Equal(0, shop.Index);
        Assert.NotSame(first, shop.Preview);
        Assert.False(shop.Label.ActiveSelf);
        // One renderer in the scene shows that the first preview was really destroyed and not
        // merely let go of.
        Assert.Single(level.Scene.FindObjectsOfType<SkinRenderer>());

        // Play begins with the shop open: the shop and its preview go with the menu look.
        var last = shop.Preview!;
        // Starting play must destroy the open shop as well as its preview, and do so without
        // logging an error.
        level.Start();
        level.Game.Frames(1);
        Assert.False(shop.IsAlive);
        Assert.False(last.IsAlive);
        Assert.Empty(level.Scene.FindObjectsOfType<SkinRenderer>());
        Assert.Empty(level.Game.Errors);
    }

    // ---- in a real level -----------------------------------------------------------------------

    [Fact]
    public void Buying_through_the_shop_in_a_real_level_swaps_the_fighter_and_the_next_start_wears_it()
    {
        using var game = new TestGame();
        // Written to the save before the scene loads, and after TestGame has reset the process
        // state, which would otherwise wipe it.
        LocalStorage.Get().Skulls = 1000;
        game.Runtime.LoadSceneNow(2);
        game.Frames(2);
        var controller = game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!;
        var shop = controller.UI!.SkinShop!;
        var old = controller.Player!;

        LevelFixture.Click(shop.OpenButton);
        game.Frames(1);
        // Three clicks with no frame between them, from skin 0 to gold at index 3.
        for (var i = 0; i < gold; i++) LevelFixture.Click(shop.RightArrow!.SceneObject.GetComponentInParent<Button>());
        LevelFixture.Click(shop.PriceButton!.GetComponent<Button>());
        game.Frames(1);

        Assert.False(old.IsAlive);
        Assert.Contains("Gold", controller.Player!.SceneObject.Name, StringComparison.Ordinal);
        Assert.True(controller.Player.IsPlayer);
        // 1000 less the gold skin's price of 300.
        Assert.Equal(700, LocalStorage.Get().Skulls);
        // Read under the stored key itself, and then from the setup report, so both must agree
        // with what the shop chose.
        Assert.Equal(gold, game.Runtime.Preferences.GetInt("picked_skin", 0));
        Assert.Equal(gold, GameSetup.Report(game.Runtime)["selectedSkin"]!.GetValue<int>());

        game.Runtime.LoadSceneNow(2);
        game.Frames(2);
        // Loading builds a new scene, so the controller is looked up afresh; the gold fighter here
        // can only come from the stored choice.
        var next = game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!;
        Assert.Contains("Gold", next.Player!.SceneObject.Name, StringComparison.Ordinal);
        // Exactly one player: the new fighter replaces the default one and does not stand beside
        // it.
        Assert.Single(game.Runtime.Scenes.Active!.FindObjectsOfType<Stickman>(), f => f.IsPlayer);
        Assert.Empty(game.Errors);
    }
}
