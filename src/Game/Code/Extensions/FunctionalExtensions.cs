namespace Code.Extensions;

/// <summary>Helpers that apply an action and return their argument, for chaining, plus activation helpers.</summary>
public static class FunctionalExtensions
{
    public static T With<T>(this T self, Action<T> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        set(self);
        return self;
    }

    /// <summary>Evaluates <paramref name="when"/> (always), then applies <paramref name="apply"/> if given and the condition held.</summary>
    public static T With<T>(this T self, Action<T>? apply, Func<bool> when)
    {
        if (when() && apply is not null) apply(self);
        return self;
    }

    /// <summary>Evaluates <paramref name="when"/> on self (always), then applies <paramref name="apply"/> if given and the condition held.</summary>
    public static T With<T>(this T self, Action<T>? apply, Func<T, bool> when)
    {
        if (when(self) && apply is not null) apply(self);
        return self;
    }

    public static T With<T>(this T self, Action<T>? apply, bool when)
    {
        if (when && apply is not null) apply(self);
        return self;
    }

    public static T Do<T>(this T self, Action<T>? toThis)
    {
        toThis?.Invoke(self);
        return self;
    }

    public static T Do<T>(this T self, Action<T>? toThis, bool when)
    {
        if (when) toThis?.Invoke(self);
        return self;
    }

    public static T Do<T>(this T self, Action<T>? toThis, Func<T, bool> whenThis)
    {
        if (whenThis(self) && toThis is not null) toThis(self);
        return self;
    }

    /// <summary>
    /// Sets a scene object (or the object a component belongs to) active or inactive and returns the
    /// argument; null stays null and anything else is returned untouched.
    /// </summary>
    public static T? WithSetActive<T>(this T? source, bool value) where T : class
    {
        switch (source)
        {
            case null: return null;
            case SceneObject obj: obj.SetActive(value); break;
            case Component component: component.SceneObject.SetActive(value); break;
        }
        return source;
    }

    public static void Activate(this SceneObject source) => source.SetActive(true);
    public static void Deactivate(this SceneObject source) => source.SetActive(false);
}
