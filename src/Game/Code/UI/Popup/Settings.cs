using Code.Extensions;

namespace Code.UI.Popup;

/// <summary>
/// The process's single source of the five on/off settings and the blood colour, read by effects, sounds and the
/// camera at the moment of use. Each value is the stored preference (with its default); the popup with its switches
/// writes them. Readers use <see cref="Current"/>, which falls back to the stored values in a scene without the popup.
/// </summary>
public class Settings : Singleton<Settings>
{
    static readonly Settings stored = new();

    /// <summary>The scene's settings popup, or the stored values when the scene has none.</summary>
    public static Settings Current => Instance ?? stored;

    public virtual bool IsSoundEnabled => Prefs.IsSoundEnabled;
    public virtual bool IsShakingEnabled => Prefs.IsShakingEnabled;
    public virtual bool IsCrossesEnabled => Prefs.IsCrossesEnabled;
    public virtual bool IsBloodEnabled => Prefs.IsBloodEnabled;
    public virtual bool IsDecalsEnabled => Prefs.IsDecalsEnabled;
    /// <summary>Index of the chosen blood colour.</summary>
    public virtual int BloodColor => Prefs.BloodColor;
}
