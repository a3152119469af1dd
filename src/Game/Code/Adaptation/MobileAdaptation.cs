namespace Code.Adaptation;

/// <summary>
/// An object that changes itself once for a phone's screen. It registers itself when created; a single-player level
/// applies every registered object once it has started, when the game runs on a touch screen.
/// </summary>
public abstract class MobileAdaptation : Component
{
    protected override void Awake() => MobileAdaptationContainer.Add(this);

    public abstract void Adapt();
}

/// <summary>Sets its object's local scale (a bar or a button made larger for fingers and small screens).</summary>
public sealed class MobileScale : MobileAdaptation
{
    public Vector2 MobileScaleValue = Vector2.One;

    public override void Adapt() => Transform.LocalScale = MobileScaleValue;
}

/// <summary>The objects of the current scene that adapt to a phone's screen, in the order they were created.</summary>
public static class MobileAdaptationContainer
{
    static readonly List<MobileAdaptation> container = [];

    public static int Count => container.Count;

    public static void Add(MobileAdaptation adaptation) => container.Add(adaptation);

    /// <summary>Adapts every registered object still alive, in registration order.</summary>
    public static void Adapt()
    {
        for (var i = 0; i < container.Count; i++)
            container[i].AsNullable()?.Adapt();
    }

    /// <summary>Forgets every object (the scene is going away).</summary>
    public static void Clear() => container.Clear();
}
