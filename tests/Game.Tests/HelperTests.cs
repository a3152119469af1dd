/*
 * Pins down the small extension helpers for vectors, colours, random picks, lists, conditional
 * chaining and destroyed objects, and the Singleton base class. Each test calls a helper directly
 * and compares the result with a worked value. Those that need a scene or the seeded random source
 * create a TestGame first, and the random helpers then draw from its Runtime.Random. The nested
 * Tracked, Marker and Service classes are probes that record disposal, serve as a plain component
 * and count awakenings.
 */
using System.Collections;
using System.Numerics;
using Code.Extensions;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

public sealed class HelperTests
{
    [Fact]
    public void Vector_edits_change_only_their_component()
    {
        var v = new Vector3(1, 2, 3);

        // The same v serves for the following calls and each expectation starts from (1, 2, 3)
        // again, so an edit must return a new vector and leave its source alone.
        Assert.Equal(new Vector3(5, 5, 3), v.SetXY(5));
        Assert.Equal(new Vector3(1, 2, 9), v.SetZ(9));
        Assert.Equal(new Vector3(1, 6, 3), v.MultiplyY(3));
        Assert.Equal(new Vector3(1, 2, 2), v.AddZ(-1));
        Assert.Equal(new Vector2(1, 2), v.Vector2());
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(-1, 2, -3).Abs());
        Assert.Equal(new Vector2(1, 7), new Vector2(1, 2).SetY(7));
    }

    [Fact]
    public void Darken_subtracts_from_the_colour_channels_without_clamping_and_keeps_alpha()
    {
        var c = new Color(0.1f, 0.5f, 1f, 0.7f).Darken(0.2f);

        // 0.1 - 0.2 goes below zero and stays there, since clamping is not part of the helper.
        Assert.Equal(-0.1f, c.R, 5);
        Assert.Equal(0.3f, c.G, 5);
        Assert.Equal(0.8f, c.B, 5);
        Assert.Equal(0.7f, c.A, 5);
    }

    [Fact]
    public void Integer_Random_excludes_the_upper_bound_and_float_Random_includes_both()
    {
        using var game = new TestGame(o => o.Seed = 99);
        // The range 3 to 4 holds the single integer 3 because the upper bound is left out; 200
        // draws would almost surely reveal a 4.
        for (var i = 0; i < 200; i++) Assert.Equal(3, new Vector2Int(3, 4).Random());
        Assert.Equal(2.5f, new Vector2(2.5f, 2.5f).Random());

        var seen = new HashSet<int>();
        // With 500 draws over four values, missing one is practically impossible, and the fixed
        // seed makes the outcome the same on each run.
        for (var i = 0; i < 500; i++) seen.Add(new Vector2Int(-2, 2).Random());
        Assert.Equal(new[] { -2, -1, 0, 1 }, seen.Order());
    }

    [Fact]
    public void Random_on_one_element_leaves_the_random_sequence_untouched()
    {
        using var game = new TestGame(o => o.Seed = 42);
        // A second generator with the same seed shows how many numbers a helper has used: the two
        // agree on the next number only while both have drawn equally often.
        var twin = new RandomSource(42);

        Assert.Equal("only", new[] { "only" }.Random());
        Assert.Equal(twin.NextUInt(), game.Runtime.Random.NextUInt());

        // A real pick draws one number, the same one the twin draws.
        var three = new[] { "a", "b", "c" };
        Assert.Equal(three[twin.Range(0, 3)], three.Random());
        Assert.Equal(twin.NextUInt(), game.Runtime.Random.NextUInt());
    }

    [Theory]
    [InlineData("a,b,a", "a,a", "b")]
    [InlineData("a,b,a", "c", "a,b,a")]
    [InlineData("a,b,a", "a", "b,a")]
    [InlineData("a,a,b", "b,b,a", "a")]
    [InlineData("a,b", "", "a,b")]
    public void RemoveRange_removes_one_occurrence_per_element(string list, string range, string expected)
    {
        // Dropping empty entries turns an empty text into an empty list; otherwise it would become
        // a list with one empty string.
        var items = list.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

        // Each element of the range removes the first match still in the list, and a missing one
        // is skipped. For "a,a,b" and "b,b,a" the first b goes, the second finds nothing, and one
        // a goes, leaving "a".
        items.RemoveRange(range.Split(',', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(expected, string.Join(",", items));
    }

    sealed class Tracked(int count) : IEnumerable<int>
    {
        public bool IsReleased;

        public IEnumerator<int> GetEnumerator()
        {
            // The finally block runs when the loop ends or when the enumerator is disposed midway,
            // so the flag reports release in both cases.
            try
            {
                for (var i = 0; i < count; i++) yield return i;
            }
            finally { IsReleased = true; }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void ForEach_runs_in_order_and_releases_the_enumerator_when_the_action_throws()
    {
        var seen = new List<int>();
        new Tracked(3).ForEach(seen.Add);
        Assert.Equal(new[] { 0, 1, 2 }, seen);

        var source = new Tracked(3);
        // Throwing at 1 leaves the iterator paused inside its try block, so only disposal by
        // ForEach can set IsReleased.
        Assert.Throws<InvalidOperationException>(() => source.ForEach(i => { if (i == 1) throw new InvalidOperationException(); }));
        Assert.True(source.IsReleased);
    }

    [Fact]
    public void Conditional_With_and_Do_always_evaluate_the_condition_and_return_the_argument()
    {
        var asked = 0;
        var applied = 0;
        var self = new List<int>();

        Assert.Same(self, self.With(null, () => { asked++; return true; }));
        Assert.Same(self, self.With(_ => applied++, s => { asked++; return s.Count == 0; }));
        Assert.Same(self, self.With(_ => applied++, false));
        Assert.Same(self, self.Do(null, _ => { asked++; return true; }));
        Assert.Same(self, self.Do(_ => applied++, _ => { asked++; return false; }));

        // Four calls pass a condition as a function, and each is asked once, even where the action
        // is null. Only the second With has both an action and a true condition, hence one
        // application.
        Assert.Equal(4, asked);
        Assert.Equal(1, applied);
    }

    sealed class Marker : Component;

    [Fact]
    public void WithSetActive_switches_the_object_of_a_component_and_passes_null_through()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var marker = scene.CreateObject("Marker").AddComponent<Marker>();

        // The cast gives null a static type, so the extension can be called on it and must return
        // null without touching an object.
        Assert.Null(((Marker?)null).WithSetActive(true));
        Assert.Same(marker, marker.WithSetActive(false));
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.Same(marker.SceneObject, marker.SceneObject.WithSetActive(true));
        Assert.True(marker.SceneObject.ActiveSelf);
        // A string is neither a scene object nor a component, so it comes back unchanged.
        Assert.Equal("text", "text".WithSetActive(false));
    }

    [Fact]
    public void AsNullable_treats_a_destroyed_object_as_none()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var obj = scene.CreateObject("Doomed");
        var marker = obj.AddComponent<Marker>();
        Assert.Same(obj, obj.AsNullable());

        scene.Destroy(obj);
        // The result is already null before the next frame, for the object and for its component,
        // and the checks after the frame show that it stays so.
        Assert.Null(obj.AsNullable());
        Assert.Null(marker.AsNullable());
        game.Frames(1);
        Assert.Null(obj.AsNullable());
        Assert.Null(marker.AsNullable());
    }

    sealed class Service : Singleton<Service>
    {
        /// <summary>
        /// A static count outlives a single test, so the test resets it before adding a Service.
        /// </summary>
        public static int Awakened;
        protected override void OnAwake() => Awakened++;
    }

    [Fact]
    public void A_duplicate_singleton_removes_its_own_object_and_the_next_one_takes_over_once_the_first_is_gone()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        Service.Awakened = 0;

        var first = scene.CreateObject("First").AddComponent<Service>();
        var duplicateObject = scene.CreateObject("Duplicate");
        duplicateObject.AddComponent<Service>();
        Assert.Same(first, Service.Instance);
        // The duplicate is dead at once, but it is looked for in the scene's list only after a
        // frame has run. It never reaches OnAwake, so the count stays at 1.
        Assert.False(duplicateObject.IsAlive);
        Assert.Equal(1, Service.Awakened);
        game.Frames(1);
        Assert.DoesNotContain(duplicateObject, scene.Objects);
        Assert.Same(first, Service.Instance);

        scene.Destroy(first.SceneObject);
        Assert.Null(Service.Instance);
        var second = scene.CreateObject("Second").AddComponent<Service>();
        Assert.Same(second, Service.Instance);
        Assert.Equal(2, Service.Awakened);

        // A scene change destroys it; the next scene's instance serves from then on.
        var next = game.LoadFixtureScene();
        Assert.Null(Service.Instance);
        var third = next.CreateObject("Third").AddComponent<Service>();
        Assert.Same(third, Service.Instance);
    }
}
