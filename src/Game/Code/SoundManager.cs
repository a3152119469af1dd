using Code.Extensions;
using Code.Misc;
using Code.UI.Popup;

namespace Code;

/// <summary>
/// Plays every sound effect of the game as a one-shot on one of six sources of its scene object. Fixed-volume effects
/// go to <see cref="Source100"/> at its own volume. Loudness-dependent impacts go to the band source matching their
/// volume, which is then set to it: a source's volume also changes what it is still playing, so a quiet hit never
/// turns down a loud one. Callers reach it through <see cref="Singleton{T}.Instance"/> and skip the sound when the
/// scene has none.
///
/// Effects sound only while both the sound setting (<see cref="Settings.IsSoundEnabled"/>) and the manager's own
/// switch (<see cref="EnableSound"/>, which the settings popup keeps in step with it) are on. A play that passes the
/// switch counts (<see cref="PlayedCount"/>, the run report's sounds) whether or not an audio device is open.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public AudioSource? Source100;
    public AudioSource? Source080;
    public AudioSource? Source060;
    public AudioSource? Source040;
    public AudioSource? Source020;
    public AudioSource? Source000;

    public AudioClip? Click;
    public AudioClip? Explosion;
    public AudioClip? MarketHit;
    public AudioClip? MetallHit;
    public AudioClip? Fireball;
    public AudioClip? Coins;
    public AudioClip? Wood;
    public AudioClip? Bonk;
    public AudioClip[] Crunches = [];
    public AudioClip[] Gore = [];

    bool canPlaySfx = true;

    /// <summary>Sounds started since the scene started (the run report counts them).</summary>
    public int PlayedCount { get; protected set; }

    /// <summary>The manager's own switch (set by <see cref="EnableSound"/>).</summary>
    public bool CanPlaySfx => canPlaySfx;

    /// <summary>True when a play would sound: the sound setting and the manager's switch are both on.</summary>
    public bool IsSoundOn => canPlaySfx && Settings.Current.IsSoundEnabled;

    protected override void OnAwake()
    {
        canPlaySfx = Settings.Current.IsSoundEnabled;
        // Every clip into the device now, so that the first hit of a fight does not stall on it (a clip still being
        // synthesised is loaded at its first play; until it exists its plays are skipped). Without a device: nothing.
        var audio = Runtime.Audio;
        foreach (var clip in (ReadOnlySpan<AudioClip?>)[Click, Explosion, MarketHit, MetallHit, Fireball, Coins, Wood, Bonk])
            if (clip is not null) audio.Load(clip);
        audio.Load(Crunches);
        audio.Load(Gore);
    }

    public void EnableSound(bool value) => canPlaySfx = value;

    /// <summary><paramref name="clip"/> once on <see cref="Source100"/> at that source's own volume.</summary>
    public void Play(AudioClip? clip)
    {
        if (IsSoundOn) Start(Source100, clip);
    }

    /// <summary><paramref name="clip"/> once on the band source for <paramref name="volume"/>, which is set to that volume.</summary>
    public void PlayVolumable(AudioClip? clip, float volume)
    {
        if (!IsSoundOn) return;
        PlayAt(BandSource(volume), clip, volume);
    }

    /// <summary>
    /// The source for a loudness: 0.8 and up <see cref="Source080"/>, then one source per 0.2 down to
    /// <see cref="Source000"/> below 0.2 (not a number included). <see cref="Source100"/> is never a band.
    /// </summary>
    public AudioSource? BandSource(float volume) => volume switch
    {
        >= 0.8f => Source080,
        >= 0.6f => Source060,
        >= 0.4f => Source040,
        >= 0.2f => Source020,
        _ => Source000,
    };

    public void PlayClick() => Play(Click);

    /// <summary>A hand joining something: the click, quieter, on <see cref="Source040"/> at 0.5 whatever the band.</summary>
    public void PlayPop()
    {
        if (IsSoundOn) PlayAt(Source040, Click, 0.5f);
    }

    public void PlayCoins() => Play(Coins);

    public void PlayExplosion() => Play(Explosion);

    public void PlayFireball() => Play(Fireball);

    // The variant is drawn whether or not sound is on: the game's random sequence must not depend on the setting.
    public void PlayCrunch() => Play(Crunches.Length == 0 ? null : Crunches.Random());

    public void PlayGore() => Play(Gore.Length == 0 ? null : Gore.Random());

    /// <summary>The light body hit: the slap on <see cref="Source020"/> at 0.3 whatever the band.</summary>
    public void PlayBodyHit()
    {
        if (IsSoundOn) PlayAt(Source020, MarketHit, 0.3f);
    }

    public void PlayWoodHit(float volume) => PlayVolumable(Wood, volume);

    public void PlayBonkHit(float volume) => PlayVolumable(Bonk, volume);

    public void PlayArmorHit(float volume) => PlayVolumable(MetallHit, volume);

    void PlayAt(AudioSource? source, AudioClip? clip, float volume)
    {
        if (source.AsNullable() is not { } s || clip is null) return;
        s.Volume = volume;
        Start(s, clip);
    }

    void Start(AudioSource? source, AudioClip? clip)
    {
        if (source.AsNullable() is not { } s || clip is null) return;
        s.PlayOneShot(clip);
        PlayedCount++;
        FightStats.Sounds++;
    }
}
