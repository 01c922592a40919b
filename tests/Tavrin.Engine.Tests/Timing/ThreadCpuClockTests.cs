/*
 * Samples the thread's processor clock around a busy loop and again after a sleep, to show that
 * work advances it and waiting hardly does.
 */
using Tavrin.Engine.Timing;

namespace Tavrin.Engine.Tests.Timing;

public class ThreadCpuClockTests
{
    [Fact]
    public void CountsTheThreadsWorkAndNotItsWaiting()
    {
        // Linux and Windows must offer the clock; elsewhere its absence ends the test early as a
        // pass.
        Assert.True(ThreadCpuClock.Available || !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows()));
        if (!ThreadCpuClock.Available)
        {
            return;
        }
        var start = ThreadCpuClock.Seconds();
        var sum = 0.0;
        for (var i = 0; i < 20_000_000; i++)
        {
            sum += Math.Sqrt(i);
        }
        var worked = ThreadCpuClock.Seconds();
        Thread.Sleep(300);
        var slept = ThreadCpuClock.Seconds();

        Assert.True(sum > 0);
        Assert.True(worked > start, "work took no processor time");
        // A sleeping thread uses next to none of the 0.3 s it waits.
        Assert.True(slept - worked < 0.1, $"sleeping counted {slept - worked:F3} s");
    }
}
