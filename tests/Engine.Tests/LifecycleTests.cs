/*
 * Checks when the engine calls a component's hooks: Awake and OnEnable inside the creating call,
 * Start and the ticks inside a frame, OnDisable and OnDestroy at the end. Probe components write
 * entries such as "A.Update" to the shared static Journal and run callbacks that a test may set on
 * them. Tests compare either the whole Journal or the part since a mark, so a mark has to be taken
 * just before the action under test. Small component classes check which tick hooks the engine
 * registers, and the last tests cover exceptions thrown from hooks.
 */
using System.Numerics;
using R3;

namespace Flailwork.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void A_lifetime_runs_the_hooks_in_order()
    {
        var template = Harness.ProbeTemplate("A", p => p.LateUpdating = self =>
        {
            // Updates is already 2 when the second frame reaches LateUpdate, so the object is
            // destroyed from inside its own hook.
            if (self.Updates == 2) self.Scene.Destroy(self.SceneObject);
        });
        using var runtime = Harness.Start(s => s.Instantiate(template, Vector2.Zero));
        Assert.Equal(["A.Awake", "A.OnEnable"], Journal.Entries);

        // One fixed step's worth of time, so the first frame has a step.
        var mark = Journal.Count;
        // A frame of exactly one fixed step makes FixedUpdate run once, so the full list can be
        // compared.
        runtime.RunFrame(GameClock.FixedDeltaTime);
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Journal.Since(mark));

        mark = Journal.Count;
        runtime.RunFrame(GameClock.FixedDeltaTime);
        // The object still finishes its hook, and the teardown follows within the same frame, with
        // OnDisable before OnDestroy.
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], Journal.Since(mark));

        mark = Journal.Count;
        runtime.Frames(3);
        Assert.Empty(Journal.Since(mark));
    }

    [Fact]
    public void A_component_destroyed_before_its_first_frame_never_starts_but_is_torn_down()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        // This destroys the component, not its object.
        runtime.Scene().Destroy(probe);

        // The mark is taken after Destroy, so finding OnDestroy behind it shows that teardown
        // waits for the frame instead of running inside the Destroy call.
        var mark = Journal.Count;
        runtime.RunFrame(GameClock.FixedDeltaTime);
        Assert.DoesNotContain("A.Start", Journal.Since(mark));
        Assert.Contains("A.OnDestroy", Journal.Since(mark));
    }

    [Fact]
    public void A_frame_runs_updates_then_routines_then_timers_then_frame_actions_then_late_updates()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        // Everything is queued from Start in the first frame. The delays of 0.001 s are far
        // shorter than a frame, yet the callbacks must come in the second frame, each in its own
        // phase.
        probe.Starting = self =>
        {
            self.StartRoutine(Routine());
            self.Runtime.After(0.001f, () => Journal.Add("unscaled timer"));
            // No time or frame provider is passed, so these two calls use R3's defaults and only
            // fire in the expected place if those are driven by the runtime's frames.
            Observable.Timer(TimeSpan.FromSeconds(0.001)).Subscribe(_ => Journal.Add("scaled timer"));
            Observable.TimerFrame(1).Subscribe(_ => Journal.Add("frame action"));
        };

        runtime.RunFrame(GameClock.FixedDeltaTime);
        var mark = Journal.Count;
        runtime.RunFrame(GameClock.FixedDeltaTime);

        Assert.Equal(["A.FixedUpdate", "A.Update", "routine", "unscaled timer", "scaled timer", "frame action", "A.LateUpdate"], Journal.Since(mark));

        static System.Collections.IEnumerator Routine()
        {
            // Gives up the first turn, so the entry is written when the routine is resumed in the
            // following frame.
            yield return null;
            Journal.Add("routine");
        }
    }

    [Fact]
    public void Awake_sees_the_fields_the_template_set_and_the_final_placement()
    {
        // The delegate sets Speed after AddComponent has returned. Awake can only see 5 and 7 if
        // waking is held back until the whole tree is built and placed.
        var template = new Template("Fighter", root =>
        {
            root.AddComponent<Probe>().Speed = 5;
            var arm = root.CreateChild("Arm");
            arm.Transform.LocalPosition = new Vector2(1, 0);
            arm.AddComponent<Probe>().Speed = 7;
        });
        using var runtime = Harness.Start();

        var root = runtime.Scene().Instantiate(template, new Vector2(3, 4), 90);

        var body = root.GetComponent<Probe>()!;
        var arm = root.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!;
        Assert.Equal(5, body.SpeedSeenInAwake);
        Assert.Equal(7, arm.SpeedSeenInAwake);
        Harness.AssertNear(new Vector2(3, 4), body.PositionSeenInAwake);
        // The arm sits at (1, 0) under a root turned by 90 degrees, which becomes (0, 1). Added to
        // (3, 4) that gives (3, 5). The comparison is approximate because the rotation rounds.
        Harness.AssertNear(new Vector2(3, 5), arm.PositionSeenInAwake);
        // Woken during Instantiate, started only in a frame.
        Assert.Equal(["Fighter.Awake", "Arm.Awake", "Fighter.OnEnable", "Arm.OnEnable"], Journal.Entries);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_before_their_first_tick_in_a_later_pass()
    {
        using var runtime = Harness.Start();
        Probe? spawned = null;
        var spawner = runtime.Scene().AddProbe("Spawner");
        spawner.Updating = self =>
        {
            // The spawner updates in each frame, so without this guard a second probe would appear
            // and spoil the counts.
            if (spawned is not null) return;
            var mark = Journal.Count;
            spawned = self.Scene.AddProbe("Spawned");
            // Awake and OnEnable run inside the call.
            Assert.Equal(["Spawned.Awake", "Spawned.OnEnable"], Journal.Since(mark));
        };

        runtime.RunFrame(Harness.Frame);
        Assert.NotNull(spawned);
        Assert.DoesNotContain("Spawned.Start", Journal.Entries);
        Assert.DoesNotContain("Spawned.Update", Journal.Entries);
        // The late pass of the creating frame still lies ahead when the probe is made, and it must
        // skip a component that has not started.
        Assert.DoesNotContain("Spawned.LateUpdate", Journal.Entries);

        var next = Journal.Count;
        // Two fixed steps' worth of time guarantees a FixedUpdate in this frame, which the order
        // checks below rely on.
        runtime.RunFrame(GameClock.FixedDeltaTime * 2);
        var frame = Journal.Since(next);
        // This must hold before the order is checked: IndexOf gives -1 for a missing entry, and a
        // missing Start would then count as coming first.
        Assert.Equal(1, frame.Count(e => e == "Spawned.Start"));
        Assert.True(frame.IndexOf("Spawned.Start") < frame.IndexOf("Spawned.FixedUpdate"));
        Assert.True(frame.IndexOf("Spawned.FixedUpdate") < frame.IndexOf("Spawned.Update"));
    }

    [Fact]
    public void An_object_created_in_a_fixed_step_starts_before_the_next_step()
    {
        using var runtime = Harness.Start();
        var spawner = runtime.Scene().AddProbe("Spawner");
        spawner.FixedUpdating = self =>
        {
            // Only the first step spawns. A second probe with the same name would mix its entries
            // with those of the first.
            if (self.FixedUpdates == 1) self.Scene.AddProbe("Spawned");
        };

        runtime.RunFrame(GameClock.FixedDeltaTime * 2);

        var spawnedHooks = Journal.Entries.Where(e => e.StartsWith("Spawned.", StringComparison.Ordinal)).ToList();
        // The first step creates the probe, the second starts it and ticks it, hence one
        // FixedUpdate from two steps. It then joins the update and late passes of the same frame.
        Assert.Equal(["Spawned.Awake", "Spawned.OnEnable", "Spawned.Start", "Spawned.FixedUpdate", "Spawned.Update", "Spawned.LateUpdate"], spawnedHooks);
    }

    /// <summary>
    /// Both ways of being off must behave alike: Awake still runs at creation, while OnEnable and
    /// Start wait.
    /// </summary>
    [Theory]
    [InlineData("disabled component")]
    [InlineData("inactive object")]
    public void Start_waits_until_the_component_is_enabled_and_comes_once(string how)
    {
        var template = new Template("A", root =>
        {
            var probe = root.AddComponent<Probe>();
            if (how == "disabled component") probe.Enabled = false;
            else root.SetActive(false);
        });
        using var runtime = Harness.Start(s => s.Instantiate(template, Vector2.Zero));
        var probe = runtime.Scene().Objects[0].GetComponent<Probe>()!;
        Assert.Equal(["A.Awake"], Journal.Entries);

        runtime.Frames(10);
        Assert.Equal(["A.Awake"], Journal.Entries);

        var mark = Journal.Count;
        if (how == "disabled component") probe.Enabled = true;
        else probe.SceneObject.SetActive(true);
        Assert.Equal(["A.OnEnable"], Journal.Since(mark));

        runtime.RunFrame(Harness.Frame);
        // FixedUpdate is filtered out because whether a step falls into this frame depends on the
        // time left over from the ten before.
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Journal.Since(mark).Where(e => e != "A.FixedUpdate"));

        probe.Enabled = false;
        runtime.Frames(2);
        probe.Enabled = true;
        runtime.Frames(2);
        // Enabling it a second time must not bring another Start.
        Assert.Equal(1, Journal.CountOf("A.Start"));
        // One update in the frame after the first enabling, none in the two disabled frames, two
        // after the second enabling: 1 + 0 + 2 = 3.
        Assert.Equal(3, probe.Updates);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_enables_them()
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var parent = scene.AddProbe("Parent");
        var child = scene.AddProbe("Child", parent.SceneObject);
        var sleeper = scene.AddProbe("Sleeper", child.SceneObject);
        // Switched off by itself before the parent is touched, so the test can tell an object's
        // own flag from its inherited state.
        sleeper.SceneObject.SetActive(false);
        runtime.Frames(1);

        var mark = Journal.Count;
        parent.SceneObject.SetActive(false);
        // The hooks run inside SetActive, parent first. The sleeper is already disabled and gets
        // no second OnDisable.
        Assert.Equal(["Parent.OnDisable", "Child.OnDisable"], Journal.Since(mark));
        Assert.False(child.IsActiveAndEnabled);
        // The child's own flag stays on while its state in the hierarchy goes off. That is what
        // lets it come back with the parent.
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.False(child.SceneObject.ActiveInHierarchy);

        runtime.Frames(3);
        Assert.Equal(["Parent.OnDisable", "Child.OnDisable"], Journal.Since(mark));

        mark = Journal.Count;
        parent.SceneObject.SetActive(true);
        Assert.Equal(["Parent.OnEnable", "Child.OnEnable"], Journal.Since(mark));
        // Its own flag is still off, so the parent's return does not wake it.
        Assert.False(sleeper.IsActiveAndEnabled);

        runtime.Frames(1);
        // One update before the parent went off and one after it came back; the three frames in
        // between add nothing.
        Assert.Equal(2, child.Updates);
        Assert.Equal(0, sleeper.Updates);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var box = scene.CreateObject("Box");
        box.SetActive(false);
        var probe = scene.AddProbe("A");

        var mark = Journal.Count;
        // Reparenting re-evaluates the active state at once: the hook is in the Journal before any
        // frame runs.
        probe.Transform.SetParent(box.Transform);
        Assert.Equal(["A.OnDisable"], Journal.Since(mark));

        // A null parent moves the object back to the top of the scene, out of reach of the
        // inactive box.
        probe.Transform.SetParent(null);
        Assert.Equal(["A.OnDisable", "A.OnEnable"], Journal.Since(mark));
    }

    [Fact]
    public void A_component_added_to_a_live_object_wakes_during_the_call()
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var live = scene.CreateObject("Live");
        var asleep = scene.CreateObject("Asleep");
        asleep.SetActive(false);

        live.AddComponent<Probe>();
        Assert.Equal(["Live.Awake", "Live.OnEnable"], Journal.Entries);

        var mark = Journal.Count;
        asleep.AddComponent<Probe>();
        // An inactive object still wakes its new component, but does not enable it, so Start
        // cannot follow.
        Assert.Equal(["Asleep.Awake"], Journal.Since(mark));

        runtime.RunFrame(Harness.Frame);
        Assert.Contains("Live.Start", Journal.Entries);
        Assert.DoesNotContain("Asleep.Start", Journal.Entries);
    }

    /// <summary>
    /// Overrides Start but no tick hook. It covers both an empty hook set and the rule that such a
    /// component must still be started.
    /// </summary>
    sealed class NoTicks : Component
    {
        public bool IsStartedByEngine;
        protected override void Start() => IsStartedByEngine = true;
    }

    class UpdateOnly : Component
    {
        /// <summary>
        /// The body is empty on purpose of the check: being overridden is what counts, not what the
        /// method does.
        /// </summary>
        protected override void Update() { }
    }

    /// <summary>
    /// Declares nothing itself. The engine has to notice the override in the base class, so looking
    /// only at the type's own methods would miss it.
    /// </summary>
    sealed class InheritsUpdate : UpdateOnly;

    sealed class FixedAndLate : Component
    {
        protected override void FixedUpdate() { }
        protected override void LateUpdate() { }
    }

    [Theory]
    [InlineData(typeof(NoTicks), "None")]
    [InlineData(typeof(UpdateOnly), "Update")]
    [InlineData(typeof(InheritsUpdate), "Update")]
    [InlineData(typeof(FixedAndLate), "FixedUpdate, LateUpdate")]
    [InlineData(typeof(Probe), "Update, FixedUpdate, LateUpdate")]
    public void Only_overridden_tick_hooks_put_a_component_on_a_tick_list(Type type, string hooks)
    {
        // Enum.Parse combines names separated by commas, so "FixedUpdate, LateUpdate" becomes one
        // value with both flags set.
        var expected = Enum.Parse<Component.Hooks>(hooks);
        using var runtime = Harness.Start();
        var obj = runtime.Scene().CreateObject("A");
        // The component type is only known at run time, so the generic method is closed by
        // reflection. GetMethod by name alone throws if there is more than one match, so a public
        // overload of AddComponent would break this test.
        var add = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent))!.MakeGenericMethod(type);
        var component = (Component)add.Invoke(obj, null)!;

        Assert.Equal(expected, component.OverriddenHooks);
    }

    [Fact]
    public void A_component_without_tick_hooks_still_starts()
    {
        using var runtime = Harness.Start();
        var quiet = runtime.Scene().CreateObject("Quiet").AddComponent<NoTicks>();
        runtime.RunFrame(Harness.Frame);
        Assert.True(quiet.IsStartedByEngine);
    }

    [Fact]
    public void A_throwing_hook_surfaces_as_GameCodeException_when_rethrowing()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("Broken");
        probe.Updating = _ => throw new InvalidOperationException("boom");

        // With the options left at the harness defaults the exception leaves RunFrame, wrapped.
        // The original is kept as the inner exception, and the message carries both the object's
        // name and the original text.
        var e = Assert.Throws<GameCodeException>(() => runtime.RunFrame(Harness.Frame));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("Broken", e.Message, StringComparison.Ordinal);
        Assert.Contains("boom", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        // Declared before the runtime and therefore disposed after it, so the capture outlives the
        // runtime's own teardown.
        using var log = new LogCapture();
        using var runtime = Harness.Start(options: new RuntimeOptions { RethrowExceptions = false });
        var scene = runtime.Scene();
        var broken = scene.AddProbe("Broken");
        broken.Updating = _ => throw new InvalidOperationException("boom");
        var healthy = scene.AddProbe("Healthy");

        runtime.Frames(3);

        // A throw does not take the component off its tick list: it is called again in each of the
        // three frames.
        Assert.Equal(3, broken.Updates);
        Assert.Equal(3, healthy.Updates);
        // Shows that the frame also reaches its later passes, not just the next component in the
        // update pass.
        Assert.Equal(3, Journal.CountOf("Healthy.LateUpdate"));
        // One error per frame, and each must name both the object and the cause.
        Assert.Equal(3, log.Errors.Count(m => m.Contains("boom", StringComparison.Ordinal) && m.Contains("Broken", StringComparison.Ordinal)));
    }
}
