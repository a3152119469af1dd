/*
 * Tests what happens when objects and components are destroyed, disabled or moved while a frame is
 * under way. Destroying takes effect in two steps: lookups and AsNullable read the target as
 * absent at once, while its callbacks and its removal wait for the end of the frame. Tests that
 * look between the steps call Update and EndFrame separately, and the others use RunFrame. Order
 * is checked through Journal, which records the probes' callbacks by object name; a mark taken
 * from its count limits a check to what came after.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class DestructionTests
{
    /// <summary>
    /// Has no behaviour of its own, so it can be looked up by type without adding entries to the
    /// journal.
    /// </summary>
    sealed class Marker : Component;

    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame_but_reads_absent_at_once()
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var victim = scene.AddProbe("Victim");
        victim.SceneObject.Tag = "Target";
        victim.SceneObject.AddComponent<Marker>();
        var child = scene.AddProbe("Child", victim.SceneObject);
        var grandchild = scene.AddProbe("Grandchild", child.SceneObject);
        var killer = scene.AddProbe("Killer");
        var seen = new List<object?>();
        killer.Updating = self =>
        {
            // The first frame, run below, is the killer's first update, so it acts in the second,
            // when all the probes have already started.
            if (self.Updates != 2) return;
            self.Scene.Destroy(victim.SceneObject);
            // Absence has to reach down the tree at once: the victim, its child and a component on
            // its grandchild are all read here, inside the very update that destroyed the victim.
            seen.Add(victim.SceneObject.AsNullable());
            seen.Add(child.SceneObject.AsNullable());
            seen.Add(grandchild.AsNullable());
            seen.Add(victim.AsNullable());
            seen.Add(self.Scene.FindWithTag("Target"));
            seen.Add(self.Scene.FindObjectOfType<Marker>());
        };
        runtime.RunFrame(Harness.Frame);

        runtime.Update(Harness.Frame);
        Assert.Equal([null, null, null, null, null, null], seen);
        Assert.DoesNotContain(Journal.Entries, e => e.EndsWith(".OnDestroy", StringComparison.Ordinal) || e.EndsWith(".OnDisable", StringComparison.Ordinal));
        // Absent to lookups but still in the scene's list, as the frame has not ended.
        Assert.Contains(victim.SceneObject, scene.Objects);
        Assert.Contains(grandchild.SceneObject, scene.Objects);

        var mark = Journal.Count;
        runtime.EndFrame();
        // Parents come before children, and an object's OnDisable and OnDestroy run together
        // before the next object's.
        Assert.Equal(
            ["Victim.OnDisable", "Victim.OnDestroy", "Child.OnDisable", "Child.OnDestroy", "Grandchild.OnDisable", "Grandchild.OnDestroy"],
            Journal.Since(mark));
        Assert.Equal([killer.SceneObject], scene.Objects);
        Assert.Throws<InvalidOperationException>(() => victim.SceneObject.AddComponent<Probe>());

        mark = Journal.Count;
        runtime.Frames(2);
        // Fixed updates are left out, since the check is only about the killer's regular ticks
        // going on alone.
        Assert.Equal(["Killer.Update", "Killer.LateUpdate", "Killer.Update", "Killer.LateUpdate"], Journal.Since(mark).Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Finding_into_a_list_replaces_its_contents_skips_the_destroyed_and_the_inactive_unless_asked()
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var a = scene.CreateObject("A").AddComponent<Marker>();
        var b = scene.CreateObject("B").AddComponent<Marker>();
        var c = scene.CreateObject("C").AddComponent<Marker>();
        c.SceneObject.SetActive(false);
        // Starts with an entry so that a search which only appended would give B, A, B and fail.
        var found = new List<Marker> { b };
        scene.FindObjectsOfType(found);
        Assert.Equal([a, b], found);
        scene.FindObjectsOfType(found, includeInactive: true);
        Assert.Equal([a, b, c], found);

        scene.Destroy(a.SceneObject);
        // No frame has ended since the destroy, so this also shows that the search skips an object
        // still waiting to be removed.
        scene.FindObjectsOfType(found);
        Assert.Equal([b], found);
        Assert.Equal(found, scene.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_the_other_components()
    {
        using var runtime = Harness.Start();
        var obj = runtime.Scene().CreateObject("A");
        var doomed = obj.AddComponent<Probe>();
        var marker = obj.AddComponent<Marker>();
        runtime.RunFrame(Harness.Frame);

        runtime.Scene().Destroy(doomed);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Null(doomed.AsNullable());
        Assert.NotNull(obj.AsNullable());

        var mark = Journal.Count;
        runtime.EndFrame();
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], Journal.Since(mark));
        runtime.Frames(2);
        // One update came from the frame before the destroy; the two frames after it must add
        // none.
        Assert.Equal(1, doomed.Updates);
        Assert.Same(marker, obj.GetComponent<Marker>());
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_objects_component_list_at_the_end_of_the_frame()
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var obj = scene.CreateObject("A");
        var marker = obj.AddComponent<Marker>();
        var doomed = obj.AddComponent<Probe>();
        runtime.RunFrame(Harness.Frame);

        runtime.Update(Harness.Frame);
        scene.Destroy(doomed);
        // This look between Update and EndFrame is what tells removal at the end of the frame from
        // removal at once.
        Assert.Contains(doomed, obj.Components); // still there (absent to lookups) until the end of the frame
        runtime.EndFrame();
        Assert.Equal([marker], obj.Components);
        Assert.Null(obj.GetComponent<Probe>());

        // Components added and destroyed over and over do not pile up on the object; the new one is the one found.
        for (var i = 0; i < 5; i++)
        {
            var probe = obj.AddComponent<Probe>();
            Assert.Same(probe, obj.GetComponent<Probe>());
            // One frame lets the new probe live and the next clears it away, so an entry left
            // behind in any round would show in the list checked after the loop.
            runtime.RunFrame(Harness.Frame);
            scene.Destroy(probe);
            runtime.RunFrame(Harness.Frame);
        }
        Assert.Equal([marker], obj.Components);
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void Destroying_from_Update_and_from_OnDestroy_is_safe_and_runs_each_OnDestroy_once()
    {
        var debris = Harness.ProbeTemplate("Debris");
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var a = scene.AddProbe("A");
        var b = scene.AddProbe("B");
        var c = scene.AddProbe("C");
        // Destroys itself twice and then passes null: the repeat must not lead to a second
        // OnDestroy, and null must be accepted.
        a.Updating = self =>
        {
            self.Scene.Destroy(self.SceneObject);
            self.Scene.Destroy(self.SceneObject);
            self.Scene.Destroy((SceneObject?)null);
        };
        // Sets off a chain during the end of the frame: A's OnDestroy destroys B, and B's destroys
        // A again, destroys the component C and spawns debris. All of it has to settle within the
        // one RunFrame below.
        a.Destroying = self => self.Scene.Destroy(b.SceneObject);
        b.Destroying = self =>
        {
            self.Scene.Destroy(a.SceneObject);
            self.Scene.Destroy(c);
            self.Scene.Instantiate(debris, new Vector2(0, 1));
        };

        runtime.RunFrame(Harness.Frame);

        Assert.Equal(1, Journal.CountOf("A.OnDestroy"));
        Assert.Equal(1, Journal.CountOf("B.OnDestroy"));
        Assert.Equal(1, Journal.CountOf("C.OnDestroy"));
        Assert.Equal(1, Journal.CountOf("Debris.Awake"));
        var survivors = scene.Objects.Select(o => o.Name).ToList();
        // C is still listed because only its probe component was destroyed, not the object that
        // held it.
        Assert.Equal(["C", "Debris"], survivors);

        // Spawned during the end of the frame: starts in the next one.
        runtime.RunFrame(Harness.Frame);
        Assert.Equal(1, Journal.CountOf("Debris.Start"));
        Assert.Equal(1, Journal.CountOf("Debris.Update"));
    }

    [Theory]
    [InlineData("to the root")]
    [InlineData("under a live object")]
    public void A_child_moved_out_of_a_destroyed_parent_in_the_same_frame_is_either_gone_or_alive(string where)
    {
        // A fighter is destroyed while something takes its weapon away in the same frame.
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var fighter = scene.AddProbe("Fighter");
        var weapon = scene.AddProbe("Weapon", fighter.SceneObject);
        var stand = scene.CreateObject("Stand");
        runtime.RunFrame(Harness.Frame);

        scene.Destroy(fighter.SceneObject);
        // Moves the weapon after its parent was destroyed but before the end of the frame, when
        // the destroy is carried out.
        weapon.Transform.SetParent(where == "to the root" ? null : stand.Transform);
        runtime.EndFrame();
        var updates = weapon.Updates;
        runtime.Frames(2);

        // Either outcome is accepted, but it must be complete. A destroyed weapon has left the
        // scene and no longer ticks, and a surviving one reads as alive everywhere; a mix of the
        // two fails.
        var destroyed = Journal.CountOf("Weapon.OnDestroy") == 1;
        if (destroyed)
        {
            Assert.False(weapon.SceneObject.IsAlive);
            Assert.DoesNotContain(weapon.SceneObject, scene.Objects);
            Assert.Equal(updates, weapon.Updates);
        }
        else
        {
            Assert.True(weapon.SceneObject.IsAlive, "the weapon reads as destroyed but was never destroyed and still ticks");
            Assert.NotNull(weapon.AsNullable());
        }
    }

    /// <summary>
    /// Five components on one tick list; <paramref name="actor"/> acts on <paramref name="target"/> during its Update.
    /// Frame strings list who ticks, in order; a target that is destroyed (deferred) or re-enabled may tick at most once in frame 1.
    /// </summary>
    [Theory]
    [InlineData("disable", 1, 3, "0,1,2,4", "0,1,2,4")]
    [InlineData("disable", 3, 0, "0,1,2,3,4", "1,2,3,4")]
    [InlineData("disable", 2, 2, "0,1,2,3,4", "0,1,3,4")]
    [InlineData("deactivate", 1, 3, "0,1,2,4", "0,1,2,4")]
    [InlineData("deactivate", 4, 2, "0,1,2,3,4", "0,1,3,4")]
    [InlineData("toggle", 1, 3, "0,1,2,4", "0,1,2,3,4")]
    [InlineData("destroy", 1, 3, "0,1,2,4", "0,1,2,4")]
    [InlineData("destroy", 3, 1, "0,1,2,3,4", "0,2,3,4")]
    [InlineData("destroy", 2, 2, "0,1,2,3,4", "0,1,3,4")]
    public void Leaving_a_tick_list_mid_pass_neither_skips_nor_double_ticks_the_others(string action, int actor, int target, string frame1, string frame2)
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var probes = Enumerable.Range(0, 5).Select(i => scene.AddProbe(i.ToString())).ToArray();
        // All five tick once before anyone acts, so the pass under test starts from a settled
        // list.
        runtime.RunFrame(Harness.Frame);
        var acted = false;
        // The target's place against the actor decides the first frame. When 1 disables 3, the
        // target has not ticked yet and drops out: 0,1,2,4. When 3 disables 0, the target has
        // already ticked and all five appear.
        probes[actor].Updating = self =>
        {
            // The actor goes on updating in the second frame, so without this flag it would act
            // again and spoil that check.
            if (acted) return;
            acted = true;
            var t = probes[target];
            switch (action)
            {
                case "disable": t.Enabled = false; break;
                case "deactivate": t.SceneObject.SetActive(false); break;
                case "toggle": t.Enabled = false; t.Enabled = true; break;
                case "destroy": self.Scene.Destroy(t.SceneObject); break;
            }
        };

        var mark = Journal.Count;
        runtime.RunFrame(Harness.Frame);
        var ticks = Updates(Journal.Since(mark));
        var targetTicks = ticks.Count(t => t == target.ToString());
        // For these two actions the target may or may not tick in the first frame, so it is
        // checked on its own and then taken out of both lists. The rest must still match in order.
        var deferred = action is "destroy" or "toggle";
        if (deferred)
        {
            Assert.InRange(targetTicks, 0, 1);
            ticks.RemoveAll(t => t == target.ToString());
            Assert.Equal(frame1.Split(',').Where(t => t != target.ToString()), ticks);
        }
        else Assert.Equal(frame1.Split(','), ticks);

        mark = Journal.Count;
        runtime.RunFrame(Harness.Frame);
        var second = Updates(Journal.Since(mark));
        // A re-enabled component may move to the end of the list; it still ticks exactly once.
        if (action == "toggle") second.Sort(StringComparer.Ordinal);
        Assert.Equal(frame2.Split(','), second);

        // Keeps the update entries only and cuts each down to its object name, so "3.Update"
        // becomes "3". The dot in the suffix keeps LateUpdate and FixedUpdate out.
        static List<string> Updates(List<string> entries) =>
            entries.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).Select(e => e[..e.IndexOf('.', StringComparison.Ordinal)]).ToList();
    }
}
