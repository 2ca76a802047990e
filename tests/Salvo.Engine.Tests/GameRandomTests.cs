/*
 * Holds GameRandom to two promises: a seed gives the same sequence as System.Random, and a saved
 * state resumes that sequence exactly. Each test compares two generators draw by draw, so one
 * extra or missing draw shows up in what follows.
 */
namespace Salvo.Engine.Tests;

public class GameRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(20261225)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_seeded_run_draws_the_numbers_the_platform_generator_drew(int seed)
    {
        // Every seeded bot run and its printed lines stay what they were before the state could be saved.
        var ours = new GameRandom(seed);
        var platform = new Random(seed);
        (int Min, int Max)[] ranges = [(0, 13), (35, 75), (-1000, 1000), (0, (1 << 24) + 1), (int.MinValue, int.MaxValue)];
        for (var i = 0; i < 20_000; i++)
        {
            // Cycling through the ranges mixes them within one sequence. The last one is wider
            // than int.MaxValue, which a plain int subtraction would overflow.
            var (min, max) = ranges[i % ranges.Length];
            Assert.Equal(platform.Next(min, max), ours.Range(min, max));
        }
    }

    [Fact]
    public void A_saved_state_goes_on_with_the_same_numbers()
    {
        var random = new GameRandom(42);
        for (var i = 0; i < 1234; i++)
        {
            random.Range(0, 100);
        }
        var saved = random.State;
        // ToArray makes the draws once, as a lazy query would draw new numbers each time it was
        // read.
        var expected = Enumerable.Range(0, 500).Select(_ => random.Range(0, 1_000_000)).ToArray();

        // Another seed, so equal numbers can come only from the restored state.
        var resumed = new GameRandom(7);
        Assert.True(resumed.Restore(saved));

        Assert.Equal(expected, Enumerable.Range(0, 500).Select(_ => resumed.Range(0, 1_000_000)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1 2 3")]
    [InlineData("not a state at all")]
    public void A_state_that_is_not_one_is_refused_and_changes_nothing(string state)
    {
        var random = new GameRandom(3);
        // The untouched twin: it is never restored, so it shows what the first generator must
        // still draw after three refusals.
        var copy = new GameRandom(3);

        Assert.False(random.Restore(state));
        Assert.False(random.Restore(Spoilt(copy.State, 0, "-5")));
        Assert.False(random.Restore(Spoilt(copy.State, 56, "56")));

        Assert.Equal(Enumerable.Range(0, 50).Select(_ => copy.Range(0, 999)), Enumerable.Range(0, 50).Select(_ => random.Range(0, 999)));
    }

    /// <summary>
    /// Swaps one space-separated field and keeps the field count, so a refusal must come from the
    /// value itself.
    /// </summary>
    private static string Spoilt(string state, int index, string value)
    {
        var parts = state.Split(' ');
        parts[index] = value;
        return string.Join(' ', parts);
    }
}
