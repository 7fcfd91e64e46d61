/*
 * Tests the rating arithmetic of Glicko2.Update and Glicko2.ExpectedScore on fixed inputs: a known
 * example, a period without results, symmetry between opponents, and extreme values that must stay
 * finite.
 */
using QiankunBag.Server.Ladder;
using Xunit;

namespace QiankunBag.Server.Tests;

public class Glicko2Tests
{
    // the worked example of the system's paper: 1500/200/0.06 beats 1400/30, loses to 1550/100 and to 1700/300
    [Fact]
    public void Matches_the_published_worked_example()
    {
        var player = new Rating(1500, 200, 0.06);
        var results = new[]
        {
            new RatedResult(new Rating(1400, 30, 0.06), 1),
            new RatedResult(new Rating(1550, 100, 0.06), 0),
            new RatedResult(new Rating(1700, 300, 0.06), 0),
        };
        var after = Glicko2.Update(player, results);
        // the paper prints its figures rounded at each stage, so they are met to within their last digit
        Assert.Equal(1464.06, after.Value, 0.015);
        Assert.Equal(151.52, after.Deviation, 0.015);
        Assert.Equal(0.05999, after.Volatility, 0.000015);
    }

    [Fact]
    public void A_period_without_results_only_widens_the_deviation_up_to_a_new_builds()
    {
        var player = new Rating(1600, 50, 0.06);
        var after = Glicko2.Update(player, Array.Empty<RatedResult>());
        Assert.Equal(1600, after.Value);
        // Without results the squared volatility is added to the squared deviation on the internal
        // scale, and the root is scaled back. That equals the root of 50² + (0.06 * Scale)², so
        // the deviation ends a little above 50.
        Assert.Equal(Math.Sqrt(50.0 / Glicko2.Scale * (50.0 / Glicko2.Scale) + 0.06 * 0.06) * Glicko2.Scale, after.Deviation, 6);
        // Exactly 350 is expected, with no tolerance: the deviation must stop at that ceiling
        // instead of widening past it.
        Assert.Equal(350, Glicko2.Update(Rating.Initial, Array.Empty<RatedResult>()).Deviation);
    }

    [Fact]
    public void Expected_score_is_even_between_equals_and_favours_the_stronger()
    {
        Assert.Equal(0.5, Glicko2.ExpectedScore(new Rating(1500, 100, 0.06), new Rating(1500, 100, 0.06)), 9);
        double strong = Glicko2.ExpectedScore(new Rating(1700, 50, 0.06), new Rating(1500, 50, 0.06));
        Assert.InRange(strong, 0.7, 0.8);
        // The same pairing seen from the other side, with equal deviations, so the two
        // expectations must add up to 1.
        Assert.Equal(1, strong + Glicko2.ExpectedScore(new Rating(1500, 50, 0.06), new Rating(1700, 50, 0.06)), 9);
    }

    [Theory]
    [InlineData(1500, 350, 0.06, 1)]
    [InlineData(3000, 1, 0.06, 0)]
    [InlineData(0, 350, 0.2, 1)]
    public void Extreme_inputs_give_finite_ratings(double r, double rd, double vol, double score)
    {
        // The opponent mirrors the player around 1500: a 3000 player loses to a 0 one, and a 0
        // player beats a 3000 one, which are the most surprising results for those ratings.
        var after = Glicko2.Update(new Rating(r, rd, vol), new[] { new RatedResult(new Rating(1500 - (r - 1500), 1, 0.06), score) });
        Assert.True(double.IsFinite(after.Value) && double.IsFinite(after.Deviation) && double.IsFinite(after.Volatility));
        Assert.True(after.Deviation > 0 && after.Volatility > 0);
    }
}
