namespace Code.Tutor;

/// <summary>
/// Marks the tutorial's throwing star: every weapon passes through it and the distance grab never offers it. The
/// weapons made before it (earlier in the level file) are told here; the later ones look for it when they are made.
/// </summary>
public sealed class TutorShuriken : Component
{
    Collider2D? collider;

    /// <summary>The collider on the same object.</summary>
    public Collider2D? Collider => collider.AsNullable() ?? (collider = GetComponent<Collider2D>());

    protected override void Awake()
    {
        foreach (var weapon in Scene.FindObjectsOfType<Weapon.Weapon>(includeInactive: true)) weapon.IgnoreTutorShuriken();
    }
}
