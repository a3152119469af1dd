using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Flailwork.Engine;

/// <summary>
/// The sound output (raylib's audio device), owned by the runtime. Clips are loaded into it once; each loaded clip
/// gets <see cref="VoicesPerClip"/> voices (the sound and aliases sharing its samples), so the same clip can sound
/// several times at once without cutting itself off; when all are busy the oldest one is restarted.
///
/// A device that is off (headless runs, or no device could be opened) takes every call and does nothing: it writes
/// one log line, at opening or at its first use, and never fails afterwards; it never asks a clip for its samples, so
/// deferred clips (<see cref="AudioClip.Deferred"/>) are never synthesised. An open device synthesises deferred clips
/// off the main thread (<see cref="Prepare"/>, or at <see cref="Load(AudioClip)"/>); a clip asked to play before its
/// samples exist is skipped without a word. Main thread only; playing allocates nothing once a clip is loaded.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    // raylib's audio is process-wide: at most one device is open at a time.
    static AudioDevice? openDevice;
    static float meterPeak;

    readonly Dictionary<AudioClip, Voice[]> loaded = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = [];
    readonly string offReason;
    bool isOffReported;
    bool isMetering;
    long playStamp;
    bool disposed;

    AudioDevice(bool isOpen, string offReason, bool isOffReported)
    {
        IsOpen = isOpen;
        this.offReason = offReason;
        this.isOffReported = isOffReported;
    }

    /// <summary>Opens the default output device; when that fails the device is off (one log line says so).</summary>
    public static AudioDevice Open()
    {
        if (openDevice is not null)
        {
            Log.Info("Audio is off: another audio device is already open in this process.");
            return new AudioDevice(false, "", isOffReported: true);
        }
        try
        {
            // raylib's warnings and the sound system's probing messages (ALSA's, when there is no sound card) would
            // only repeat, many lines long, what the one log line below says.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (!NativeStderr.Silenced(OpenDefaultDevice))
            {
                Log.Info("No audio device could be opened: the game runs without sound.");
                return new AudioDevice(false, "", isOffReported: true);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Audio is off: raylib's audio cannot be loaded ({e.Message}).");
            return new AudioDevice(false, "", isOffReported: true);
        }
        Log.Info("Audio device open.");
        return openDevice = new AudioDevice(true, "", isOffReported: false);
    }

    static bool OpenDefaultDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>A device that never opens; <paramref name="reason"/> goes into its one log line, at first use.</summary>
    public static AudioDevice Off(string reason) => new(false, reason, isOffReported: false);

    public bool IsOpen { get; private set; }

    /// <summary>Clips loaded into the device so far.</summary>
    public int LoadedClips => loaded.Count;

    /// <summary>
    /// Measures the mixed output (<see cref="OutputPeak"/>). Off by default: the measuring runs on the audio thread.
    /// </summary>
    public bool IsMetering
    {
        get => isMetering;
        set
        {
            if (!IsOpen || value == isMetering) return;
            isMetering = value;
            unsafe
            {
                if (value) Raylib.AttachAudioMixedProcessor(&Measure);
                else Raylib.DetachAudioMixedProcessor(&Measure);
            }
        }
    }

    /// <summary>Largest absolute sample of the mixed output since <see cref="ResetOutputPeak"/> (while metering).</summary>
    public float OutputPeak => IsOpen ? Volatile.Read(ref meterPeak) : 0f;

    public void ResetOutputPeak() => Interlocked.Exchange(ref meterPeak, 0f);

    /// <summary>
    /// Loads <paramref name="clip"/> into the device now (start-up work), unless it is loaded already; a deferred clip
    /// whose samples do not exist yet is synthesised on a worker thread instead and loaded at its first play.
    /// </summary>
    public void Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsOpen)
        {
            ReportOff();
            return;
        }
        if (loaded.ContainsKey(clip)) return;
        if (clip.IsReady) LoadVoices(clip);
        else SynthesiseInBackground(clip);
    }

    /// <summary>
    /// Start-up: synthesises the clips that are not made yet on a worker thread, one after the other, and loads each
    /// into the device on the main thread (through <paramref name="mainThread"/>) as soon as it is made. Off, it does
    /// nothing: no clip is synthesised. Returns the worker's task (done at once when there is nothing to make).
    /// </summary>
    public Task Prepare(IEnumerable<AudioClip> clips, MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(mainThread);
        if (!IsOpen)
        {
            ReportOff();
            return Task.CompletedTask;
        }
        // Claimed here, on the main thread, so a play before the worker starts does not start a second synthesis.
        var list = new List<AudioClip>();
        foreach (var clip in clips)
            if (!loaded.ContainsKey(clip) && synthesising.TryAdd(clip, 0)) list.Add(clip);
        if (list.Count == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var clip in list)
            {
                if (!Synthesise(clip)) continue;
                mainThread.Post(() =>
                {
                    if (IsOpen && !loaded.ContainsKey(clip)) LoadVoices(clip);
                });
            }
        });
    }

    /// <summary>Clips whose synthesis was started here, by either path: each is tried once (a failed recipe is not retried).</summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<AudioClip, byte> synthesising = new(ReferenceEqualityComparer.Instance);

    void SynthesiseInBackground(AudioClip clip)
    {
        if (!synthesising.TryAdd(clip, 0)) return;
        _ = Task.Run(() => Synthesise(clip));
    }

    /// <summary>Makes the clip's samples; a recipe that throws leaves the clip silent (one log line), never the game stopped.</summary>
    static bool Synthesise(AudioClip clip)
    {
        try
        {
            clip.Synthesise();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"The sound '{clip.Name}' could not be synthesised ({e.GetType().Name}: {e.Message}); it stays silent.");
            return false;
        }
    }

    public void Load(IEnumerable<AudioClip> clips)
    {
        foreach (var clip in clips) Load(clip);
    }

    /// <summary>Voices sounding now, over all clips.</summary>
    public int PlayingVoices
    {
        get
        {
            if (!IsOpen) return 0;
            var n = 0;
            foreach (var v in voices)
                if (Raylib.IsSoundPlaying(v.Sound)) n++;
            return n;
        }
    }

    /// <summary>True while any voice of <paramref name="clip"/> sounds.</summary>
    public bool IsPlaying(AudioClip clip)
    {
        if (!IsOpen || !loaded.TryGetValue(clip, out var set)) return false;
        foreach (var v in set)
            if (Raylib.IsSoundPlaying(v.Sound)) return true;
        return false;
    }

    /// <summary>Silences everything that sounds.</summary>
    public void StopAll()
    {
        if (!IsOpen) return;
        foreach (var v in voices) Raylib.StopSound(v.Sound);
    }

    /// <summary>Starts <paramref name="clip"/> on a free voice (or the oldest busy one) at the owner's volume × scale and pitch.</summary>
    internal void Play(AudioClip clip, AudioSource? owner, float volumeScale)
    {
        if (!IsOpen)
        {
            ReportOff();
            return;
        }
        if (!loaded.TryGetValue(clip, out var set))
        {
            // Not made yet: this sound is skipped, the clip sounds once its samples exist.
            if (!clip.IsReady)
            {
                SynthesiseInBackground(clip);
                return;
            }
            set = LoadVoices(clip);
        }
        if (set.Length == 0) return;
        var voice = set[0];
        for (var i = 0; i < set.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(set[i].Sound))
            {
                voice = set[i];
                break;
            }
            if (set[i].Stamp < voice.Stamp) voice = set[i];
        }
        voice.Owner = owner;
        voice.Scale = volumeScale;
        voice.Stamp = ++playStamp;
        Raylib.SetSoundVolume(voice.Sound, (owner?.Volume ?? 1f) * volumeScale);
        SetPitch(voice, owner?.Pitch ?? 1f);
        Raylib.PlaySound(voice.Sound); // restarts a busy voice from its beginning
    }

    /// <summary>A source's volume or pitch changed: what it is playing follows (as the source's own sounds should).</summary>
    internal void OnSourceChanged(AudioSource source)
    {
        if (!IsOpen) return;
        foreach (var v in voices)
        {
            if (v.Owner != source || !Raylib.IsSoundPlaying(v.Sound)) continue;
            Raylib.SetSoundVolume(v.Sound, source.Volume * v.Scale);
            SetPitch(v, source.Pitch);
        }
    }

    static void SetPitch(Voice voice, float pitch)
    {
        if (voice.Pitch == pitch) return; // a pitch change resets raylib's resampler: only when it changes
        voice.Pitch = pitch;
        Raylib.SetSoundPitch(voice.Sound, pitch);
    }

    internal bool IsPlaying(AudioSource source)
    {
        if (!IsOpen) return false;
        foreach (var v in voices)
            if (v.Owner == source && Raylib.IsSoundPlaying(v.Sound)) return true;
        return false;
    }

    internal void Stop(AudioSource source)
    {
        if (!IsOpen) return;
        foreach (var v in voices)
            if (v.Owner == source) Raylib.StopSound(v.Sound);
    }

    /// <summary>The source is gone: its sounds ring out, no longer tied to its volume.</summary>
    internal void Release(AudioSource source)
    {
        foreach (var v in voices)
            if (v.Owner == source) v.Owner = null;
    }

    Voice[] LoadVoices(AudioClip clip)
    {
        Sound sound;
        unsafe
        {
            fixed (float* data = clip.Samples)
            {
                // raylib converts the samples into a buffer of its own: nothing here has to outlive the call.
                var wave = new Wave { SampleCount = (uint)clip.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"The sound '{clip.Name}' cannot be loaded into the audio device; it stays silent.");
            loaded[clip] = [];
            return [];
        }
        var set = new Voice[VoicesPerClip];
        set[0] = new Voice(sound, isAlias: false);
        for (var i = 1; i < set.Length; i++) set[i] = new Voice(Raylib.LoadSoundAlias(sound), isAlias: true);
        loaded[clip] = set;
        voices.AddRange(set);
        return set;
    }

    void ReportOff()
    {
        if (isOffReported) return;
        isOffReported = true;
        Log.Info($"Audio is off ({offReason}): sounds are neither synthesised nor played.");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Measure(void* buffer, uint frames)
    {
        // Device format: 32-bit float, two channels.
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > Volatile.Read(ref meterPeak)) Volatile.Write(ref meterPeak, peak);
    }

    /// <summary>Unloads every clip and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        isOffReported = true; // calls after closing stay silent
        if (!IsOpen) return;
        IsMetering = false;
        foreach (var v in voices)
            if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var v in voices)
            if (!v.IsAlias) Raylib.UnloadSound(v.Sound);
        voices.Clear();
        loaded.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
        if (openDevice == this) openDevice = null;
    }

    sealed class Voice(Sound sound, bool isAlias)
    {
        public readonly Sound Sound = sound;
        public readonly bool IsAlias = isAlias;
        public AudioSource? Owner;
        public float Scale = 1f;
        public float Pitch = 1f;
        public long Stamp;
    }
}
