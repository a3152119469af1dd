using Code.Extensions;

namespace Code;

/// <summary>
/// Plays the game's sound effects. Callers reach it through <see cref="Singleton{T}.Instance"/> and skip the sound
/// when there is none in the scene; the clips and sources arrive with the sound effects.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    /// <summary>Sounds asked for since the scene started (the run report counts them).</summary>
    public int PlayedCount { get; protected set; }

    /// <summary>A bone-breaking crunch (a torn-off limb).</summary>
    public virtual void PlayCrunch() => PlayedCount++;
}
