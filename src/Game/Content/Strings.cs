using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flailwork.Content;

/// <summary>The languages the game is written in; Chinese is the default.</summary>
public enum Language
{
    Zh,
    En,
}

/// <summary>
/// Every text the game shows, by name. The names are the keys of each language's table in Strings.json; an entry
/// with {0}, {1} is a format filled by <see cref="Strings.Format{T0}(StringKey, T0)"/> and its overloads.
/// </summary>
public enum StringKey
{
    LevelLabel,
    BossLevelLabel,
    BossLevelNumbered,
    LevelComplete,
    Failed,
    PvPScore,
    BlueWins,
    RedWins,
    MatchScore,
    HealthLine,
    Buy,
    Selected,
    Select,
    Price,
    Victory,
    Again,
    Continue,
    NextLevel,
    Skip,
    SkipLevel,
    Close,
    Restart,
    TwoPlayers,
    Skins,
    ChooseWeapon,
    Settings,
    SettingSound,
    SettingShaking,
    SettingCrosses,
    SettingBlood,
    SettingDecals,
    SettingBloodColor,
    SettingLanguage,
    LanguageZh,
    LanguageEn,
    WeaponSword,
    WeaponBat,
    WeaponStaff,
    WeaponMachete,
    WeaponSpear,
    WeaponKunai,
    WeaponMace,
    WeaponDaggers,
    WeaponShield,
    WeaponMjolnir,
    WeaponSledgehammer,
    WeaponKatana,
    WeaponButterflyKnife,
    WeaponNunchaku,
    WeaponChainBlade,
    WeaponBokken,
    WeaponAxe,
    GrabButton,
    ShellLevelTitle,
    ShellArenaTitle,
    ShellLevelSubtitle,
    ShellArenaSubtitle,
    SandboxHintKeys,
    SandboxHintTouch,
    OnePlayer,
    MatchOver,
    PrevLevel,
    StartHint,
    StartHintTouch,
    StartHintPvP,
    KeysHint,
    SandboxBossName,
    GrabTutorKeys,
    GrabTutorTouch,
    BossName10,
    BossName20,
    BossName30,
    BossName40,
    BossName50,
    BossName60,
    BossName70,
    BossName80,
    BossName90,
    BossName100,
    BossName110,
    BossName120,
    AdBadge,
    FreeWithAd,
    SkinShopTitle,
    HintSwing,
    HintSwingTouch,
    HintHit,
    HintGrab,
    HintGrabTouch,
    HintHold,
    HintJump,
    HintJumpTouch,
    HintKick,
    HintKickTouch,
    HintGetUp,
    HintGetUpTouch,
    HintStartKick,
    HintBuyWeapon,
    KeySpace,
    KeysHintTutorS,
    PadUnplugged,
    DeviceKeysLeft,
    DevicePadLeft,
    DeviceKeysRight,
    DevicePadRight,
    SettingControls,
    ControlsChange,
    ControlsSingle,
    ControlsBlue,
    ControlsRed,
    ControlsAction,
    ControlsKeyboard,
    ControlsPad,
    ActionRotateCounterClockwise,
    ActionRotateClockwise,
    ActionJump,
    ActionKick,
    ActionGrab,
    ActionRestart,
    ActionPause,
    ControlsIdle,
    ControlsWaitKey,
    ControlsWaitPad,
    ControlsBound,
    ControlsSwapped,
    ControlsRefused,
    ControlsCancelled,
    ControlsReset,
    ControlsResetDone,
    ControlsBack,
    ControlsStickNote,
    ControlsSideAction,
    KeyUp,
    KeyDown,
    KeyLeft,
    KeyRight,
    KeyLeftShift,
    KeyRightShift,
    PadDpadUp,
    PadDpadDown,
    PadDpadLeft,
    PadDpadRight,
    KeyNone,
    KeyWaiting,
}

/// <summary>
/// The string tables, one per language, read once from the embedded Strings.json. Every table must hold every key
/// (a test checks it, and loading refuses a table that does not), so a lookup never misses.
/// </summary>
public static class Strings
{
    const string ResourceName = "Flailwork.Strings.json";
    /// <summary>Printable ASCII is always rasterised: digits, names typed in code, markup.</summary>
    const int FirstAscii = 0x20, LastAscii = 0x7E;

    static readonly Language[] languages = Enum.GetValues<Language>();
    static readonly StringKey[] keys = Enum.GetValues<StringKey>();
    static readonly string[][] tables = Load();
    static readonly CompositeFormat?[][] formats = new CompositeFormat?[tables.Length][];

    /// <summary>The language lookups answer in.</summary>
    public static Language Current { get; set; } = Language.Zh;

    public static string Get(StringKey key) => Get(key, Current);

    /// <summary>The entry; one that names the player's keys ([jump], see <see cref="Code.Input.KeyNames"/>) comes filled with the keys bound now.</summary>
    public static string Get(StringKey key, Language language)
    {
        var text = tables[(int)language][(int)key];
        if (!Code.Input.KeyNames.HasTokens(text)) return text;
        var row = filled[(int)language] ??= new (string, int)[keys.Length];
        ref var cached = ref row[(int)key];
        if (cached.Text is null || cached.Version != Code.Input.Bindings.Version)
            cached = (Code.Input.KeyNames.Fill(text, language), Code.Input.Bindings.Version);
        return cached.Text;
    }

    /// <summary>The key-naming entries as last filled in, by language, with the bindings' version they were filled at.</summary>
    static readonly (string Text, int Version)[]?[] filled = new (string, int)[]?[Enum.GetValues<Language>().Length];

    /// <summary>A format entry of the current language filled in (invariant culture: digits as written).</summary>
    public static string Format<T0>(StringKey key, T0 arg0) => Format(Current, key, arg0);

    public static string Format<T0, T1>(StringKey key, T0 arg0, T1 arg1) => Format(Current, key, arg0, arg1);

    public static string Format<T0>(Language language, StringKey key, T0 arg0) =>
        string.Format(CultureInfo.InvariantCulture, FormatOf(language, key), arg0);

    public static string Format<T0, T1>(Language language, StringKey key, T0 arg0, T1 arg1) =>
        string.Format(CultureInfo.InvariantCulture, FormatOf(language, key), arg0, arg1);

    /// <summary>The text a weapon's name label shows; a weapon with no entry shows its own name.</summary>
    public static string WeaponName(string name) => WeaponKey(name) is { } key ? Get(key) : name;

    /// <summary>The entry of a weapon's name ("Weapon" and the name without spaces), or null for a weapon with none.</summary>
    public static StringKey? WeaponKey(string name) =>
        Enum.TryParse<StringKey>("Weapon" + name.Replace(" ", "", StringComparison.Ordinal), ignoreCase: true, out var key) ? key : null;

    /// <summary>Every entry of every language, for the font's glyphs.</summary>
    public static IEnumerable<string> AllTexts()
    {
        foreach (var table in tables)
            foreach (var text in table) yield return text;
    }

    /// <summary>The codepoints the font is rasterised for: every character of every table and printable ASCII, ascending.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (var c = FirstAscii; c <= LastAscii; c++) set.Add(c);
        foreach (var text in AllTexts())
            foreach (var rune in text.EnumerateRunes()) set.Add(rune.Value);
        return [.. set];
    }

    /// <summary>Each format is parsed once, on first use.</summary>
    static CompositeFormat FormatOf(Language language, StringKey key)
    {
        var row = formats[(int)language] ??= new CompositeFormat?[keys.Length];
        return row[(int)key] ??= CompositeFormat.Parse(Get(key, language));
    }

    static string[][] Load()
    {
        using var stream = typeof(Strings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidDataException($"The string tables ({ResourceName}) are not embedded in the game.");
        using var document = JsonDocument.Parse(stream);
        return Parse(document.RootElement);
    }

    /// <summary>Reads the tables: one object per language (its name in lower case), each mapping every key to its text.</summary>
    internal static string[][] Parse(JsonElement root)
    {
        var result = new string[languages.Length][];
        foreach (var language in languages)
        {
            var name = language.ToString().ToLowerInvariant();
            if (!root.TryGetProperty(name, out var table) || table.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Strings.json: no table for the language '{name}'.");
            var row = new string[keys.Length];
            foreach (var entry in table.EnumerateObject())
            {
                if (!Enum.TryParse<StringKey>(entry.Name, out var key) || !Enum.IsDefined(key) || key.ToString() != entry.Name)
                    throw new InvalidDataException($"Strings.json: '{name}.{entry.Name}' is not a known text.");
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"Strings.json: '{name}.{entry.Name}' is not a string.");
                row[(int)key] = entry.Value.GetString()!;
            }
            var missing = new StringBuilder();
            foreach (var key in keys)
                if (row[(int)key] is null) missing.Append(missing.Length == 0 ? "" : ", ").Append(key);
            if (missing.Length > 0) throw new InvalidDataException($"Strings.json: the '{name}' table has no {missing}.");
            result[(int)language] = row;
        }
        return result;
    }
}
