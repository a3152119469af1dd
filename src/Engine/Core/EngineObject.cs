namespace Flailwork.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed: scene objects and components.
/// A destroyed object (or one whose destruction is pending) is "absent": presence tests treat it as null.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>False once destruction was requested; the object then counts as absent.</summary>
    public abstract bool IsAlive { get; }
}

public static class EngineObjectExtensions
{
    /// <summary>The object itself while it is alive, null when missing or destroyed (pending destruction included).</summary>
    public static T? AsNullable<T>(this T? value) where T : EngineObject => value is { IsAlive: true } ? value : null;
}
