namespace Tapville.Desktop.Tests.Rendering;

using Tapville.Desktop.Rendering;

public sealed class CollectionScheduleTests
{
    /// <summary>
    /// Frames from the request (made at frame 10, two frames ahead) to the collection, by what each frame
    /// looks like: uploads going on, and milliseconds spent before the cache's turn.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0, 2)]            // a quiet frame as soon as it is due
    [InlineData(true, 1.0, 2 + 8)]         // uploads all along: at the wait's end
    [InlineData(false, 9.0, 2 + 8)]        // every frame's step long: at the wait's end
    public void A_due_collection_waits_for_a_frame_with_room_but_not_for_long(bool uploading, double spentMs, int after)
    {
        var schedule = new CollectionSchedule();
        schedule.Soon(10, 2);
        int ranAt = -1;
        for (int frame = 10; frame < 40 && ranAt < 0; frame++)
        {
            if (schedule.RunsNow(frame, uploading, spentMs))
                ranAt = frame;
        }
        Assert.Equal(10 + after, ranAt);
        Assert.False(schedule.IsDue);
    }

    [Fact]
    public void The_first_quiet_frame_takes_it_and_one_collection_answers_every_request_before()
    {
        var schedule = new CollectionSchedule();
        schedule.Soon(0, 2);
        schedule.Soon(1, 1);
        schedule.Soon(1, 5);
        Assert.False(schedule.RunsNow(1, false, 0));
        Assert.False(schedule.RunsNow(2, true, 0));
        Assert.False(schedule.RunsNow(3, false, CollectionSchedule.RoomMs));
        Assert.True(schedule.RunsNow(4, false, 0.5));
        Assert.False(schedule.RunsNow(5, false, 0));
        Assert.False(schedule.RunsNow(20, false, 0));
    }
}
