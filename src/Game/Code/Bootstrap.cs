namespace Code;

/// <summary>
/// The boot scene's one behaviour: loads the progress record, starts the services and, when they are ready,
/// goes to the scene of the saved campaign level.
/// </summary>
public sealed class Bootstrap : Component
{
    Saving? save;

    protected override void Start()
    {
        save = LocalStorage.Get();
        SDK.Init(Single);
        var m = Statics._121;
        if (save.Level < 1 || save.Level % m == 0 || save.Level >= m)
        {
            save.Level = 1;
            LocalStorage.Save_Prefs();
        }
    }

    /// <summary>Loads the scene of the saved level (the services' completion callback).</summary>
    public void Single() => LoadScene(LocalStorage.Get().Level % Statics._121);

    /// <summary>Loads a random two-player arena.</summary>
    public void PvP() => LoadScene(Statics.RandomPvPLevel());

    /// <summary>Replaces the current scene (at the end of this frame). Unlike a level change it leaves running tweens alone.</summary>
    public void LoadScene(int index) => Runtime.Scenes.LoadScene(index);
}
