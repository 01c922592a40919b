/*
 * Checks that ListenerList behaves like a C# multicast delegate, and that joining, calling and
 * leaving cause no allocations once it has warmed up. The first test plays a short script against
 * both a list and a real delegate and compares the letters their listeners write.
 */
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Scene;

public class ListenerListTests
{
    // Listeners 'a'..'d' write their letter; a step's first letter says what it does: + join, - leave, ! call.
    // While a call is under way, listener 'c' runs the step given after the '/' (joins or leaves mid-call).
    [Theory]
    [InlineData("+a +b +c !")]
    [InlineData("+a +b +a ! -a ! -a !")]
    [InlineData("+a -d +b -b -b ! +b !")]
    [InlineData("+a +c +b +d ! /-d ! !")]
    [InlineData("+c +a ! /+a ! !")]
    [InlineData("+a +c +b ! /-a ! /-c ! !")]
    public void ActsAsAMulticastDelegateWould(string script)
    {
        var list = new ListenerList();
        Action? multicast = null;
        var fromList = new List<char>();
        var fromDelegate = new List<char>();
        var listeners = new Dictionary<char, Action>();
        var midCall = "";
        // Both sides share the same listeners, so this flag tells them whose output to write to
        // and which side a mid-call step changes.
        var intoList = true;
        void Apply(string step, bool toList)
        {
            var listener = listeners[step[1]];
            if (step[0] == '+')
            {
                if (toList) list.Add(listener); else multicast += listener;
            }
            else
            {
                if (toList) list.Remove(listener); else multicast -= listener;
            }
        }
        foreach (var letter in "abcd")
        {
            listeners[letter] = () =>
            {
                (intoList ? fromList : fromDelegate).Add(letter);
                if (letter == 'c' && midCall.Length > 0)
                {
                    Apply(midCall, intoList);
                }
            };
        }
        foreach (var step in script.Split(' '))
        {
            if (step.StartsWith('/'))
            {
                midCall = step[1..];
                continue;
            }
            if (step == "!")
            {
                intoList = true;
                list.Invoke();
                intoList = false;
                multicast?.Invoke();
                // Cleared only after both sides have been called, so each one gets the mid-call
                // step exactly once.
                midCall = "";
                // Marks the end of a call, so a letter written one call too late shows up as a
                // difference.
                fromList.Add('|');
                fromDelegate.Add('|');
                continue;
            }
            Apply(step, true);
            Apply(step, false);
        }
        Assert.Equal(string.Concat(fromDelegate), string.Concat(fromList));
        // A delegate whose last listener has left is null, which stands for a count of 0.
        Assert.Equal(multicast?.GetInvocationList().Length ?? 0, list.Count);
    }

    [Fact]
    public void JoiningAndLeavingAgainAllocatesNothing()
    {
        var list = new ListenerList();
        var others = Enumerable.Range(0, 10).Select(_ => new Action(() => { })).ToArray();
        foreach (var other in others)
        {
            list.Add(other);
        }
        Action toggled = () => { };
        // A trial round, so that growth needed for an eleventh listener happens before measuring
        // starts.
        list.Add(toggled);
        list.Remove(toggled);
        // Counts this thread's allocations alone, so work on other threads does not spoil the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            list.Add(toggled);
            list.Invoke();
            list.Remove(toggled);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(others.Length, list.Count);
    }
}
