/*
 * Tests audio clips whose samples come from a recipe that runs only when needed. Recipe counts its
 * runs, so the tests can tell a clip that was never made from one made once or one that failed.
 * One test runs without a device, one asks the clip directly from several threads, and two open
 * audio and go through Prepare, whose work reaches the main thread only when frames are run.
 */
namespace Flailwork.Engine.Tests;

/// <summary>Clips made by their recipe when first needed: never without a device, off the main thread with one.</summary>
public sealed class DeferredSoundTests
{
    /// <summary>A deferred clip whose recipe counts its runs (and throws when told to).</summary>
    sealed class Recipe(float seconds, bool fails = false)
    {
        /// <summary>
        /// Recipes may run on worker threads, hence the interlocked increment and the volatile
        /// read.
        /// </summary>
        int runs;

        public int Runs => Volatile.Read(ref runs);

        public AudioClip Clip(string name) => AudioClip.Deferred(name, () =>
        {
            // Counted before the throw, so a failed run shows up as a run too.
            Interlocked.Increment(ref runs);
            if (fails) throw new InvalidOperationException("the recipe is broken");
            // A steady level, held at the lowest pitch, keeps sounding through the test even on the null device.
            return new AudioClip("made", Enumerable.Repeat(0.8f, (int)(seconds * Synth.DefaultSampleRate)).ToArray(), Synth.DefaultSampleRate);
        });
    }

    static AudioSource SlowSource(GameRuntime runtime)
    {
        var source = runtime.Scene().CreateObject("Source").AddComponent<AudioSource>();
        source.Pitch = AudioSource.MinPitch;
        return source;
    }

    [Fact]
    public void Without_a_device_deferred_clips_are_never_made_their_plays_still_count_and_one_line_says_so()
    {
        using var log = new LogCapture();
        using var runtime = Harness.Start();
        var recipe = new Recipe(0.1f);
        var clips = new[] { recipe.Clip("hit"), recipe.Clip("boom") };
        var source = SlowSource(runtime);

        var prepared = runtime.Audio.Prepare(clips, runtime.MainThread);
        runtime.Audio.Load(clips[0]);
        // Plays clips 0, 1, 0, 1, 0, which is why the count below is five and the last clip is the
        // first one.
        for (var i = 0; i < 5; i++) source.PlayOneShot(clips[i % 2]);
        runtime.Frames(5);

        Assert.True(prepared.IsCompleted);
        // Neither Prepare, Load nor the five plays may have run the recipe.
        Assert.Equal(0, recipe.Runs);
        Assert.All(clips, c => Assert.False(c.IsReady));
        Assert.Equal(5, source.PlayCount);
        Assert.Same(clips[0], source.LastClip);
        Assert.Equal("hit", clips[0].Name);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("Audio is off (headless run): sounds are neither synthesised nor played", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_deferred_clip_is_made_once_whoever_asks_first_and_then_reads_as_the_recipe_made_it()
    {
        var recipe = new Recipe(0.2f);
        var clip = recipe.Clip("level");
        Assert.False(clip.IsReady);

        // Four tasks ask at the same time, so a clip that did not guard its recipe could run it
        // more than once.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Synthesise())).ToArray();
        await Task.WhenAll(readers);

        Assert.Equal(1, recipe.Runs);
        Assert.True(clip.IsReady);
        // The deferred clip keeps its own name and does not take on "made" from the clip the
        // recipe returns.
        Assert.Equal("level", clip.Name);
        Assert.Equal(0.2f, clip.Duration, 3);
        Assert.Equal(0.8f, clip.Peak);
        Assert.Equal(1, recipe.Runs);
    }

    [NullAudioFact]
    public async Task On_a_device_a_clip_asked_for_before_it_is_made_is_skipped_and_sounds_once_made_off_the_main_thread()
    {
        using var log = new LogCapture();
        using var runtime = Harness.Start(options: new RuntimeOptions { IsAudioEnabled = true });
        Assert.True(runtime.Audio.IsOpen);
        var gate = new ManualResetEventSlim();
        var clip = AudioClip.Deferred("level", () =>
        {
            // The time limit keeps the worker from waiting for good if the test fails before it
            // opens the gate.
            gate.Wait(TimeSpan.FromSeconds(10)); // held back until the early play is over
            return new AudioClip("made", Enumerable.Repeat(0.8f, Synth.DefaultSampleRate).ToArray(), Synth.DefaultSampleRate);
        });
        var source = SlowSource(runtime);

        var prepared = runtime.Audio.Prepare([clip], runtime.MainThread);
        // The recipe is still held at the gate, so this play has no samples to sound. It must
        // count as a play all the same, yet neither start nor wait.
        source.PlayOneShot(clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
        Assert.Equal(0, runtime.Audio.LoadedClips);

        gate.Set();
        await prepared.WaitAsync(TimeSpan.FromSeconds(10));
        runtime.Frames(1); // the worker hands the made clip to the main thread, which loads it
        Assert.Equal(1, runtime.Audio.LoadedClips);
        source.PlayOneShot(clip);
        Assert.True(source.IsPlaying);
        Assert.Empty(log.Errors);
    }

    [NullAudioFact]
    public async Task On_a_device_a_recipe_that_throws_leaves_its_clip_silent_with_one_error_line()
    {
        using var log = new LogCapture();
        using var runtime = Harness.Start(options: new RuntimeOptions { IsAudioEnabled = true });
        var recipe = new Recipe(1f, fails: true);
        var broken = recipe.Clip("broken");
        var source = SlowSource(runtime);

        // Awaiting would rethrow a failure carried by the task, so this also shows that Prepare
        // completes normally when a recipe throws.
        await runtime.Audio.Prepare([broken], runtime.MainThread).WaitAsync(TimeSpan.FromSeconds(10));
        runtime.Frames(2);
        source.PlayOneShot(broken);
        runtime.Frames(2);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, runtime.Audio.LoadedClips);
        // Still one after the later play: asking again does not run the broken recipe a second
        // time.
        Assert.Equal(1, recipe.Runs);
        var error = Assert.Single(log.Errors);
        Assert.Contains("'broken' could not be synthesised", error, StringComparison.Ordinal);
    }
}
