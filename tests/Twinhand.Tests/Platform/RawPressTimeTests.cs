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

    const int Button = X11PressListener.ButtonBase + 1;

    // heard edges, then at `now` the window has reported `reported` (down edges it saw) → the lost click found, if any
    public static TheoryData<string, (bool down, double at)[], double[], double, (double down, double up)?> LostClicks => new()
    {
        { "press and release inside one poll, never reported", [(true, 10.000), (false, 10.0002)], [], 10.020, (10.000, 10.0002) },
        { "too fresh: the window may still report it", [(true, 10.000), (false, 10.0002)], [], 10.005, null },
        { "reported: the window saw the press", [(true, 10.000), (false, 10.050)], [10.001], 10.080, null },
        { "a press still held is no click", [(true, 10.000)], [], 10.050, null },
        { "too old to be this window's", [(true, 9.800), (false, 9.801)], [], 10.000, null },
        { "the oldest of two lost clicks first", [(true, 10.000), (false, 10.001), (true, 10.040), (false, 10.041)], [], 10.060, (10.000, 10.001) },
    };

    [Theory, MemberData(nameof(LostClicks))]
    public void A_click_the_window_never_reported_is_found_once(string name, (bool down, double at)[] heard, double[] reported, double now, (double down, double up)? want)
    {
        var t = new RawPressTimes();
        foreach (var h in heard) t.Add(Button, h.down, h.at);
        foreach (var r in reported) t.When(Button, true, r);
        bool found = t.TakeUnreportedClick(Button, now, 0.012, out double down, out double up);
        Assert.Equal(want.HasValue, found);
        if (!found) return;
        Assert.Equal(want.Value.down, down, 9);
        Assert.Equal(want.Value.up, up, 9);
        // spent: the same pair is not found again
        if (heard.Length == 2) Assert.False(t.TakeUnreportedClick(Button, now, 0.012, out _, out _), name);
    }
}
