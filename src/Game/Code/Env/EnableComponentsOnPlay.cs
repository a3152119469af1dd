namespace Code.Env;

/// <summary>
/// A switch: behaviours that stand disabled in the scene (spinners, rollers) are enabled when play begins. A
/// disabled behaviour does not start, so it takes its starting pose when it is enabled.
/// </summary>
public class EnableComponentsOnPlay : Component
{
    /// <summary>The level's controller, for the play-start signal; found at start when not set.</summary>
    public GameBase? Game;
    /// <summary>The behaviours held until play (the spinners of the machinery).</summary>
    public Component[] RotationRigidbody = [];

    IDisposable? onPlay;

    public bool HasEnabled { get; private set; }

    protected override void Start()
    {
        Game ??= Scene.FindObjectOfType<GameBase>();
        if (Game.AsNullable() is not { } game) return;
        // A controller that already plays (one that began in its own first frame) gives no further signal.
        if (game.IsPlaying) Enable();
        else onPlay = game.PlaySubject.Take(1).Subscribe(this, static (_, s) => s.Enable());
    }

    public void Enable()
    {
        HasEnabled = true;
        foreach (var c in RotationRigidbody)
            if (c.AsNullable() is { } spinner) spinner.Enabled = true;
    }

    protected override void OnDestroy() => onPlay?.Dispose();
}
