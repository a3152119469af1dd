namespace Flailwork.Engine;

/// <summary>
/// Random sources for visual effects. Effects never draw from the game's own <see cref="GameRuntime.Random"/>: how many
/// droplets a burst throws, or whether blood is switched on, must not change a later critical-hit roll. Each source is
/// seeded from the run's seed and the scene's state when it is made, so a replayed scene looks the same.
/// </summary>
public static class EffectRandom
{
    public static RandomSource Create(Component owner)
    {
        var runtime = owner.Runtime;
        var salt = (ulong)(owner.Scene.Objects.Count + 1) * 0x9E3779B97F4A7C15UL ^ (ulong)(owner.Scene.Index + 1) * 0xC2B2AE3D27D4EB4FUL;
        return new RandomSource(runtime.Random.Seed ^ (long)salt);
    }

    /// <summary>A source for effects that belong to no component (tweens), seeded from the run's seed.</summary>
    public static RandomSource Create(GameRuntime runtime, long salt) =>
        new(runtime.Random.Seed ^ (long)((ulong)salt * 0x9E3779B97F4A7C15UL));
}
