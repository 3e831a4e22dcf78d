/*
 * Checks how RawPressTimes matches an edge the window reports late with the moment a listener
 * heard it. Add records what was heard and When answers with the best time, falling back to the
 * reported one if nothing fits. A match needs the same code and direction, a time no later than
 * the report and an age within MaxAge.
 */
using Twinhand.platform;
using Xunit;

namespace Twinhand.Tests.Platform;

public class RawPressTimeTests
{
    const int D = 40, F = 41;

    // (code, down, at) heard by the listener, then the window reports an edge at `seen`
    public static TheoryData<string, (int code, bool down, double at)[], int, bool, double, double> Cases => new()
    {
        { "heard before the poll", [(D, true, 10.000)], D, true, 10.004, 10.000 },
        { "nothing heard", [], D, true, 10.004, 10.004 },
        { "heard after the poll saw it", [(D, true, 10.005)], D, true, 10.004, 10.004 },
        { "another key", [(F, true, 10.000)], D, true, 10.004, 10.004 },
        { "a release is not a press", [(D, false, 10.000)], D, true, 10.004, 10.004 },
        { "too old: pressed in another window", [(D, true, 10.004 - RawPressTimes.MaxAge - 0.001)], D, true, 10.004, 10.004 },
        { "the latest of two", [(D, true, 9.95), (D, true, 10.001)], D, true, 10.004, 10.001 },
        { "a release of the button", [(1001, true, 9.9), (1001, false, 10.002)], 1001, false, 10.004, 10.002 },
        { "unknown key", [(D, true, 10.0)], -1, true, 10.004, 10.004 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_reported_edge_takes_the_time_it_was_heard(string _, (int code, bool down, double at)[] heard, int code, bool down, double seen, double want)
    {
        var t = new RawPressTimes();
        foreach (var h in heard) t.Add(h.code, h.down, h.at);
        // Nine decimals keep times a millisecond apart, such as 10.004 and 10.005, well distinct.
        Assert.Equal(want, t.When(code, down, seen), 9);
    }

    [Fact]
    public void A_heard_press_is_spent_once_and_takes_the_older_ones_with_it()
    {
        var t = new RawPressTimes();
        t.Add(D, true, 9.95);
        t.Add(D, true, 10.001);
        Assert.Equal(10.001, t.When(D, true, 10.004), 9);
        // the next report of the key (a press the listener has not heard yet) must not take the stale 9.95
        Assert.Equal(10.006, t.When(D, true, 10.006), 9);
    }

    [Fact]
    public void A_listener_far_ahead_keeps_the_newest()
    {
        var t = new RawPressTimes(64);
        // A thousand entries go in with no When between them, far more than the 64 given to the
        // constructor. The last has code 8 + 49 = 57 at 0.0999; the same code at 0.0949 must not
        // be returned in its place.
        for (int i = 0; i < 1000; i++) t.Add(8 + i % 50, true, i * 0.0001);
        double last = 999 * 0.0001;
        Assert.Equal(last, t.When(8 + 999 % 50, true, last + 0.001), 9);
    }
}
