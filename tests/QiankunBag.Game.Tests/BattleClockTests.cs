/*
 * Checks how BattleClock turns seconds into steps of a fiftieth of a second and how it resumes
 * coroutines on those steps. The routine test moves the clock by hand, calling RunRoutines after
 * each Advance, and reads the order of events from a shared log.
 */
using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class BattleClockTests
{
    [Theory]
    [InlineData(8.5f, 425, 426)]
    [InlineData(0.3f, 15, 16)] // 0.3 reads as 0.30000001: still 15 whole steps
    [InlineData(0.1f, 5, 6)]
    [InlineData(0.8f, 40, 41)]
    [InlineData(0.031f, 2, 2)]
    [InlineData(0f, 0, 1)]
    [InlineData(-1f, 0, 1)]
    [InlineData(float.NaN, 0, 1)]
    public void Durations_become_whole_steps(float seconds, int atLeast, int beyond)
    {
        // StepsAtLeast rounds up and StepsBeyond gives the first step past the time: 0.031 seconds
        // is 1.55 steps, so both give 2, while 0.3 gives 15 and 16.
        Assert.Equal(atLeast, BattleClock.StepsAtLeast(seconds));
        Assert.Equal(beyond, BattleClock.StepsBeyond(seconds));
    }

    [Fact]
    public void The_clocks_seconds_are_exact_at_whole_seconds_so_sudden_death_begins_on_its_step()
    {
        for (long s = 0; s <= 100_000; s++) Assert.Equal((float)s, BattleClock.SecondsOf(s * 50));
        // Step 1499 is 29.98 seconds, so 30 is first reached on step 1500.
        Assert.True(BattleClock.SecondsOf(1499) < 30f);
    }

    private sealed class Owner : Component
    {
    }

    private static IEnumerator Pauses(List<string> log, string name, BattleClock clock)
    {
        log.Add($"{name} starts at {clock.Steps}");
        // 0.1 seconds is five steps, so a routine started at step 1 resumes at 6 and ends at 7.
        yield return BattleClock.Wait.ForSeconds(0.1f);
        log.Add($"{name} resumes at {clock.Steps}");
        yield return new BattleClock.Wait(1);
        log.Add($"{name} ends at {clock.Steps}");
    }

    [Fact]
    public void A_routine_resumes_after_the_step_its_pause_ends_on_in_start_order_and_stops_with_its_owner()
    {
        using var f = new BattleFixture();
        var a = f.World.CreateObject("a").AddComponent<Owner>();
        var b = f.World.CreateObject("b").AddComponent<Owner>();
        var gone = f.World.CreateObject("gone").AddComponent<Owner>();
        var clock = f.Clock;
        var log = new List<string>();
        clock.Advance(); // step 1
        clock.StartRoutine(b, Pauses(log, "b", clock));
        clock.StartRoutine(a, Pauses(log, "a", clock));
        clock.StartRoutine(gone, Pauses(log, "gone", clock));
        // The routine has already run to its first pause; switching its owner off drops the rest.
        gone.gameObject.SetActive(false);
        clock.RunRoutines();
        for (int i = 0; i < 10; i++)
        {
            clock.Advance();
            clock.RunRoutines();
        }
        Assert.Equal(new[]
        {
            "b starts at 1", "a starts at 1", "gone starts at 1",
            "b resumes at 6", "a resumes at 6", "b ends at 7", "a ends at 7",
        }, log);
        Assert.Equal(0, clock.PendingRoutines);
    }
}
