using RushLane.Desktop.Controls;

namespace RushLane.Desktop.Tests;

public class AwayWatchTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>Settled frames at 60 fps, then one frame in the given state after the given gap.</summary>
    [Theory]
    [InlineData(true, false, Frame, false)]
    [InlineData(false, false, Frame, true)]
    [InlineData(true, true, Frame, true)]
    // Hidden while the swap held the frame: focus back by the time the frame ends.
    [InlineData(true, false, 1.5, true)]
    [InlineData(true, false, 0.4, false)]
    public void A_frame_tells_whether_the_player_left(bool focused, bool minimized, double gap, bool left)
    {
        var watch = new AwayWatch(focused: true);
        double now = 0;
        for (int i = 0; i < AwayWatch.SettlingFrames; i++, now += Frame)
            Assert.False(watch.Left(true, false, now));
        Assert.Equal(left, watch.Left(focused, minimized, now - Frame + gap));
    }

    [Fact]
    public void A_window_that_opens_without_focus_or_starts_slowly_is_not_left()
    {
        var watch = new AwayWatch(focused: false);
        Assert.False(watch.Left(false, false, 0));
        Assert.False(watch.Left(false, false, 3));
        Assert.False(watch.Left(true, false, 3.1));
        Assert.True(watch.Left(false, false, 3.2));
    }
}
