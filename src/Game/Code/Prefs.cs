using Flailwork.Content;

namespace Code;

/// <summary>
/// Settings and flags, each over one preference key. Booleans are stored as integers: true writes 1, false 0;
/// only a stored 1 reads as true. An absent key reads as the default.
/// </summary>
public static class Prefs
{
    public static IPreferenceStore Store => GameRuntime.Current.Preferences;

    /// <summary>Campaign length from the remote A/B test: −1 not assigned yet, 120 the long campaign, anything else 80 levels.</summary>
    public static int AB_Test_80_120 { get => GetInt("ab_test_80_120", -1); set => SetInt("ab_test_80_120", value); }
    public static bool IsFiredFirstMoveEvent { get => GetBool("is_first_move", false); set => SetBool("is_first_move", value); }
    public static bool IsFiredFirstGrabEvent { get => GetBool("is_first_grab", false); set => SetBool("is_first_grab", value); }
    public static bool IsSoundEnabled { get => GetBool("is_sound_enabled", true); set => SetBool("is_sound_enabled", value); }
    public static bool IsBloodEnabled { get => GetBool("is_blood_enabled", true); set => SetBool("is_blood_enabled", value); }
    public static bool IsDecalsEnabled { get => GetBool("is_decals_enabled", true); set => SetBool("is_decals_enabled", value); }
    public static bool IsShakingEnabled { get => GetBool("is_shaking_enabled", true); set => SetBool("is_shaking_enabled", value); }
    public static bool IsCrossesEnabled { get => GetBool("crosses_enabled", true); set => SetBool("crosses_enabled", value); }
    public static bool IsWeaponBuyTutorShowed { get => GetBool("weapon_buy_tutor", false); set => SetBool("weapon_buy_tutor", value); }
    public static int BloodColor { get => GetInt("blood_color", 2); set => SetInt("blood_color", value); }
    /// <summary>Weapon ID last chosen in the single-player shop; −1 after the choice was cleared.</summary>
    public static int SelectedWeapon { get => GetInt("picked_weapon", 0); set => SetInt("picked_weapon", value); }
    public static int SelectedWeaponP1 { get => GetInt("picked_weapon_p1", 0); set => SetInt("picked_weapon_p1", value); }
    public static int SelectedWeaponP2 { get => GetInt("picked_weapon_p2", 0); set => SetInt("picked_weapon_p2", value); }
    /// <summary>Position of the worn skin in the skin list; 0 keeps the fighter placed in the level.</summary>
    public static int SelectedSkin { get => GetInt("picked_skin", 0); set => SetInt("picked_skin", value); }

    /// <summary>
    /// The language of the game's texts, stored as "zh" or "en" (anything else reads as the default, Chinese). Setting
    /// it also switches <see cref="Strings.Current"/>, so every text looked up after it is in the new language.
    /// </summary>
    public static Language Language
    {
        get => ParseLanguage(GetString(LanguageKey, "")) ?? Language.Zh;
        set
        {
            SetString(LanguageKey, LanguageCode(value));
            Strings.Current = value;
        }
    }

    const string LanguageKey = "language";

    /// <summary>Points <see cref="Strings.Current"/> at the stored language (at start, and after the store changed under it).</summary>
    public static void ApplyLanguage() => Strings.Current = Language;

    /// <summary>"zh" or "en".</summary>
    public static string LanguageCode(Language language) => language == Language.En ? "en" : "zh";

    /// <summary>The language of a code ("zh", "en"; exact, lower case), or null.</summary>
    public static Language? ParseLanguage(string code) => code switch
    {
        "zh" => Language.Zh,
        "en" => Language.En,
        _ => null,
    };

    public static bool GetBool(string key, bool defaultValue) => Store.HasKey(key) ? Store.GetInt(key, 0) == 1 : defaultValue;
    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Writes pending changes to persistent storage now.</summary>
    public static void Save() => Store.Save();

    /// <summary>Deletes every key of the store.</summary>
    public static void Clear()
    {
        Store.DeleteAll();
        ApplyLanguage();
    }
}
