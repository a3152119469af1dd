namespace Flailwork.Engine;

/// <summary>
/// Scenes by index. A load replaces the whole scene at the end of the frame in which it was asked for:
/// every object of the old scene is destroyed, then the new scene's description builds it.
/// </summary>
public sealed class SceneManager
{
    readonly GameRuntime runtime;
    readonly Dictionary<int, SceneDescription> descriptions = [];
    int? pending;

    internal SceneManager(GameRuntime runtime) => this.runtime = runtime;

    public Scene? Active { get; private set; }
    public int ActiveIndex => Active?.Index ?? -1;
    /// <summary>Scene loads carried out so far.</summary>
    public int LoadCount { get; private set; }
    public int? PendingIndex => pending;

    /// <summary>Raised after a new scene was built, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(SceneDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        descriptions[description.Index] = description;
    }

    public bool HasScene(int index) => descriptions.ContainsKey(index);

    /// <summary>Asks for scene <paramref name="index"/>; it replaces the current scene at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (!descriptions.ContainsKey(index))
        {
            Log.Error($"There is no scene {index}; the load is ignored.");
            return;
        }
        pending = index;
    }

    /// <summary>Tweens made ready when a scene loads: more than the busiest scene runs at once.</summary>
    public const int TweenReserve = 128;

    internal void ApplyPendingLoad()
    {
        if (pending is not { } index) return;
        pending = null;
        var description = descriptions[index];
        Active?.Unload();
        var scene = new Scene(runtime, index, description.Name);
        Active = scene;
        LoadCount++;
        try { description.Build(scene); }
        catch (Exception e) { runtime.ReportException(e, null); }
        scene.ReserveForPlay();
        Tweens.Reserve(TweenReserve);
        SceneLoaded?.Invoke(scene);
    }

    internal void UnloadActive()
    {
        Active?.Unload();
        Active = null;
    }
}
