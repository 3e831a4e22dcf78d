using Twinhand.platform;

namespace Twinhand.Tests.Platform;

/// <summary>
/// Frame figures keep a fixed room: a long session drops its oldest samples instead of growing, and room
/// reserved later keeps the samples held, so the figures describe the latest samples in either case.
/// </summary>
public class FrameStatsTests
{
    const int Room = 1 << 14;

    [Theory]
    // samples 1..added, then room for reserveTo (0: none), then 1..addedAfter again as 100000+k
    [InlineData(100, 0, 0, 100, 100, 50)]
    [InlineData(Room, 0, 0, Room, Room, Room / 2)]
    [InlineData(Room + 5000, 0, 0, Room, Room + 5000, 5000 + Room / 2)]
    [InlineData(3 * Room + 7, 0, 0, Room, 3 * Room + 7, 2 * Room + 7 + Room / 2)]
    [InlineData(Room + 5000, 2 * Room, 0, Room, Room + 5000, 5000 + Room / 2)]
    [InlineData(Room + 5000, 2 * Room, Room, 2 * Room, 100000 + Room, Room + 5000)]
    [InlineData(200, 3 * Room, 10, 210, 100010, 105)]
    public void Figures_cover_the_latest_samples_that_fit(int added, int reserveTo, int addedAfter, int count, double max, double median)
    {
        var st = new FrameStats();
        for (int i = 1; i <= added; i++) st.Add(i);
        if (reserveTo > 0) st.Reserve(reserveTo);
        for (int k = 1; k <= addedAfter; k++) st.Add(100000 + k);
        Assert.Equal(count, st.count);
        Assert.Equal(max, st.max);
        Assert.Equal(median, st.median);
    }

    [Fact]
    public void A_full_room_takes_samples_without_allocating()
    {
        var st = new FrameStats();
        for (int i = 0; i < Room; i++) st.Add(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3 * Room; i++) st.Add(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
