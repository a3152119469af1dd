namespace Flailwork.Engine;

/// <summary>
/// A recipe for a scene object: <see cref="Build"/> adds the components, children and field values to a
/// fresh, not yet awake object. <see cref="Scene.Instantiate"/> then places it and wakes it, so every
/// component's Awake sees its configured fields (the role a saved prefab plays in an editor).
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal void Build(SceneObject root) => build(root);

    public override string ToString() => Name;
}
