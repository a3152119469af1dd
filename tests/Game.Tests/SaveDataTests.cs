/*
 * Pins down the saved record behind LocalStorage and the settings behind Prefs: their defaults,
 * their exact stored form, and which operations write to the store. A TestGame comes first in each
 * test, because both static classes work on the preferences of the game in force; a text to be
 * loaded must be in the store before the first LocalStorage.Get. Level changes and purchases write
 * at once, whereas skull changes wait in memory for the next write or for shutdown. Loading also
 * has to cope with bad text: unreadable records are set aside and replaced, and readable ones with
 * impossible values are repaired.
 */
using Code;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>
/// Tests that look only at stored text pass in a MemoryPreferenceStore; those that need files, or a
/// second game reading what the first one left, use a data folder.
/// </summary>
public sealed class SaveDataTests
{
    /// <summary>
    /// Compared as exact text, so member order and the lack of spaces count. "BoughtWepons" is the
    /// stored name as it stands: records are read by member name, so respelling it would make the
    /// weapons in existing saves read as none.
    /// </summary>
    const string FreshText = "{\"Level\":1,\"Skulls\":0,\"BoughtWepons\":[],\"BoughtSkins\":[]}";

    /// <summary>
    /// Returns null for a missing key, which keeps "nothing was stored" apart from any stored text.
    /// </summary>
    static string? Stored(IPreferenceStore store) => store.HasKey(LocalStorage.Key) ? store.GetString(LocalStorage.Key) : null;

    [Fact]
    public void First_run_gives_a_fresh_record_and_stores_nothing_until_a_writing_operation()
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o => o.Preferences = store);

        var save = LocalStorage.Get();
        // Repeated calls return one shared object, so a change made through one reference is seen
        // through the others.
        Assert.Same(save, LocalStorage.Get());
        Assert.Equal(1, save.Level);
        Assert.Equal(0, save.Skulls);
        Assert.Empty(save.BoughtWepons);
        Assert.Empty(save.BoughtSkins);
        Assert.False(save.HasBoughtWeapon);
        Assert.Null(Stored(store));

        // An explicit Save writes even though nothing in the record has changed.
        save.Save();
        Assert.Equal(FreshText, Stored(store));
    }

    /// <summary>
    /// Level 80 shows both campaigns: it wraps to 1 when 80 levels are in force and goes on to 81
    /// when 120 are. Level 85 in the short campaign is already past the end and must also give 1,
    /// so a test for equality with the last level would not do.
    /// </summary>
    [Theory]
    [InlineData(false, 79, 80)]
    [InlineData(false, 80, 1)]
    [InlineData(false, 85, 1)]
    [InlineData(true, 80, 81)]
    [InlineData(true, 119, 120)]
    [InlineData(true, 120, 1)]
    public void IncreaseLevel_wraps_after_the_last_level_of_the_campaign_in_force(bool is120Levels, int level, int expected)
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o => o.Preferences = store);
        Statics.Is120Levels = is120Levels;
        var save = LocalStorage.Get();
        save.Level = level;

        save.IncreaseLevel();

        Assert.Equal(expected, save.Level);
        // The comma after the number makes the match exact: an expected 1 is not satisfied by a
        // stored 120.
        Assert.StartsWith($"{{\"Level\":{expected},", Stored(store));
    }

    /// <summary>
    /// Level 1 stays at 1; going back does not wrap to the last level as going forward wraps to the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(50, 49)]
    public void DecreaseLevel_never_goes_below_1_and_stores_the_level(int level, int expected)
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o => o.Preferences = store);
        var save = LocalStorage.Get();
        save.Level = level;

        save.DecreaseLevel();

        Assert.Equal(expected, save.Level);
        Assert.StartsWith($"{{\"Level\":{expected},", Stored(store));
    }

    [Fact]
    public void AddSkulls_clamps_at_zero_and_emits_the_new_count()
    {
        using var game = new TestGame();
        var save = LocalStorage.Get();
        // Added before subscribing, so the list below holds only what the debit emits. It also
        // shows that subscribing does not replay the current count.
        save.AddSkulls(30);
        var seen = new List<int>();
        using var subscription = save.SkullsChanged.Subscribe(seen.Add);

        save.AddSkulls(-50);

        // 30 - 50 would be -20 and is held at 0. The event carries the resulting count, not the
        // change of -50.
        Assert.Equal(0, save.Skulls);
        Assert.Equal(new[] { 0 }, seen);
    }

    /// <summary>
    /// Plain int addition would turn the first row into -2147483644 and the second into -2. In the
    /// second row the count does not move, yet the event is still expected.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(5, int.MinValue, 0)]
    public void AddSkulls_saturates_instead_of_wrapping(int start, int add, int expected)
    {
        using var game = new TestGame();
        var save = LocalStorage.Get();
        save.Skulls = start;
        var seen = new List<int>();
        using var subscription = save.SkullsChanged.Subscribe(seen.Add);

        save.AddSkulls(add);

        Assert.Equal(expected, save.Skulls);
        Assert.Equal(new[] { expected }, seen);
    }

    /// <summary>
    /// Having exactly the price is enough: 100 against 100 succeeds and leaves 0, while 99 is
    /// refused and stays 99.
    /// </summary>
    [Theory]
    [InlineData(99, 100, false, 99)]
    [InlineData(100, 100, true, 0)]
    [InlineData(101, 100, true, 1)]
    [InlineData(0, 1, false, 0)]
    public void TryDebitSkulls_debits_only_when_there_are_enough(int skulls, int price, bool expected, int left)
    {
        using var game = new TestGame();
        var save = LocalStorage.Get();
        save.Skulls = skulls;
        var changes = new List<int>();
        var refusals = 0;
        using var a = save.SkullsChanged.Subscribe(changes.Add);
        using var b = save.NotEnoughSkullsSubject.Subscribe(_ => refusals++);

        Assert.Equal(expected, save.TryDebitSkulls(price));

        Assert.Equal(left, save.Skulls);
        // Exactly one of the two signals fires per call: a success emits the new count, a refusal
        // emits one notice and no count.
        Assert.Equal(expected ? 0 : 1, refusals);
        Assert.Equal(expected ? new[] { left } : [], changes);
    }

    [Fact]
    public void Skull_changes_reach_the_store_only_with_the_next_writing_operation()
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o => o.Preferences = store);
        var save = LocalStorage.Get();
        // Writes the record once, to give a stored text that the skull changes can be compared
        // with.
        save.UpdateLevel(4);
        var before = Stored(store);

        save.AddSkulls(40);
        Assert.True(save.TryDebitSkulls(15));
        Assert.Equal(before, Stored(store));

        // Writes the whole record, so the pending skulls go with the level: 40 - 15 = 25, and
        // level 4 becomes 5.
        save.IncreaseLevel();
        Assert.Equal("{\"Level\":5,\"Skulls\":25,\"BoughtWepons\":[],\"BoughtSkins\":[]}", Stored(store));
    }

    [Fact]
    public void Purchases_are_appended_with_duplicates_and_stored_at_once()
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o => o.Preferences = store);
        var save = LocalStorage.Get();

        // Buying the same id again adds a second entry, so the lists are a history of purchases in
        // order and not a set.
        save.OnBoughtWeapon(3);
        save.OnBoughtWeapon(3);
        save.OnBoughtWeapon(7);
        save.OnBoughtSkin(2);
        save.OnBoughtSkin(2);

        Assert.Equal(new[] { 3, 3, 7 }, save.BoughtWepons);
        Assert.Equal(new[] { 2, 2 }, save.BoughtSkins);
        Assert.True(save.HasBoughtWeapon);
        Assert.True(save.IsWeaponBought(3));
        Assert.False(save.IsWeaponBought(2));
        Assert.True(save.IsSkinBought(2));
        Assert.False(save.IsSkinBought(3));
        Assert.Equal("{\"Level\":1,\"Skulls\":0,\"BoughtWepons\":[3,3,7],\"BoughtSkins\":[2,2]}", Stored(store));
    }

    /// <summary>
    /// The rows cover reordered members, odd spacing, unknown members, missing members and nulls.
    /// In the third, the "BoughtSkins" nested in "Extra" holds a string and must be skipped rather
    /// than taken for the real list. A missing or null member gives its default: level 1, 0 skulls
    /// or an empty list.
    /// </summary>
    [Theory]
    [InlineData("{\"BoughtSkins\":[4],\"Skulls\":12,\"BoughtWepons\":[1,2],\"Level\":9}", 9, 12, "1,2", "4")]
    [InlineData(" {\n  \"Level\" : 9 ,\t\"Skulls\":12 ,\"BoughtWepons\" : [ 1 , 2 ] }\r\n", 9, 12, "1,2", "")]
    [InlineData("{\"Level\":9,\"Coins\":3,\"Extra\":{\"BoughtSkins\":[\"x\"]},\"Skulls\":12,\"BoughtSkins\":[4]}", 9, 12, "", "4")]
    [InlineData("{\"Level\":7,\"Skulls\":50}", 7, 50, "", "")]
    [InlineData("{}", 1, 0, "", "")]
    [InlineData("{\"Level\":null,\"Skulls\":4,\"BoughtWepons\":null}", 1, 4, "", "")]
    public void A_stored_record_is_read_by_member_name(string text, int level, int skulls, string weapons, string skins)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalStorage.Key, text);
        using var game = new TestGame(o => o.Preferences = store);

        var save = LocalStorage.Get();

        Assert.Equal(level, save.Level);
        Assert.Equal(skulls, save.Skulls);
        Assert.Equal(weapons, string.Join(",", save.BoughtWepons));
        Assert.Equal(skins, string.Join(",", save.BoughtSkins));
        Assert.Empty(game.Errors);
        // Reading a good record does not rewrite it: its spacing and unknown members stay in the
        // store until the next write.
        Assert.Equal(text, Stored(store));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"Level\":\"x\"}")]
    [InlineData("{\"BoughtWepons\":[1,\"a\"]}")]
    [InlineData("{\"BoughtSkins\":5}")]
    [InlineData("{\"Skulls\":3000000000}")]
    [InlineData("{\"Level\":2.5}")]
    [InlineData("{\"Level\":3,\"Skulls\":")]
    [InlineData("{\"Level\":3,\"Skulls\\ud800\":1}")]
    [InlineData("{\"Level\":3,\"Note\":\"\\udc00\"}")]
    [InlineData("{\"Level\":3,\"BoughtSkins\":[1],\"Extra\":{\"x\":[\"\\ud800\\ud800\"]}}")]
    public void A_damaged_record_gives_a_fresh_one_and_the_text_is_kept_aside(string text)
    {
        // A real folder is needed because the rejected text is saved as a file beside the
        // preferences.
        using var folder = new TempFolder();
        using var game = new TestGame(o => o.DataDirectory = folder.Path);
        // Must come before the first Get, which is when the record is parsed.
        game.Runtime.Preferences.SetString(LocalStorage.Key, text);

        var save = LocalStorage.Get();

        Assert.Equal(1, save.Level);
        Assert.Equal(0, save.Skulls);
        Assert.Empty(save.BoughtWepons);
        Assert.Empty(save.BoughtSkins);
        var kept = Assert.Single(Directory.GetFiles(folder.Path, "damaged-save-*.txt"));
        Assert.Equal(text, File.ReadAllText(kept));
        Assert.Single(game.Errors);

        // The fresh record still works: it counts and is stored like any other.
        save.AddSkulls(3);
        save.IncreaseLevel();
        Assert.Equal("{\"Level\":2,\"Skulls\":3,\"BoughtWepons\":[],\"BoughtSkins\":[]}", game.Runtime.Preferences.GetString(LocalStorage.Key));
    }

    /// <summary>
    /// These texts parse, but hold impossible values, so they are repaired member by member instead
    /// of being thrown away. Negative skulls become 0. A level outside the campaign becomes 1, even
    /// 121, which is not cut down to 120. Nulls and negative ids leave the lists, while duplicates
    /// and 0 stay: [3,-1,null,3,0] gives [3,3,0].
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":4,\"Skulls\":-5}", "{\"Level\":4,\"Skulls\":0,\"BoughtWepons\":[],\"BoughtSkins\":[]}")]
    [InlineData("{\"Level\":0,\"Skulls\":7}", "{\"Level\":1,\"Skulls\":7,\"BoughtWepons\":[],\"BoughtSkins\":[]}")]
    [InlineData("{\"Level\":-2147483648}", "{\"Level\":1,\"Skulls\":0,\"BoughtWepons\":[],\"BoughtSkins\":[]}")]
    [InlineData("{\"Level\":121,\"Skulls\":-1}", "{\"Level\":1,\"Skulls\":0,\"BoughtWepons\":[],\"BoughtSkins\":[]}")]
    [InlineData("{\"Level\":9,\"BoughtWepons\":[3,-1,null,3,0],\"BoughtSkins\":[null,-7,2]}", "{\"Level\":9,\"Skulls\":0,\"BoughtWepons\":[3,3,0],\"BoughtSkins\":[2]}")]
    public void A_record_with_values_no_game_stores_is_made_sane_logged_and_stored_sane(string text, string sane)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalStorage.Key, text);
        using var game = new TestGame(o => o.Preferences = store);

        var save = LocalStorage.Get();

        Assert.Equal(sane, save.ToJson());
        // Unlike a good record, a repaired one is written back during loading, so the next start
        // finds nothing to repair.
        Assert.Equal(sane, Stored(store));
        Assert.Contains("values no game stores", Assert.Single(game.Errors), StringComparison.Ordinal);
        Assert.True(save.Level is >= 1 and <= GameScenes.LastCampaignScene);
        Assert.True(save.Skulls >= 0);
    }

    [Fact]
    public void A_negative_debit_is_refused_and_credits_nothing()
    {
        // With 10 skulls, a bare "enough skulls" test would accept a price of -50, and subtracting
        // it would raise the count to 60.
        using var game = new TestGame();
        var save = LocalStorage.Get();
        save.Skulls = 10;
        var events = 0;
        using var a = save.SkullsChanged.Subscribe(_ => events++);
        using var b = save.NotEnoughSkullsSubject.Subscribe(_ => events++);

        Assert.False(save.TryDebitSkulls(-50));
        Assert.False(save.TryDebitSkulls(int.MinValue));

        Assert.Equal(10, save.Skulls);
        // Both subjects feed this counter: a negative price is refused silently, without even the
        // notice of too few skulls.
        Assert.Equal(0, events);
    }

    [Fact]
    public void Every_setting_reads_its_default_when_absent()
    {
        using var game = new TestGame();

        // Here -1 means that no campaign length has been assigned yet.
        Assert.Equal(-1, Prefs.AB_Test_80_120);
        Assert.False(Prefs.IsFiredFirstMoveEvent);
        Assert.False(Prefs.IsFiredFirstGrabEvent);
        // The sound and effect settings default to true, so a missing key must not be read like a
        // stored 0.
        Assert.True(Prefs.IsSoundEnabled);
        Assert.True(Prefs.IsBloodEnabled);
        Assert.True(Prefs.IsDecalsEnabled);
        Assert.True(Prefs.IsShakingEnabled);
        Assert.True(Prefs.IsCrossesEnabled);
        Assert.False(Prefs.IsWeaponBuyTutorShowed);
        Assert.Equal(2, Prefs.BloodColor);
        Assert.Equal(0, Prefs.SelectedWeapon);
        Assert.Equal(0, Prefs.SelectedWeaponP1);
        Assert.Equal(0, Prefs.SelectedWeaponP2);
        Assert.Equal(0, Prefs.SelectedSkin);
    }

    [Fact]
    public void Each_setting_is_stored_under_its_own_key_with_booleans_as_1_and_0()
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o => o.Preferences = store);
        // Pairs each raw key with its property, so the loop can set through Prefs and look in the
        // store, which catches two properties with swapped keys.
        var flags = new (string Key, Action<bool> Set, Func<bool> Get)[]
        {
            ("is_first_move", v => Prefs.IsFiredFirstMoveEvent = v, () => Prefs.IsFiredFirstMoveEvent),
            ("is_first_grab", v => Prefs.IsFiredFirstGrabEvent = v, () => Prefs.IsFiredFirstGrabEvent),
            ("is_sound_enabled", v => Prefs.IsSoundEnabled = v, () => Prefs.IsSoundEnabled),
            ("is_blood_enabled", v => Prefs.IsBloodEnabled = v, () => Prefs.IsBloodEnabled),
            ("is_decals_enabled", v => Prefs.IsDecalsEnabled = v, () => Prefs.IsDecalsEnabled),
            ("is_shaking_enabled", v => Prefs.IsShakingEnabled = v, () => Prefs.IsShakingEnabled),
            ("crosses_enabled", v => Prefs.IsCrossesEnabled = v, () => Prefs.IsCrossesEnabled),
            ("weapon_buy_tutor", v => Prefs.IsWeaponBuyTutorShowed = v, () => Prefs.IsWeaponBuyTutorShowed),
        };
        foreach (var (key, set, get) in flags)
        {
            set(false);
            // The fallback -99 is a value that no setter here writes, so a missing key cannot pass
            // for a stored 0.
            Assert.Equal(0, store.GetInt(key, -99));
            Assert.False(get());
            set(true);
            Assert.Equal(1, store.GetInt(key, -99));
            Assert.True(get());
        }

        var numbers = new (string Key, Action<int> Set, Func<int> Get)[]
        {
            ("ab_test_80_120", v => Prefs.AB_Test_80_120 = v, () => Prefs.AB_Test_80_120),
            ("blood_color", v => Prefs.BloodColor = v, () => Prefs.BloodColor),
            ("picked_weapon", v => Prefs.SelectedWeapon = v, () => Prefs.SelectedWeapon),
            ("picked_weapon_p1", v => Prefs.SelectedWeaponP1 = v, () => Prefs.SelectedWeaponP1),
            ("picked_weapon_p2", v => Prefs.SelectedWeaponP2 = v, () => Prefs.SelectedWeaponP2),
            ("picked_skin", v => Prefs.SelectedSkin = v, () => Prefs.SelectedSkin),
        };
        foreach (var (key, set, get) in numbers)
        {
            set(-1);
            // Reading the raw key matters here: -1 is also what AB_Test_80_120 gives when nothing
            // is stored, so the getter alone would not prove a write.
            Assert.Equal(-1, store.GetInt(key, -99));
            Assert.Equal(-1, get());
        }

        // Fourteen settings, fourteen keys: no two share one.
        Assert.Equal(14, flags.Select(f => f.Key).Concat(numbers.Select(n => n.Key)).Distinct().Count(store.HasKey));

        Prefs.Clear();
        Assert.True(Prefs.IsSoundEnabled);
        Assert.Equal(-1, Prefs.AB_Test_80_120);
    }

    /// <summary>
    /// Only exactly 1 counts. A stored 2 reads as false, and so does 0, although the default for a
    /// missing key is true.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_1_reads_as_true(int stored, bool expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("is_sound_enabled", stored);
        using var game = new TestGame(o => o.Preferences = store);

        Assert.Equal(expected, Prefs.IsSoundEnabled);
    }

    [Fact]
    public void An_untouched_fresh_record_is_not_written_at_close()
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o => o.Preferences = store);
        // Loads the record so that Shutdown has one to deal with; without this call the test would
        // not reach the case it is about.
        LocalStorage.Get();

        game.Runtime.Shutdown();

        Assert.Null(Stored(store));
    }

    [Fact]
    public void Skulls_earned_since_the_last_write_are_stored_at_close_and_read_by_the_next_run()
    {
        using var folder = new TempFolder();
        using (var game = new TestGame(o => o.DataDirectory = folder.Path))
        {
            var save = LocalStorage.Get();
            // Writes level 6 with 0 skulls. The 25 added next exist only in memory until Shutdown
            // writes them.
            save.UpdateLevel(6);
            save.AddSkulls(25);
            game.Runtime.Shutdown();
        }

        // A second game on the same folder, opened after the first is disposed, so the values have
        // to come from disk.
        using (new TestGame(o => o.DataDirectory = folder.Path))
        {
            var save = LocalStorage.Get();
            Assert.Equal(6, save.Level);
            Assert.Equal(25, save.Skulls);
        }
    }
}
