/*
 * Pins down the engine's random source: repeatable sequences from a seed, half-open integer
 * ranges, closed float ranges, and behaviour at the very top of the 24-bit grid. The tests use
 * fixed seeds, so a failure repeats exactly. The top of the grid is too rare to meet by chance, so
 * topOfGridIndex scans seed 5 once for that draw and AtTopOfGrid replays a fresh source up to just
 * before it.
 */
namespace Flailwork.Engine.Tests;

public sealed class RandomSourceTests
{
    /// <summary>
    /// Drawing moves r forward, so a second call on the same source continues the sequence instead
    /// of repeating it.
    /// </summary>
    static List<uint> Draw(RandomSource r, int n) => Enumerable.Range(0, n).Select(_ => r.NextUInt()).ToList();

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Draw(a, 1000);

        Assert.Equal(first, Draw(b, 1000));
        Assert.NotEqual(first, Draw(new RandomSource(43), 1000));
        a.Reseed(42);
        Assert.Equal(first, Draw(a, 1000));
        Assert.Equal(42, a.Seed);
        // Seed 0 must not collapse to a stuck all-zero state.
        Assert.True(Draw(new RandomSource(0), 100).Distinct().Count() > 90);
    }

    [Fact]
    public void Runtimes_with_the_same_seed_draw_the_same_numbers()
    {
        List<int> Run(long seed)
        {
            // The using ends one runtime before the next Run builds another, because two cannot be
            // alive at once.
            using var runtime = Harness.Start(options: new RuntimeOptions { Seed = seed });
            return Enumerable.Range(0, 50).Select(_ => runtime.Random.Range(0, 1000)).ToList();
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(121, 130)]
    public void Int_range_stays_in_min_to_max_exclusive_and_reaches_every_value(int min, int max)
    {
        var r = new RandomSource(9);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20_000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Reaching the full count proves no value is left out: -5 to 5 must give the ten values -5
        // to 4, and 3 to 4 just the value 3.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_int_range_returns_min(int min, int max)
    {
        var r = new RandomSource(1);
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(min, r.Range(min, max)));
    }

    [Fact]
    public void The_widest_int_range_does_not_overflow()
    {
        var r = new RandomSource(3);
        // The width is 4294967295, which wraps to -1 in int arithmetic and could then pass for an
        // empty range that returns min; seeing both signs rules that out.
        var values = Enumerable.Range(0, 10_000).Select(_ => r.Range(int.MinValue, int.MaxValue)).ToList();
        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
        Assert.DoesNotContain(int.MaxValue, values);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1.1f, 3.3f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(-70.73789f, 90.11998f)]
    public void Float_range_stays_within_both_ends(float min, float max)
    {
        var r = new RandomSource(11);
        for (var i = 0; i < 100_000; i++) Assert.InRange(r.Range(min, max), min, max);
    }

    /// <summary>A source positioned so that its next draw is the top of the 24-bit grid (Value == 1).</summary>
    static RandomSource AtTopOfGrid()
    {
        var r = new RandomSource(5);
        for (long i = 0; i < topOfGridIndex.Value; i++) r.NextUInt();
        return r;
    }

    // Seed 5 reaches the top after about eight million draws.
    static readonly Lazy<long> topOfGridIndex = new(() =>
    {
        var scan = new RandomSource(5);
        // The matching draw is not counted, so replaying index draws leaves it as the next one.
        long index = 0;
        while (scan.NextUInt() >> 8 != 0xFFFFFF) index++;
        return index;
    });

    [Fact]
    public void Value_reaches_one_so_float_range_includes_its_upper_end()
    {
        // A new source is positioned for both checks, since reading a value uses up the top draw.
        Assert.Equal(1f, AtTopOfGrid().Value);
        Assert.Equal(7.5f, AtTopOfGrid().Range(2.5f, 7.5f));
    }

    [Theory]
    [InlineData(-1.1f, 3.3f)]
    [InlineData(-70.73789f, 90.11998f)]
    public void Float_range_at_the_top_of_the_grid_does_not_overshoot_max(float min, float max)
    {
        // min + (max - min) * 1 rounds above max for these ends.
        Assert.InRange(AtTopOfGrid().Range(min, max), min, max);
    }

    [Fact]
    public void Chance_of_one_is_always_true()
    {
        // With a draw of exactly 1, a plain Value < 1 test would be false.
        Assert.True(AtTopOfGrid().Chance(1f));
    }
}
