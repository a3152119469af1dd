/*
 * Starts a campaign level from prepared save data and checks when the weapon-buy overlay appears,
 * what it holds back while it is up and what ends it. Level seeds the preferences before the scene
 * starts, because the showing at start is decided from them. The tests then step the game with
 * RunFor or Frames and read the result from the UI, the input flag, the game report and Prefs.
 * Where the stored state rules that showing out, a test calls ShowWeaponBuyTutor itself.
 */
using Code;
using Code.Input;
using Code.UI;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>The one-time weapon-buy tutorial on a campaign level's screen, driven by its real controller.</summary>
public sealed class WeaponBuyTutorTests
{
    /// <summary>A level whose stored record and preferences are as given before the scene starts.</summary>
    static LevelFixture Level(int level = 9, int skulls = 100, int[]? owned = null, bool seen = false, int picked = 0,
        string? keys = null, string? dataDirectory = null)
    {
        return new LevelFixture(savedLevel: level, configure: o =>
        {
            // With a data directory, skulls, owned, seen and picked are not used: that state has
            // to come from the folder's files. Only the level is still passed on, as savedLevel.
            if (dataDirectory is null) o.Preferences = Store(level, skulls, owned ?? [], seen, picked);
            else o.DataDirectory = dataDirectory;
            if (keys is not null) o.InputScript = InputScript.Parse(keys);
        });
    }

    /// <summary>
    /// The two tutorial and choice keys are left unset for false and 0, so those defaults look like
    /// a player who never wrote them.
    /// </summary>
    static MemoryPreferenceStore Store(int level, int skulls, int[] owned, bool seen, int picked)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalStorage.Key, Record(level, skulls, owned));
        if (seen) store.SetInt("weapon_buy_tutor", 1);
        if (picked != 0) store.SetInt("picked_weapon", picked);
        return store;
    }

    /// <summary>
    /// The JSON is built by hand, so its names, including the spelling BoughtWepons, must match
    /// what the save reads. Level 9, 100 skulls and weapons 2 and 3 give "BoughtWepons":[2,3].
    /// </summary>
    static string Record(int level, int skulls, int[] owned) =>
        $"{{\"Level\":{level},\"Skulls\":{skulls},\"BoughtWepons\":[{string.Join(',', owned)}],\"BoughtSkins\":[]}}";

    static Code.Tutor.WeaponBuyTutor Tutor(LevelFixture level) => level.UI.WeaponBuyTutor!;

    /// <summary>
    /// An overlay that is gone gives null here, which fails the pattern and counts as not shown.
    /// </summary>
    static bool Shown(LevelFixture level) => level.UI.WeaponBuyTutor.AsNullable() is { IsShowing: true };

    /// <summary>
    /// Single throws unless exactly one card has the ID, so a missing or doubled card fails the
    /// test at once.
    /// </summary>
    static WeaponButton Card(LevelFixture level, int id) => level.UI.WeaponShop!.Buttons.Single(b => b.ID == id);

    /// <summary>
    /// Pushes straight into the click subject, so no pointer position or input script is involved.
    /// </summary>
    static void Click(LevelFixture level, int id) => Card(level, id).Button!.OnClickSubject.OnNext(Unit.Default);

    static bool ReportSaysShown(LevelFixture level) => (bool)GameSetup.Report(level.Game.Runtime)["ui"]!["weaponBuyTutor"]!;

    /// <summary>
    /// The first two rows meet every condition. The others each break just one: level 8, 99 skulls,
    /// weapon 2 owned, or already seen.
    /// </summary>
    [Theory]
    [InlineData(9, 100, "", false, true)]
    [InlineData(10, 2000, "", false, true)]
    [InlineData(8, 100, "", false, false)]
    [InlineData(9, 99, "", false, false)]
    [InlineData(9, 100, "2", false, false)]
    [InlineData(9, 100, "", true, false)]
    public void It_shows_once_to_a_player_past_level_8_with_100_skulls_and_no_weapon(int savedLevel, int skulls, string owned, bool seen, bool expected)
    {
        // Splitting an empty string yields one empty item, which int.Parse would reject, so no
        // weapons is handled apart.
        var ids = owned.Length == 0 ? [] : owned.Split(',').Select(int.Parse).ToArray();
        using var level = Level(savedLevel, skulls, ids, seen);
        Assert.Equal(expected, Shown(level));
        Assert.Equal(expected, level.Input.IsShowingTutor);
        Assert.Equal(expected, ReportSaysShown(level));
        var popups = GameSetup.Report(level.Game.Runtime)["ui"]!["popups"]!.AsArray().Select(p => (string)p!);
        Assert.Equal(expected, popups.Contains("WeaponBuyTutor"));
        // Recorded as seen exactly when it was shown (or already seen before).
        Assert.Equal(expected || seen, Prefs.IsWeaponBuyTutorShowed);
        // The objects that lead elsewhere are hidden only while it shows; the shop and the counter stay.
        foreach (var o in Tutor(level).ToHideUI) Assert.Equal(!expected, o.ActiveSelf);
        Assert.True(level.UI.WeaponShop!.SceneObject.ActiveInHierarchy);
        Assert.True(level.UI.SkullsText!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_screen_without_the_overlay_or_the_shop_shows_nothing_and_says_so()
    {
        // Marked as seen so that the start does not show it, leaving the calls below to decide.
        using var level = Level(seen: true);
        var tutor = level.UI.WeaponBuyTutor;
        // The two references are taken away in turn, and the overlay is put back before the shop
        // goes, so each refusal has a single cause.
        level.UI.WeaponBuyTutor = null;
        Assert.False(level.UI.ShowWeaponBuyTutor());
        level.UI.WeaponBuyTutor = tutor;
        var shop = level.UI.WeaponShop;
        level.UI.WeaponShop = null;
        Assert.False(level.UI.ShowWeaponBuyTutor());
        Assert.False(Shown(level));
        Assert.False(level.Input.IsShowingTutor);
        level.UI.WeaponShop = shop;
    }

    [Fact]
    public void While_it_shows_Space_and_clicks_off_the_shop_do_nothing_a_click_on_a_card_reaches_the_shop_and_ends_it_and_then_Space_starts()
    {
        // Space twice, a click where the settings gear is, the sword (the first card, never offered for an ad) put on
        // through the UI, then Space.
        using var level = Level(keys: "SPACE:0.5,SPACE:1,MOUSE@1848/72:1.2,BUTTON:Weapon_1:1.6,SPACE:2.2");
        // Stops at 1.4 s, after both Space presses and the click at 1.2 s but before the card at
        // 1.6 s.
        level.Game.RunFor(1.4);
        Assert.Equal(GamePhase.Menu, level.Controller.Phase);
        Assert.False(level.Player.CanMove);
        Assert.True(Shown(level));
        Assert.False(level.UI.PopupAggregator!.Settings!.SceneObject.ActiveInHierarchy);

        // Now at 1.8 s: the card press has ended the overlay, yet the phase is still Menu, so that
        // click did not also start the fight.
        level.Game.RunFor(0.4);
        Assert.False(Shown(level));
        Assert.False(level.Input.IsShowingTutor);
        Assert.Equal(1, level.UI.WeaponShop!.SelectedWeaponId);
        Assert.Equal(1, Prefs.SelectedWeapon);
        Assert.Equal(GamePhase.Menu, level.Controller.Phase);

        // Reaches 2.6 s, past the Space at 2.2 s.
        level.Game.RunFor(0.8);
        Assert.Equal(GamePhase.Fight, level.Controller.Phase);
        Assert.Null(level.UI.WeaponBuyTutor.AsNullable());
    }

    /// <summary>The first weapon ID out of the shop ends it: a weapon bought, an owned one selected, the choice cleared.</summary>
    [Theory]
    [InlineData("buy", 2)]
    [InlineData("select", 3)]
    [InlineData("deselect", -1)]
    public void The_first_choice_in_the_shop_ends_it_and_brings_the_hidden_objects_back(string choice, int remembered)
    {
        // Owning a weapon (or a restored choice) rules the controller's showing out: the screen shows it here.
        using var level = choice switch
        {
            "buy" => Level(),
            "select" => Level(owned: [3], seen: true),
            _ => Level(owned: [3], seen: true, picked: 3),
        };
        if (choice != "buy") Assert.True(level.UI.ShowWeaponBuyTutor());
        Assert.True(Shown(level));
        Assert.True(level.Input.IsShowingTutor);

        // Card 3 serves two cases: not yet picked, the click selects it and 3 is remembered;
        // already picked, the click takes it off and -1 is remembered.
        Click(level, choice == "buy" ? 2 : 3);
        Assert.Equal(remembered, Prefs.SelectedWeapon);
        Assert.False(Shown(level));
        Assert.False(level.Input.IsShowingTutor);
        foreach (var o in Tutor(level).ToHideUI) Assert.True(o.ActiveSelf);
        Assert.False(ReportSaysShown(level));

        // Gone for the scene: later choices change nothing, and the next start input plays.
        level.Game.Frames(1);
        Click(level, 3);
        level.Input.Any();
        level.Game.Frames(1);
        Assert.Equal(GamePhase.Fight, level.Controller.Phase);
    }

    [Fact]
    public void The_weapon_lent_for_an_ad_leaves_it_up_and_taking_that_weapon_off_again_ends_it()
    {
        using var level = Level();
        // Takes a card already offered for an ad, or else the first unbought one after the first
        // card, which is never offered.
        var card = level.UI.WeaponShop!.Buttons.FirstOrDefault(b => b.IsPickableForAd)
            ?? level.UI.WeaponShop.Buttons.Skip(1).First(b => !b.IsBought);
        card.PickableForAd(false);
        // The ad needs its load time before the click and its full running time after it; the
        // small extras keep the checks off the exact boundary.
        level.Game.RunFor(LocalAdService.LoadSeconds + 0.1);
        Click(level, card.ID);
        level.Game.RunFor(LocalAdService.RewardedSeconds + 0.2);
        Assert.True(card.Selected);
        Assert.Equal(card.ID, level.UI.WeaponShop.SelectedWeaponId);
        Assert.True(Shown(level));
        Assert.True(level.Input.IsShowingTutor);

        Click(level, card.ID);
        Assert.Equal(-1, Prefs.SelectedWeapon);
        Assert.False(Shown(level));
        Assert.False(level.Input.IsShowingTutor);
    }

    [Fact]
    public void An_object_hidden_before_it_came_stays_hidden_after_it_went()
    {
        using var level = Level(seen: true);
        var skip = level.UI.SkipLevelButton!.SceneObject;
        skip.SetActive(false);
        Assert.True(level.UI.ShowWeaponBuyTutor());
        // This button is the control: it goes off and comes back with the overlay, while the skip
        // button must stay off.
        Assert.False(level.UI.PvP_Restart_Button!.SceneObject.ActiveSelf);
        Click(level, 1);
        Assert.False(Shown(level));
        Assert.False(skip.ActiveSelf);
        Assert.True(level.UI.PvP_Restart_Button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Once_shown_it_never_comes_back_after_a_restart_even_when_nothing_was_chosen()
    {
        using var folder = new TempFolder();
        var prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [LocalStorage.Key] = Record(9, 100, []) }));
        // The block disposes the first level before the second opens the same folder.
        using (var first = Level(dataDirectory: folder.Path))
        {
            Assert.True(Shown(first));
            // The stored preference reaches the file within the store's flush interval, not only at exit.
            first.Game.RunFor(GameRuntime.PreferenceFlushInterval + 0.1);
            Assert.Contains("\"weapon_buy_tutor\": 1", File.ReadAllText(prefs));
        }
        using var second = Level(dataDirectory: folder.Path);
        // The skulls and the empty weapon list still qualify, so only the stored seen mark can
        // keep the overlay away.
        Assert.Equal(100, second.Save.Skulls);
        Assert.Empty(second.Save.BoughtWepons);
        Assert.False(Shown(second));
        Assert.False(second.Input.IsShowingTutor);
    }
}
