namespace Flailwork.Engine;

/// <summary>
/// A place sounds are played from, with its own volume and pitch. One-shots overlap (each takes a voice of its clip on
/// the runtime's <see cref="AudioDevice"/>); changing <see cref="Volume"/> or <see cref="Pitch"/> changes the one-shots
/// still sounding from this source too, so sounds that must not change each other's loudness go to different sources. A destroyed source lets
/// its sounds ring out.
///
/// The source counts what it starts whether or not a device is open, so a silent run sees the same plays.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 4f;

    float volume = 1f;
    float pitch = 1f;

    /// <summary>0..1 (clamped; not a number reads as 0).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            Runtime.Audio.OnSourceChanged(this);
        }
    }

    /// <summary>Playback speed and pitch together: 1 as recorded, 0.5 an octave down (clamped to 0.01..4).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            var p = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (p == pitch) return;
            pitch = p;
            Runtime.Audio.OnSourceChanged(this);
        }
    }

    /// <summary>One-shots started so far.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip of the latest one-shot, or null.</summary>
    public AudioClip? LastClip { get; private set; }

    /// <summary>True while a one-shot of this source sounds (always false without a device).</summary>
    public bool IsPlaying => Runtime.Audio.IsPlaying(this);

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/> and <see cref="Pitch"/>; a null clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        PlayCount++;
        LastClip = clip;
        Runtime.Audio.Play(clip, this, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>Silences this source's one-shots.</summary>
    public void Stop() => Runtime.Audio.Stop(this);

    protected override void OnDestroy() => Runtime.Audio.Release(this);
}
