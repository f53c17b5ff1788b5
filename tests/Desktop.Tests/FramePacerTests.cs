using Engine;

namespace Desktop.Tests;

public sealed class FramePacerTests
{
    // Frames of half a second: long enough that an early wake and a waited-out slot cannot be confused.
    private const int Rate = 2;

    [Fact]
    public void A_wake_runs_the_frame_at_once_and_the_next_frame_keeps_the_slot_that_was_cut_short()
    {
        var pacer = new FramePacer();
        var wake = new FrameWake();
        pacer.Wait(0);
        pacer.Wait(Rate, wake);                        // a slot waited out: the schedule starts here

        // Work that ends halfway through the next slot.
        wake.After(Task.Delay(250));
        float early = pacer.Wait(Rate, wake);
        Assert.True(early < 0.45f, $"woken frame came after {early} s");

        // The frame after the early one is due where the cut-short slot ended (half a second after
        // the schedule's start), not a whole slot after the wake (0.75 s). Measured by the pacer's
        // own frame times, so a test thread descheduled between calls does not move the mark.
        float after = pacer.Wait(Rate, wake);
        Assert.InRange(early + after, 0.40, 0.65);
    }

    [Fact]
    public void A_signal_given_during_a_frame_wakes_the_wait_that_follows()
    {
        var pacer = new FramePacer();
        var wake = new FrameWake();
        pacer.Wait(0);
        wake.After(Task.CompletedTask);               // work that ended while the frame was still running
        Assert.True(pacer.Wait(Rate, wake) < 0.25f);
        Assert.False(wake.Wait(TimeSpan.Zero));        // used up by that wait
    }

    [Fact]
    public void Time_left_out_for_a_pause_is_neither_in_the_next_frame_s_length_nor_in_its_schedule()
    {
        var pacer = new FramePacer();
        pacer.Wait(0);
        pacer.Wait(Rate);
        // a frame that stood still 0.6 s (a paused script) and did nothing else
        Thread.Sleep(600);
        pacer.Exclude(TimeSpan.FromSeconds(0.6));
        float next = pacer.Wait(Rate);
        Assert.InRange(next, 0.45, 0.59);
    }
}
