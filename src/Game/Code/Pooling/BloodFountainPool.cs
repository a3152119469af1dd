using Code.Extensions;

namespace Code.Pooling;

/// <summary>The scene's pool of blood fountains (a torn joint spurting); empty until the effects arrive.</summary>
public class BloodFountainPool : Singleton<BloodFountainPool>
{
    /// <summary>An idle fountain's object, playing, or null when the pool has none.</summary>
    public virtual SceneObject? Get() => null;
}
