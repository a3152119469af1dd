/*
 * Checks scene loading from request to teardown: a load asked for during a frame is held as
 * pending and carried out when the frame ends, replacing the old scene with a freshly built one.
 * Register supplies descriptions whose builder runs at load time, and the probes it adds write
 * their lifecycle calls to the shared journal, which is compared in order. Other tests cover
 * objects spawned during teardown, shutdown, unknown indices, competing requests and unique
 * instance ids.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class SceneLoadingTests
{
    /// <summary>Each build names its objects after the load count: "L1", "L1.Arm", then "L2", ...</summary>
    static void Register(GameRuntime runtime, params int[] indices)
    {
        foreach (var index in indices)
        {
            runtime.Scenes.Register(new SceneDescription(index, $"scene {index}", scene =>
            {
                // Read inside the builder, so it depends on the count having gone up before the
                // build: the first load gives L1, and loading the same index again gives L2.
                var name = $"L{runtime.Scenes.LoadCount}";
                var template = new Template(name, root =>
                {
                    root.AddComponent<Probe>();
                    root.CreateChild(name + ".Arm").AddComponent<Probe>();
                });
                scene.Instantiate(template, Vector2.Zero);
            }));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)] // a replay rebuilds the same scene from scratch
    public void LoadScene_replaces_the_whole_scene_at_the_end_of_the_frame(int next)
    {
        Journal.Clear();
        using var runtime = new GameRuntime(new RuntimeOptions());
        Register(runtime, 1, 2);
        runtime.LoadSceneNow(1);
        var first = runtime.Scene();
        var oldRoot = first.Objects[0];
        var loaded = new List<Scene>();
        runtime.Scenes.SceneLoaded += loaded.Add;
        var asked = false;
        oldRoot.GetComponent<Probe>()!.Updating = self =>
        {
            if (asked) return;
            asked = true;
            self.Runtime.Scenes.LoadScene(next);
        };

        runtime.Update(Harness.Frame);
        // Update does the frame's work without ending it, so the request is still pending and the
        // old scene whole.
        Assert.Same(first, runtime.Scenes.Active);
        Assert.Equal(next, runtime.Scenes.PendingIndex);
        Assert.True(oldRoot.IsAlive);
        Assert.DoesNotContain("L1.OnDestroy", Journal.Entries);

        var mark = Journal.Count;
        // The swap happens here. Old objects are disabled and destroyed one by one, parent first;
        // then the new ones are all awakened before the first is enabled. Start waits for the next
        // frame.
        runtime.EndFrame();
        Assert.Equal(
            ["L1.OnDisable", "L1.OnDestroy", "L1.Arm.OnDisable", "L1.Arm.OnDestroy", "L2.Awake", "L2.Arm.Awake", "L2.OnEnable", "L2.Arm.OnEnable"],
            Journal.Since(mark));
        var second = runtime.Scene();
        // When the scene is replayed both have index 1, so identity is what tells the new one from
        // the old.
        Assert.NotSame(first, second);
        Assert.Equal(next, second.Index);
        Assert.True(first.IsUnloaded);
        Assert.Empty(first.Objects);
        Assert.False(oldRoot.IsAlive);
        Assert.Equal(["L2", "L2.Arm"], second.Objects.Select(o => o.Name));
        // The handler was added after the first load, so it hears of the second one alone.
        Assert.Equal([second], loaded);
        Assert.Equal(2, runtime.Scenes.LoadCount);
        Assert.Null(runtime.Scenes.PendingIndex);

        mark = Journal.Count;
        runtime.RunFrame(Harness.Frame);
        var frame = Journal.Since(mark).Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToList();
        Assert.Equal(["L2.Start", "L2.Arm.Start", "L2.Update", "L2.Arm.Update", "L2.LateUpdate", "L2.Arm.LateUpdate"], frame);
    }

    [Theory]
    [InlineData("scene change")]
    [InlineData("dispose")]
    public void Objects_spawned_by_OnDestroy_while_a_scene_unloads_are_destroyed_with_it(string how)
    {
        // A bomb spawns debris when it goes; the scene change must not leave the debris behind, undestroyed.
        var debris = Harness.ProbeTemplate("Debris");
        // Spawns into the scene being torn down, so the unload meets an object that was not there
        // when it began.
        var bomb = Harness.ProbeTemplate("Bomb", p => p.Destroying = self => self.Scene.Instantiate(debris, Vector2.Zero));
        Journal.Clear();
        // Not a using, because Dispose is the step under test in one case. The finally also ends
        // the runtime when an earlier step throws, since a living one would keep later tests from
        // building theirs.
        var runtime = new GameRuntime(new RuntimeOptions());
        Scene old;
        try
        {
            runtime.Scenes.Register(new SceneDescription(1, "bombs", s => s.Instantiate(bomb, Vector2.Zero)));
            runtime.Scenes.Register(new SceneDescription(2, "empty", _ => { }));
            runtime.LoadSceneNow(1);
            old = runtime.Scene();
            runtime.RunFrame(Harness.Frame);
            if (how == "scene change")
            {
                runtime.Scenes.LoadScene(2);
                runtime.RunFrame(Harness.Frame);
            }
        }
        finally
        {
            runtime.Dispose();
        }

        Assert.Equal(1, Journal.CountOf("Bomb.OnDestroy"));
        // Comparing the counts, not a fixed number, accepts debris that was refused as well as
        // debris that was made and then destroyed.
        Assert.Equal(Journal.CountOf("Debris.Awake"), Journal.CountOf("Debris.OnDestroy"));
        Assert.Empty(old.Objects);
    }

    [Fact]
    public void Shutdown_raises_Quitting_once_before_the_scene_unloads_and_saves_the_preferences()
    {
        var prefs = new MemoryPreferenceStore();
        using var runtime = Harness.Start(s => s.AddProbe("A"), new RuntimeOptions { Preferences = prefs });
        var quitting = 0;
        runtime.Quitting += () =>
        {
            quitting++;
            Journal.Add("Quitting");
            // Set during Quitting, so finding the store clean with 5 in it shows that saving comes
            // after the handlers.
            runtime.Preferences.SetInt("level", 5);
        };
        runtime.RunFrame(Harness.Frame);

        runtime.Shutdown();
        runtime.Shutdown();

        Assert.Equal(1, quitting);
        var order = Journal.Entries.ToList();
        Assert.True(order.IndexOf("Quitting") < order.IndexOf("A.OnDestroy"));
        Assert.Null(runtime.Scenes.Active);
        Assert.False(prefs.IsDirty);
        Assert.Equal(5, prefs.GetInt("level"));
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    [InlineData(0)]
    public void Loading_an_unknown_index_is_ignored_with_one_error_line(int index)
    {
        using var log = new LogCapture();
        Journal.Clear();
        using var runtime = new GameRuntime(new RuntimeOptions());
        Register(runtime, 1);
        runtime.LoadSceneNow(1);
        var scene = runtime.Scene();

        runtime.Scenes.LoadScene(index);
        runtime.Frames(2);

        Assert.Same(scene, runtime.Scenes.Active);
        Assert.Null(runtime.Scenes.PendingIndex);
        Assert.Equal(1, runtime.Scenes.LoadCount);
        Assert.DoesNotContain("L1.OnDestroy", Journal.Entries);
        var error = Assert.Single(log.Errors);
        Assert.Contains(index.ToString(System.Globalization.CultureInfo.InvariantCulture), error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_later_load_request_in_the_same_frame_wins()
    {
        using var runtime = new GameRuntime(new RuntimeOptions());
        Register(runtime, 1, 2, 3);
        runtime.LoadSceneNow(1);

        runtime.Scenes.LoadScene(2);
        runtime.Scenes.LoadScene(3);
        runtime.RunFrame(Harness.Frame);

        Assert.Equal(3, runtime.Scenes.ActiveIndex);
        // One load for scene 1 and one for scene 3; building scene 2 on the way would make it 3.
        Assert.Equal(2, runtime.Scenes.LoadCount);
    }

    [Fact]
    public void Instance_ids_are_unique_across_objects_components_and_scene_loads()
    {
        using var runtime = Harness.Start(scene =>
        {
            for (var i = 0; i < 50; i++)
            {
                var obj = scene.CreateObject("Crate");
                obj.AddComponent<Probe>();
                scene.CreateObject("Lid", obj).AddComponent<Probe>();
            }
        });
        var ids = new HashSet<int>();
        var total = 0;
        for (var load = 0; load < 3; load++)
        {
            foreach (var obj in runtime.Scene().Objects)
            {
                // One id for the object and one for its probe: 50 crates and 50 lids give 200 ids
                // a load, 600 over three loads.
                total += 2;
                ids.Add(obj.InstanceId);
                ids.Add(obj.GetComponent<Probe>()!.InstanceId);
            }
            runtime.Scenes.LoadScene(1);
            runtime.RunFrame(Harness.Frame);
        }

        // Checked as well as the set, since empty scenes would make the two counts agree at zero.
        Assert.Equal(600, total);
        Assert.Equal(total, ids.Count);
    }
}
